using Raylib_cs;

namespace Tideholm.Engine;

/// A two-dimensional sound source: one clip at a time (optionally looping) plus overlapping one-shots.
/// Changes to volume, pitch and pan reach a playing sound on the next Audio.Update.
/// Without a device it still keeps time, so game logic and tests see the same states.
public sealed class Voice : Component
{
    public string Name;
    public AudioClip clip;
    /// 0..1, times the listener's volume.
    public float volume = 1f;
    /// Playback speed; 2 plays an octave up in half the time.
    public float pitch = 1f;
    /// -1 left .. 0 centre .. 1 right.
    public float pan;
    public bool loop;
    /// Keeps playing while the listener is paused (interface sounds).
    public bool ignorePause;

    public const int SHOTS = 4;

    // Track 0 is the main clip; the rest carry one-shots.
    readonly Track[] tracks = new Track[1 + SHOTS];
    int nextShot;
    internal bool listed;
    bool native;
    // The settings last sent to the device.
    float aVol = -1, aPitch = -1, aPan = -2;

    enum Mode { Clock, Alias, Stream }

    sealed class Track
    {
        public AudioClip clip;
        public bool on;
        public float scale = 1f;
        public double pos;
        // How this play reaches the device; Clock when it only keeps time.
        public Mode mode;
        // Device handles kept between plays of the same clip.
        public Sound alias;
        public AudioClip aliasOf;
        public int slot = -1;
    }

    public Voice(string name = "voice")
    {
        Name = name;
        for (int i = 0; i < tracks.Length; i++) tracks[i] = new Track();
    }

    /// Playing, or held by the listener's pause; false once the clip has ended or Stop was called.
    public bool IsPlaying
    {
        get
        {
            foreach (var t in tracks) if (t.on && !Finished(t)) return true;
            return false;
        }
    }

    /// True while the listener's pause holds this voice.
    public bool IsPaused => Audio.Paused && !ignorePause && IsPlaying;

    /// Seconds into the main clip (at pitch 1), as far as the frame loop has seen.
    public float Position => tracks[0].on ? (float)tracks[0].pos : 0f;

    public void Play(AudioClip c)
    {
        clip = c;
        Play();
    }

    /// Restarts the clip from its beginning.
    public void Play()
    {
        var t = tracks[0];
        StopTrack(t);
        if (clip == null || clip.Frames == 0) return;
        t.clip = clip;
        t.scale = 1f;
        t.pos = 0;
        t.on = true;
        StartTrack(t, loop);
        Audio.Listen(this);
    }

    /// Plays the clip once over whatever this voice is already playing; the oldest one-shot gives way to a fifth.
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (c == null || c.Frames == 0) return;
        var t = tracks[1 + nextShot];
        nextShot = (nextShot + 1) % SHOTS;
        StopTrack(t);
        t.clip = c;
        t.scale = Math.Clamp(float.IsFinite(volumeScale) ? volumeScale : 0f, 0f, 1f);
        t.pos = 0;
        t.on = true;
        StartTrack(t, false);
        Audio.Listen(this);
    }

    /// Stops the main clip and every one-shot.
    public void Stop()
    {
        foreach (var t in tracks) StopTrack(t);
    }

    /// Frees the device copies this voice holds; it can still play later.
    public void Dispose()
    {
        Stop();
        ReleaseNative();
        Audio.Unlisten(this);
    }

    protected internal override void Detached() => Dispose();

    // ---- frame step ----

    /// Advances the clock, notices ended sounds, pushes changed settings. False when nothing plays any more.
    internal bool Tick(float dt)
    {
        bool held = Audio.Paused && !ignorePause;
        float p = SafePitch();
        bool any = false;
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            if (!t.on) continue;
            bool main = i == 0;
            if (t.mode == Mode.Stream) LoopStreams.SetLoop(t.slot, loop);
            if (!held)
            {
                t.pos += dt * p;
                double len = t.clip.Length;
                if (t.pos >= len && main && loop) t.pos %= len;
                if (Finished(t))
                {
                    // A sound that was asked to loop after it began restarts from here (with a small gap).
                    if (main && loop && t.mode == Mode.Alias) { Raylib.PlaySound(t.alias); t.pos = 0; }
                    else { StopTrack(t); continue; }
                }
            }
            any = true;
        }
        if (native) PushSettings();
        return any;
    }

    /// Pauses or resumes the device sounds for the listener's pause.
    internal void Hold(bool paused)
    {
        if (ignorePause) return;
        foreach (var t in tracks) if (t.on) HoldTrack(t, paused);
    }

    static void HoldTrack(Track t, bool paused)
    {
        if (t.mode == Mode.Stream)
        {
            if (paused) Raylib.PauseAudioStream(LoopStreams.Stream(t.slot)); else Raylib.ResumeAudioStream(LoopStreams.Stream(t.slot));
        }
        else if (t.mode == Mode.Alias)
        {
            if (paused) Raylib.PauseSound(t.alias); else Raylib.ResumeSound(t.alias);
        }
    }

    bool Finished(Track t)
    {
        if (Audio.Paused && !ignorePause) return false;
        return t.mode switch
        {
            Mode.Stream => LoopStreams.Ended(t.slot),
            Mode.Alias => !Raylib.IsSoundPlaying(t.alias),
            _ => t.pos >= t.clip.Length && !(t == tracks[0] && loop),
        };
    }

    void StartTrack(Track t, bool asLoop)
    {
        t.mode = Mode.Clock;
        if (!Audio.HasDevice || !t.clip.EnsureSound()) return;
        native = true;
        Audio.TrackVoice(this);
        if (asLoop)
        {
            if (t.slot >= 0 && LoopStreams.Owner(t.slot) != t.clip) { LoopStreams.Release(t.slot); t.slot = -1; }
            if (t.slot < 0) t.slot = LoopStreams.Acquire(t.clip);
            if (t.slot >= 0)
            {
                t.mode = Mode.Stream;
                ApplyTo(t);
                LoopStreams.Start(t.slot, true);
                if (Audio.Paused && !ignorePause) HoldTrack(t, true);
                return;
            }
            Audio.NoLoopSlot(Name);
        }
        if (t.aliasOf != t.clip)
        {
            if (t.aliasOf != null) Raylib.UnloadSoundAlias(t.alias);
            t.aliasOf = null;
            t.alias = Raylib.LoadSoundAlias(t.clip.sound);
            if (!Raylib.IsSoundValid(t.alias)) return;
            t.aliasOf = t.clip;
        }
        t.mode = Mode.Alias;
        ApplyTo(t);
        Raylib.PlaySound(t.alias);
        if (Audio.Paused && !ignorePause) HoldTrack(t, true);
    }

    static void StopTrack(Track t)
    {
        if (t.on)
        {
            if (t.mode == Mode.Stream) Raylib.StopAudioStream(LoopStreams.Stream(t.slot));
            else if (t.mode == Mode.Alias) Raylib.StopSound(t.alias);
        }
        t.on = false;
        t.mode = Mode.Clock;
        t.pos = 0;
    }

    float SafePitch() => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1f;

    void PushSettings()
    {
        if (aVol == volume && aPitch == pitch && aPan == pan) return;
        aVol = volume; aPitch = pitch; aPan = pan;
        foreach (var t in tracks) if (t.on) ApplyTo(t);
    }

    void ApplyTo(Track t)
    {
        float v = (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f) * t.scale;
        float p = SafePitch();
        // Ours runs -1 left .. 1 right; raylib's runs 1 left .. 0 right.
        float rp = 0.5f - 0.5f * (float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f);
        if (t.mode == Mode.Stream)
        {
            var s = LoopStreams.Stream(t.slot);
            Raylib.SetAudioStreamVolume(s, v);
            Raylib.SetAudioStreamPitch(s, p);
            Raylib.SetAudioStreamPan(s, rp);
        }
        else if (t.mode == Mode.Alias)
        {
            Raylib.SetSoundVolume(t.alias, v);
            Raylib.SetSoundPitch(t.alias, p);
            Raylib.SetSoundPan(t.alias, rp);
        }
    }

    /// Frees the device handles. Called before the device closes, so raylib is still there to take them back.
    internal void ReleaseNative()
    {
        foreach (var t in tracks)
        {
            StopTrack(t);
            if (Audio.HasDevice)
            {
                if (t.aliasOf != null) Raylib.UnloadSoundAlias(t.alias);
                if (t.slot >= 0) LoopStreams.Release(t.slot);
            }
            t.alias = default;
            t.aliasOf = null;
            t.slot = -1;
        }
        native = false;
        aVol = -1;
    }
}
