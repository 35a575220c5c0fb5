using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tideholm.Engine;

/// The listener and the device. Without a device (no sound server, a test run) every voice still keeps its
/// state and clock, so the game behaves the same and simply stays silent.
public static unsafe class Audio
{
    /// True when a real device is mixing.
    public static bool HasDevice { get; private set; }

    static float volume = 1f;
    static bool paused;
    static readonly List<Voice> playing = new();
    static readonly List<Voice> withHandles = new();
    static readonly List<AudioClip> withSound = new();
    static bool toldNoSlot;

    // Written by the mixer on the audio thread.
    static long mixedFrames;
    static int mixedPeakBits;
    // Per side, for checking the balance.
    internal static readonly int[] sidePeakBits = new int[2];
    /// A sample above this counts as sound (about -80 dB).
    public const float AUDIBLE = 1e-4f;

    /// Opens the default device; on failure logs one line and stays silent.
    public static void Init()
    {
        if (HasDevice) return;
        // A missing device is told once, below, rather than by raylib's warning and the sound library's complaints.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietStderr.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("[TH] audio: no device, sound is silent");
            return;
        }
        HasDevice = true;
        ResetMixed();
        Raylib.AttachAudioMixedProcessor(&OnMixed);
        Raylib.SetMasterVolume(volume);
        // Voices already sounding on the clock pick the device up at their next play.
        Log.Info("[TH] audio: device ready");
    }

    /// Stops every voice, frees the device copies and closes the device. Voices and clips stay usable (silent).
    public static void Shutdown()
    {
        if (!HasDevice) { StopAll(); return; }
        // With the sound server gone mid-run, closing waits forever on the device's worker thread: the game
        // exits anyway after a second.
        Bounded.Run("audio: closing the device", CloseNative, CLOSE_MS);
        HasDevice = false;
    }

    /// How long closing the device may take.
    public const int CLOSE_MS = 1000;

    static void StopAll()
    {
        for (int i = playing.Count - 1; i >= 0; i--) playing[i].Stop();
    }

    static void CloseNative()
    {
        StopAll();
        foreach (var v in withHandles) v.ReleaseNative();
        withHandles.Clear();
        foreach (var c in withSound) c.ReleaseSound();
        withSound.Clear();
        Raylib.DetachAudioMixedProcessor(&OnMixed);
        Raylib.CloseAudioDevice();
    }

    /// Back to the start of the process: no device, no voices, full volume, not paused (tests; a device that
    /// was open is closed first).
    public static void Reset()
    {
        Shutdown();
        playing.Clear();
        withHandles.Clear();
        withSound.Clear();
        volume = 1f;
        paused = false;
        toldNoSlot = false;
        ResetMixed();
    }

    /// The listener's master volume, 0..1.
    public static float Volume
    {
        get => volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == volume) return;
            volume = v;
            if (HasDevice) Raylib.SetMasterVolume(v);
        }
    }

    /// Pauses every voice that does not ignore the pause; clearing it resumes them where they stopped.
    public static bool Paused
    {
        get => paused;
        set
        {
            if (value == paused) return;
            paused = value;
            for (int i = 0; i < playing.Count; i++) playing[i].Hold(value);
        }
    }

    /// Voices currently playing (or held by the pause).
    public static int PlayingCount => playing.Count;

    /// Frames the mixer sent out with at least one sample above AUDIBLE, since Init or ResetMixed.
    /// Measured before the master volume, so it shows that voices reached the mixer even when muted.
    public static long MixedFrames => Interlocked.Read(ref mixedFrames);

    /// The largest absolute sample the mixer sent out since Init or ResetMixed.
    public static float MixedPeak => BitConverter.Int32BitsToSingle(Volatile.Read(ref mixedPeakBits));

    public static void ResetMixed()
    {
        Interlocked.Exchange(ref mixedFrames, 0);
        Interlocked.Exchange(ref mixedPeakBits, 0);
        Interlocked.Exchange(ref sidePeakBits[0], 0);
        Interlocked.Exchange(ref sidePeakBits[1], 0);
    }

    /// The largest absolute sample on the left (0) or right (1) side since Init or ResetMixed.
    internal static float SidePeak(int side) => BitConverter.Int32BitsToSingle(Volatile.Read(ref sidePeakBits[side]));

    /// Once per frame, with the unscaled frame time.
    public static void Update() => Update(Time.unscaledDeltaTime);

    public static void Update(float dt)
    {
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var v = playing[i];
            if (v.Tick(dt)) continue;
            int last = playing.Count - 1;
            playing[i] = playing[last];
            playing.RemoveAt(last);
            v.listed = false;
        }
    }

    internal static void Listen(Voice v)
    {
        if (v.listed) return;
        v.listed = true;
        playing.Add(v);
    }

    internal static void Unlisten(Voice v)
    {
        if (!v.listed) return;
        v.listed = false;
        playing.Remove(v);
        withHandles.Remove(v);
    }

    internal static void TrackVoice(Voice v)
    {
        if (!withHandles.Contains(v)) withHandles.Add(v);
    }

    internal static void Track(AudioClip c) => withSound.Add(c);

    internal static void NoLoopSlot(string voice)
    {
        if (toldNoSlot) return;
        toldNoSlot = true;
        Log.Warn("[TH] audio: more than " + LoopStreams.SLOTS + " looping voices, " + voice + " loops with a gap");
    }

    // The mixed output: interleaved float stereo. Runs on the audio thread inside raylib's mixer lock.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMixed(void* buffer, uint frames)
    {
        float* s = (float*)buffer;
        long loud = 0;
        float left = 0f, right = 0f;
        for (uint f = 0; f < frames; f++)
        {
            float l = MathF.Abs(s[2 * f]), r = MathF.Abs(s[2 * f + 1]);
            if (l > AUDIBLE || r > AUDIBLE) loud++;
            if (l > left) left = l;
            if (r > right) right = r;
        }
        if (loud > 0) Interlocked.Add(ref mixedFrames, loud);
        RaiseTo(ref mixedPeakBits, MathF.Max(left, right));
        RaiseTo(ref sidePeakBits[0], left);
        RaiseTo(ref sidePeakBits[1], right);
    }

    // Non-negative floats order like their bit patterns, so an integer maximum keeps the float maximum.
    static void RaiseTo(ref int peakBits, float value)
    {
        if (!(value > 0f)) return;
        int bits = BitConverter.SingleToInt32Bits(value);
        int seen = Volatile.Read(ref peakBits);
        while (bits > seen)
        {
            int was = Interlocked.CompareExchange(ref peakBits, bits, seen);
            if (was == seen) break;
            seen = was;
        }
    }
}
