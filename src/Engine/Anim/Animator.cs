using System.Numerics;

namespace Tideholm.Engine;

/// Playback state of one clip in an Animator.
public sealed class AnimState
{
    public readonly AnimClip clip;
    /// Playback rate; 1 = as keyed, may be changed while the clip runs.
    public float speed = 1;
    /// Seconds into the clip.
    public float time;
    internal float weight, w0;
    internal bool playing;
    internal int[] slots = Array.Empty<int>();

    internal AnimState(AnimClip c) { clip = c; }

    public string Name => clip.Name;
    public float Weight => weight;
    public bool Playing => playing;
    public float NormalizedTime => time / clip.Length;
}

/// Plays keyframed clips on the bones under its node, with cross-fades. Bones are found by name the first time
/// a clip needs them; a track whose bone is missing is skipped.
///
/// The pose is written in LateUpdate, after every Update has chosen what to play and before the scene's pose
/// pass, so procedural poses (aiming, pinning, hair) see this frame's clip pose and override it. It animates
/// whether or not the model is on screen. A bone that some clip animates takes, where the playing clips have no
/// track for it, the pose it had when first bound; bones no clip names are never touched.
public sealed class Animator : Behaviour
{
    readonly List<AnimState> states = new();
    readonly List<AnimClip> clips = new();
    readonly Dictionary<string, AnimState> byName = new();

    // Bound bones and their poses, one slot each.
    readonly List<Node> bones = new();
    readonly Dictionary<Node, int> slotOf = new();
    Quaternion[] bindR = Array.Empty<Quaternion>();
    Vector3[] bindP = Array.Empty<Vector3>();
    Vector4[] accR = Array.Empty<Vector4>();
    float[] accRW = Array.Empty<float>();
    Vector3[] accP = Array.Empty<Vector3>();
    float[] accPW = Array.Empty<float>();
    // Whether any clip turns or moves the bone of a slot.
    bool[] hasR = Array.Empty<bool>(), hasP = Array.Empty<bool>();
    bool bound;

    AnimState fadeTo;
    float fadeT, fadeLen;

    /// Clips in the order they were added (lookups that accept several names take the first).
    public IReadOnlyList<AnimClip> Clips => clips;
    public IReadOnlyList<AnimState> States => states;

    public AnimState Add(AnimClip c)
    {
        if (c == null) return null;
        if (byName.TryGetValue(c.Name, out var old)) return old;
        var s = new AnimState(c);
        states.Add(s);
        clips.Add(c);
        byName[c.Name] = s;
        bound = false;
        return s;
    }

    /// The state of a clip by its exact name, or null.
    public AnimState this[string name] => name != null && byName.TryGetValue(name, out var s) ? s : null;
    public bool Has(string name) => this[name] != null;

    public bool IsPlaying(string name) => this[name]?.playing == true;
    public bool IsAnyPlaying
    {
        get { foreach (var s in states) if (s.playing) return true; return false; }
    }

    public float TimeOf(string name) => this[name]?.time ?? 0;

    /// Starts a clip at full weight at once and stops every other. A clip already playing keeps its time.
    public void Play(string name)
    {
        var s = this[name];
        if (s == null) return;
        foreach (var o in states) if (o != s) Halt(o);
        s.playing = true;
        s.weight = 1;
        fadeTo = null;
    }

    /// Fades a clip in and every other clip out over secs. A clip not yet playing starts from its current time
    /// (0 unless moved), one still playing carries on. Weights always sum to one during the fade.
    public void CrossFade(string name, float secs)
    {
        var s = this[name];
        if (s == null) return;
        if (secs <= 0) { Play(name); return; }
        if (!s.playing) { s.playing = true; s.weight = 0; }
        float sum = 0;
        foreach (var o in states) sum += o.playing ? o.weight : 0;
        foreach (var o in states) o.w0 = o.playing && sum > 1e-6f ? o.weight / sum : 0;
        fadeTo = s;
        fadeT = 0;
        fadeLen = secs;
    }

    public void Stop()
    {
        foreach (var s in states) Halt(s);
        fadeTo = null;
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s == null) return;
        Halt(s);
        if (fadeTo == s) fadeTo = null;
    }

    /// Puts a clip back to its first frame without changing whether it plays.
    public void Rewind(string name)
    {
        var s = this[name];
        if (s != null) s.time = 0;
    }

    static void Halt(AnimState s)
    {
        s.playing = false;
        s.weight = 0;
        s.w0 = 0;
        s.time = 0;
    }

    public override void LateUpdate() => Sample(Time.deltaTime);

    /// Advances every playing clip by dt and poses the bones.
    public void Sample(float dt)
    {
        if (!bound) Bind();
        if (!(dt >= 0)) dt = 0;
        Advance(dt);
        Pose();
    }

    void Advance(float dt)
    {
        if (fadeTo != null)
        {
            fadeT += dt;
            float k = Mathx.Clamp01(fadeT / fadeLen);
            k = k * k * (3 - 2 * k);
            foreach (var s in states)
            {
                if (!s.playing) continue;
                s.weight = s == fadeTo ? s.w0 + (1 - s.w0) * k : s.w0 * (1 - k);
            }
            if (k >= 1)
            {
                foreach (var s in states) if (s != fadeTo && s.playing) Halt(s);
                fadeTo.weight = 1;
                fadeTo = null;
            }
        }
        foreach (var s in states)
        {
            if (!s.playing) continue;
            var c = s.clip;
            s.time += dt * s.speed;
            if (c.HoldLast || !c.Loop)
            {
                if (s.time >= c.Length)
                {
                    if (c.HoldLast) s.time = c.Length;
                    else { Halt(s); if (fadeTo == s) fadeTo = null; }
                }
                else if (s.time < 0) s.time = 0;
            }
            else if (s.time >= c.Length || s.time < 0)
            {
                s.time %= c.Length;
                if (s.time < 0) s.time += c.Length;
            }
        }
    }

    void Pose()
    {
        int n = bones.Count;
        float total = 0;
        foreach (var s in states) if (s.playing) total += s.weight;
        // Nothing playing: the bones keep whatever pose they have.
        if (total <= 1e-6f) return;
        for (int i = 0; i < n; i++) { accR[i] = Vector4.Zero; accRW[i] = 0; accP[i] = Vector3.Zero; accPW[i] = 0; }

        foreach (var s in states)
        {
            if (!s.playing || s.weight <= 0) continue;
            float w = s.weight / total;
            var tr = s.clip.Tracks;
            for (int k = 0; k < tr.Count; k++)
            {
                int slot = s.slots[k];
                if (slot < 0) continue;
                var t = tr[k];
                if (t.HasRotation)
                {
                    var q = t.SampleRot(s.time, s.clip);
                    AddRot(slot, q, w);
                }
                if (t.HasPosition)
                {
                    accP[slot] += t.SamplePos(s.time, s.clip) * w;
                    accPW[slot] += w;
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (b.Destroyed) continue;
            if (hasR[i])
            {
                if (accRW[i] < 0.9999f) AddRot(i, bindR[i], 1 - accRW[i]);
                var v = accR[i];
                float l = v.Length();
                if (l > 1e-6f) b.LocalRotation = new Quaternion(v.X / l, v.Y / l, v.Z / l, v.W / l);
            }
            if (hasP[i])
                b.LocalPosition = accP[i] + bindP[i] * (1 - Math.Min(accPW[i], 1));
        }
    }

    // Weighted quaternion sum on one hemisphere: for two poses this is a normalised lerp, close to slerp.
    void AddRot(int slot, Quaternion q, float w)
    {
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        var a = accR[slot];
        if (accRW[slot] > 0 ? Vector4.Dot(a, v) < 0 : Vector4.Dot(new Vector4(bindR[slot].X, bindR[slot].Y, bindR[slot].Z, bindR[slot].W), v) < 0) v = -v;
        accR[slot] = a + v * w;
        accRW[slot] += w;
    }

    /// Finds the bones of every clip again (call after changing the model's hierarchy). Poses already bound keep
    /// their first bind pose.
    public void Rebind() { bound = false; Bind(); }

    void Bind()
    {
        bound = true;
        if (Node == null) return;
        foreach (var s in states)
        {
            var tr = s.clip.Tracks;
            if (s.slots.Length != tr.Count) s.slots = new int[tr.Count];
            for (int k = 0; k < tr.Count; k++)
            {
                var b = Resolve(tr[k].Bone);
                if (b == null) { s.slots[k] = -1; continue; }
                if (!slotOf.TryGetValue(b, out int slot))
                {
                    slot = bones.Count;
                    bones.Add(b);
                    slotOf[b] = slot;
                }
                s.slots[k] = slot;
            }
        }
        int n = bones.Count;
        if (bindR.Length != n)
        {
            int old = bindR.Length;
            Array.Resize(ref bindR, n);
            Array.Resize(ref bindP, n);
            for (int i = old; i < n; i++) { bindR[i] = bones[i].LocalRotation; bindP[i] = bones[i].LocalPosition; }
            accR = new Vector4[n]; accRW = new float[n]; accP = new Vector3[n]; accPW = new float[n];
        }
        hasR = new bool[n];
        hasP = new bool[n];
        foreach (var s in states)
        {
            var tr = s.clip.Tracks;
            for (int k = 0; k < tr.Count; k++)
            {
                int slot = s.slots[k];
                if (slot < 0) continue;
                hasR[slot] |= tr[k].HasRotation;
                hasP[slot] |= tr[k].HasPosition;
            }
        }
    }

    Node Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path.IndexOf('/') >= 0) return Node.Find(path);
        if (Node.Name == path) return Node;
        return Node.FindDeep(path);
    }
}
