using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tideholm.Engine;

/// Seamless loops. A raylib Sound plays once, and restarting it from the frame loop leaves an audible gap, so a
/// looping voice plays through an audio stream whose callback, on the audio thread, reads the clip's pinned samples
/// and wraps at the end. The callback gets no user pointer, hence a fixed set of slots with one entry point each.
internal static unsafe class LoopStreams
{
    public const int SLOTS = 16;

    struct Slot
    {
        public float* data;
        public int frames;
        public int channels;
        public int cursor;
        public int loop;
        public int ended;
    }

    // Shared with the audio thread, so it lives outside the managed heap.
    static Slot* slots;
    static readonly AudioStream[] streams = new AudioStream[SLOTS];
    static readonly AudioClip[] owners = new AudioClip[SLOTS];
    static readonly bool[] used = new bool[SLOTS];

    /// A stopped stream for the clip, or -1 when every slot is taken.
    public static int Acquire(AudioClip clip)
    {
        if (slots == null) slots = (Slot*)NativeMemory.AllocZeroed((nuint)(SLOTS * sizeof(Slot)));
        for (int i = 0; i < SLOTS; i++)
        {
            if (used[i]) continue;
            var st = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            if (!Raylib.IsAudioStreamValid(st)) return -1;
            ref Slot s = ref slots[i];
            // The array sits on the pinned heap: its address never changes.
            s.data = (float*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(clip.Samples));
            s.frames = clip.Frames;
            s.channels = clip.Channels;
            s.cursor = 0;
            s.loop = 1;
            s.ended = 0;
            Raylib.SetAudioStreamCallback(st, Entry(i));
            streams[i] = st;
            owners[i] = clip;
            used[i] = true;
            return i;
        }
        return -1;
    }

    public static AudioClip Owner(int i) => owners[i];
    public static AudioStream Stream(int i) => streams[i];

    /// Unloading takes the mixer's lock, so once it returns the callback no longer reads this slot.
    public static void Release(int i)
    {
        if (i < 0 || !used[i]) return;
        Raylib.UnloadAudioStream(streams[i]);
        streams[i] = default;
        owners[i] = null;
        used[i] = false;
    }

    public static void Start(int i, bool loop)
    {
        Raylib.StopAudioStream(streams[i]);
        Volatile.Write(ref slots[i].cursor, 0);
        Volatile.Write(ref slots[i].ended, 0);
        Volatile.Write(ref slots[i].loop, loop ? 1 : 0);
        Raylib.PlayAudioStream(streams[i]);
    }

    public static void SetLoop(int i, bool loop) => Volatile.Write(ref slots[i].loop, loop ? 1 : 0);

    /// True once a stream that stopped looping has played its last sample.
    public static bool Ended(int i) => Volatile.Read(ref slots[i].ended) != 0;

    public static int InUse()
    {
        int n = 0;
        for (int i = 0; i < SLOTS; i++) if (used[i]) n++;
        return n;
    }

    static void Fill(int i, float* outp, uint count)
    {
        ref Slot s = ref slots[i];
        int ch = s.channels, frames = s.frames, cur = s.cursor;
        int n = (int)count;
        int done = 0;
        if (s.ended == 0 && frames > 0)
        {
            while (done < n)
            {
                int take = Math.Min(n - done, frames - cur);
                Buffer.MemoryCopy(s.data + cur * ch, outp + done * ch, (long)(n - done) * ch * 4, (long)take * ch * 4);
                done += take;
                cur += take;
                if (cur >= frames)
                {
                    cur = 0;
                    if (Volatile.Read(ref s.loop) == 0) { Volatile.Write(ref s.ended, 1); break; }
                }
            }
        }
        if (done < n) new Span<float>(outp + done * ch, (n - done) * ch).Clear();
        s.cursor = cur;
    }

    static delegate* unmanaged[Cdecl]<void*, uint, void> Entry(int i) => i switch
    {
        0 => &F0, 1 => &F1, 2 => &F2, 3 => &F3, 4 => &F4, 5 => &F5, 6 => &F6, 7 => &F7,
        8 => &F8, 9 => &F9, 10 => &F10, 11 => &F11, 12 => &F12, 13 => &F13, 14 => &F14, _ => &F15,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F0(void* b, uint n) => Fill(0, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F1(void* b, uint n) => Fill(1, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F2(void* b, uint n) => Fill(2, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F3(void* b, uint n) => Fill(3, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F4(void* b, uint n) => Fill(4, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F5(void* b, uint n) => Fill(5, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F6(void* b, uint n) => Fill(6, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F7(void* b, uint n) => Fill(7, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F8(void* b, uint n) => Fill(8, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F9(void* b, uint n) => Fill(9, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F10(void* b, uint n) => Fill(10, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F11(void* b, uint n) => Fill(11, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F12(void* b, uint n) => Fill(12, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F13(void* b, uint n) => Fill(13, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F14(void* b, uint n) => Fill(14, (float*)b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void F15(void* b, uint n) => Fill(15, (float*)b, n);
}
