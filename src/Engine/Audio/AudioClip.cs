using Raylib_cs;

namespace Tideholm.Engine;

/// A sound held in memory: interleaved float samples (mono or stereo) at a sample rate.
/// The device copy is made on first play and lives until the audio device shuts down.
public sealed unsafe class AudioClip
{
    public readonly string Name;
    /// Interleaved samples, -1..1. Kept on the pinned heap so the mixer's loop streams can read them in place.
    public readonly float[] Samples;
    public readonly int Channels;
    public readonly int SampleRate;

    public int Frames => Samples.Length / Channels;
    /// Seconds at pitch 1.
    public float Length => (float)Frames / SampleRate;

    internal Sound sound;
    internal bool hasSound;
    bool soundFailed;

    AudioClip(string name, float[] pinned, int channels, int rate)
    {
        Name = name ?? "";
        Samples = pinned;
        Channels = channels;
        SampleRate = rate;
    }

    /// A clip from samples (copied; values that are not finite become silence). Null for a rate or channel count
    /// the mixer cannot take.
    public static AudioClip FromSamples(string name, float[] samples, int rate, int channels = 1)
    {
        if (samples == null || rate < 1000 || rate > 384000 || channels < 1 || channels > 2)
        {
            Log.Warn("[TH] audio: clip " + name + " has no usable samples (rate " + rate + ", channels " + channels + ")");
            return null;
        }
        int n = samples.Length - samples.Length % channels;
        var copy = GC.AllocateUninitializedArray<float>(n, pinned: true);
        for (int i = 0; i < n; i++)
        {
            float s = samples[i];
            copy[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        return new AudioClip(name, copy, channels, rate);
    }

    /// Decodes a .wav, .ogg or .mp3 file (more than two channels are mixed down to stereo).
    /// The clip is named after the file without its extension. Null, with one log line, when it cannot be read.
    public static AudioClip Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path ?? "");
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warn("[TH] audio: no sound file " + name);
            return null;
        }
        // The decoder picks its codec by a lower-case extension.
        string ext = Path.GetExtension(path).ToLowerInvariant();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[TH] audio: cannot read " + name + ": " + e.Message);
            return null;
        }
        return Decode(name, ext, bytes);
    }

    internal static AudioClip Decode(string name, string ext, byte[] bytes)
    {
        if (bytes.Length == 0 || (ext != ".wav" && ext != ".ogg" && ext != ".mp3"))
        {
            Log.Warn("[TH] audio: cannot decode " + name + ext);
            return null;
        }
        Wave w = Raylib.LoadWaveFromMemory(ext, bytes);
        if (!Raylib.IsWaveValid(w))
        {
            Raylib.UnloadWave(w);
            Log.Warn("[TH] audio: cannot decode " + name + ext);
            return null;
        }
        if (w.Channels > 2) Raylib.WaveFormat(ref w, (int)w.SampleRate, 32, 2);
        int ch = (int)w.Channels, frames = (int)w.SampleCount;
        float* src = Raylib.LoadWaveSamples(w);
        var data = GC.AllocateUninitializedArray<float>(frames * ch, pinned: true);
        new ReadOnlySpan<float>(src, data.Length).CopyTo(data);
        Raylib.UnloadWaveSamples(src);
        int rate = (int)w.SampleRate;
        Raylib.UnloadWave(w);
        return new AudioClip(name, data, ch, rate);
    }

    /// The device copy, made on demand; false when there is no device or it would not take the clip.
    internal bool EnsureSound()
    {
        if (hasSound) return true;
        if (soundFailed || !Audio.HasDevice || Frames == 0) return false;
        fixed (float* p = Samples)
        {
            var w = new Wave { SampleCount = (uint)Frames, SampleRate = (uint)SampleRate, SampleSize = 32, Channels = (uint)Channels, Data = p };
            sound = Raylib.LoadSoundFromWave(w);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            soundFailed = true;
            Log.Warn("[TH] audio: the device would not take clip " + Name);
            return false;
        }
        hasSound = true;
        Audio.Track(this);
        return true;
    }

    internal void ReleaseSound()
    {
        if (hasSound) Raylib.UnloadSound(sound);
        hasSound = false;
        soundFailed = false;
        sound = default;
    }

    public override string ToString() => Name;
}
