namespace Tideholm;

public sealed partial class World
{
    /// Knuth's subtractive generator in the form of the common library random class, kept here so the
    /// island's layout never changes with a runtime update. Not thread-safe: the island builders draw from
    /// it on the main thread, in build order.
    public sealed class Rng
    {
        const int MBIG = int.MaxValue;
        const int MSEED = 161803398;

        readonly int[] seeds = new int[56];
        int inext, inextp;

        public Rng(int seed)
        {
            int sub = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
            int mj = MSEED - sub;
            seeds[55] = mj;
            int mk = 1, ii = 0;
            for (int i = 1; i < 55; i++)
            {
                ii += 21;
                if (ii >= 55) ii -= 55;
                seeds[ii] = mk;
                mk = mj - mk;
                if (mk < 0) mk += MBIG;
                mj = seeds[ii];
            }
            for (int k = 1; k < 5; k++)
                for (int i = 1; i < 56; i++)
                {
                    int n = i + 30;
                    if (n >= 55) n -= 55;
                    seeds[i] -= seeds[1 + n];
                    if (seeds[i] < 0) seeds[i] += MBIG;
                }
            inext = 0;
            inextp = 21;
        }

        /// One raw draw in 0..2147483646.
        public int Sample()
        {
            int a = inext + 1;
            if (a >= 56) a = 1;
            int b = inextp + 1;
            if (b >= 56) b = 1;
            int r = seeds[a] - seeds[b];
            if (r == MBIG) r--;
            if (r < 0) r += MBIG;
            seeds[a] = r;
            inext = a;
            inextp = b;
            return r;
        }

        /// A draw in 0..1. The reciprocal product, as the library class computes it, so draws match it bit for bit.
        public double NextDouble() => Sample() * (1.0 / MBIG);
    }
}
