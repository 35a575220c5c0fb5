namespace Tideholm;

public static partial class Synth
{
    /// A wandering boar's grunt: two short, rough, nasal pushes of breath, the second lower, so a herd can be
    /// heard in the trees before it is seen.
    static float[] BoarGrunt(Rng r)
    {
        var b = New(0.46f);
        Vocal(b, r, 0, 0.17f, 82, 104, 76, 0.3f, 1, Env.Perc(0.015f, 0.07f),
            [380, 4, 1, 950, 5, 0.45f, 2300, 6, 0.12f], breath: 0.3f, rough: 0.14f);
        Vocal(b, r, 0.23f, 0.14f, 74, 88, 66, 0.3f, 0.75f, Env.Perc(0.015f, 0.06f),
            [360, 4, 1, 900, 5, 0.4f, 2200, 6, 0.1f], breath: 0.35f, rough: 0.16f);
        return Finish(b);
    }
}
