using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// Tour pictures of the island's places, and the monkey run that hammers the controls at random.
public sealed partial class AutoTest
{
    /// Stands the player at a place, turns the camera and waits for it to settle before the picture.
    IEnumerator<object> TourShot(string name, Vector3 at, float yaw, float pitch, float settle = 1.2f)
    {
        Put(at, yaw);
        Stop();
        View(yaw, pitch);
        yield return Wait(settle);
        View(yaw, pitch);
        yield return Wait(0.3f);
        yield return Shot(name);
    }

    static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Mathx.Rad;

    public IEnumerator<object> Tour()
    {
        Line("-- tour pictures");
        if (g.player == null)
        {
            Check("tour: a player to stand at the places", false, "no player");
            yield break;
        }
        yield return Playing();
        var w = g.world;
        var m = World.Marks(w);
        var volcano = new Vector3(Geo.VOLCANO.X, 40, Geo.VOLCANO.Z);

        // The dock from the land end, looking out along it to the sea.
        var dock = m.dockLand + (m.dockEnd - m.dockLand) * 0.35f;
        dock.Y = MathF.Max(m.dockLand.Y, m.dockEnd.Y) + 0.3f;
        yield return TourShot("20_tour_dock", dock, YawTo(m.dockLand, m.dockEnd) + 160, 8);

        // A beach on the east side, looking along the shore.
        float ang = 0.35f;
        float r = Geo.Coast(ang) - 9;
        var beach = StandBy(new Vector3(r * MathF.Cos(ang), 1.5f, r * MathF.Sin(ang)), 1);
        yield return TourShot("21_tour_beach", beach, YawTo(beach, Vector3.Zero) - 75, 6);

        // Under the palms, towards the cone.
        var jungle = StandBy(new Vector3(70, 6, -45), 2);
        yield return TourShot("22_tour_jungle", jungle, YawTo(jungle, volcano), -4);

        // On the crater rim, looking into the lava.
        var rim = StandBy(new Vector3(Geo.VOLCANO.X + Geo.RIM_R + 1.5f, Geo.RimY, Geo.VOLCANO.Z), 1);
        yield return TourShot("23_tour_crater", rim, YawTo(rim, volcano), 32);

        // From the top: the rim's highest side, looking down over the island to the sea.
        var top = StandBy(new Vector3(Geo.VOLCANO.X, Geo.RimY, Geo.VOLCANO.Z - Geo.RIM_R - 2), 1);
        yield return TourShot("24_tour_top", top, YawTo(top, m.dockLand), 18);

        // The reef: a coral garden on the sea floor.
        var reef = w.gardens.Count > 0 ? w.gardens[0] : new Vector3(0, Geo.H(0, -215), -215);
        var reefAt = new Vector3(reef.X, MathF.Min(reef.Y + 3.5f, -1.5f), reef.Z - 6);
        yield return Dive("25_tour_reef", reefAt, YawTo(reefAt, reef), 18);

        // The sunken temple from its front.
        var tf = w.templeFront != Vector3.Zero ? w.templeFront : m.templePos + new Vector3(-20, 0, 0);
        var tAt = tf + new Vector3(0, 4, 0);
        yield return Dive("26_tour_temple", tAt, YawTo(tAt, m.templePos), 8);

        // The wreck on its sea floor.
        var wp = w.wreckPos != Vector3.Zero ? w.wreckPos : new Vector3(Geo.WRECK.X, Geo.WRECK_FLOOR, Geo.WRECK.Z);
        var wAt = wp + new Vector3(14, 7, -10);
        yield return Dive("27_tour_wreck", wAt, YawTo(wAt, wp), 14);

        // The whole island from the sea, swimming far out off the dock.
        var sea = new Vector3(m.dockEnd.X + 30, 0, m.dockEnd.Z - 150);
        yield return TourShot("28_tour_sea", sea, YawTo(sea, volcano), -8, 1.6f);

        // A shark from the side, and the king over his temple.
        var sh = g.sharks;
        Shark one = null;
        if (sh != null)
            foreach (var s in sh.all)
                if (!s.king && s.Alive && s.variant == "tiger") { one = s; break; }
        if (one != null) yield return SharkShot("29_tour_shark", one, 9);
        if (sh?.kingShark != null && sh.kingShark.Alive) yield return SharkShot("30_tour_king", sh.kingShark, 14);
        Stop();
    }

    /// Dives beside a shark, square to its heading, and turns the camera until the shark is in the frame beside
    /// the diver and nothing stands between; a shark that swims off is met again once.
    IEnumerator<object> SharkShot(string name, Shark s, float dist)
    {
        for (int tries = 0; tries < 2; tries++)
        {
            var c = s.Center;
            var side = Geo.Flat(Vector3.Cross(Vector3.UnitY, s.Node.Forward));
            if (side == Vector3.Zero) side = Vector3.UnitX;
            // Over the temple, come from the open water side so no wall stands between.
            var away = Geo.Flat(c - g.world.templePos);
            if (s.king && away != Vector3.Zero) side = away;
            var at = c + side * dist + new Vector3(0, 0.5f, 0);
            at.Y = MathF.Min(at.Y, -1.5f);
            Put(at, YawTo(at, c));
            Bot(Vector2.Zero, dive: true);
            yield return Wait(0.3f);
            Stop();
            yield return ShotOf(name, () => s.Center, 0.62f, 0.45f, 4, s.king ? "the king" : "the shark", tries == 1, s);
            if (framed) break;
        }
        Stop();
    }

    /// Diving pictures: the bot keeps still in the water while the camera settles.
    IEnumerator<object> Dive(string name, Vector3 at, float yaw, float pitch)
    {
        Put(at, yaw);
        Stop();
        View(yaw, pitch);
        // Hold the dive a moment so the player counts as a diver and stays down.
        Bot(Vector2.Zero, dive: true);
        yield return Wait(0.25f);
        Put(at, yaw);
        Stop();
        View(yaw, pitch);
        yield return Wait(1.0f);
        yield return Shot(name);
    }

    public IEnumerator<object> Monkey(float secs)
    {
        Line("-- monkey test " + secs.ToString("0", INV) + " s");
        var pl = g.player;
        if (pl == null)
        {
            Check("monkey: no NaN positions", false, "no player");
            yield break;
        }
        yield return Playing();
        var m = World.Marks(g.world);
        var rnd = new Random(7);
        float F(float a, float b) => a + (b - a) * (float)rnd.NextDouble();
        bool noFaint = pl.noFaint;
        pl.noFaint = false;
        int nan = 0, under = 0;
        float t = 0;
        var wreckDeep = new Vector3(Geo.WRECK.X, -10, Geo.WRECK.Z);
        var far = new Vector3(20, Geo.H(20, -80) + 1, -80);
        var places = new[] { m.spawn, m.dockEnd + new Vector3(0, 0.3f, 0), g.world.templeFront != Vector3.Zero ? g.world.templeFront : m.templePos, wreckDeep, far };
        // Once a minute: the process's memory and that minute's frame rates, so a long run shows a leak or a
        // slowdown as it happens, and the growth from the fifth minute (once everything is warm) to the end.
        Mem mem0 = default, mem5 = default;
        yield return Mem.Swept(v => mem0 = v);
        int minute = 0;
        // A minute's line waits for its sweep of the heap, which runs beside the game while play goes on.
        Mem.Sweep sweep = null;
        string minuteLine = null;
        float minSum = 0, minMin = 999;
        int minN = 0;
        while (t < secs)
        {
            if (rnd.NextDouble() < 0.03)
                Bot(new Vector2(F(-1, 1), F(-1, 1)), rnd.NextDouble() < 0.3, rnd.NextDouble() < 0.3, rnd.NextDouble() < 0.3);
            Ctl.botLook = new Vector2(F(0, 6) - 3, F(0, 2) - 1);
            if (rnd.NextDouble() < 0.02) Ctl.botAttack = true;
            if (rnd.NextDouble() < 0.01) Ctl.botUse = true;
            if (rnd.NextDouble() < 0.005) Ctl.botSwap = true;
            if (g.mode == G.Mode.Bench && rnd.NextDouble() < 0.05) g.SetMode(G.Mode.Play);
            if (rnd.NextDouble() < 0.002) Put(places[rnd.Next(places.Length)], F(0, 360));

            int lifted = pl.rescues;
            yield return null;
            float dt = Time.unscaledDeltaTime;
            t += dt;
            if (dt > 0 && Time.timeScale > 0)
            {
                minSum += 1 / dt;
                minN++;
                minMin = MathF.Min(minMin, 1 / dt);
            }
            if (sweep == null && t >= (minute + 1) * 60)
            {
                minute++;
                minuteLine = ", fps " + Fps(minSum, minN, minMin) + " (run " + Fps(fpsSum, fpsN, fpsMin) + ")";
                sweep = Mem.Sweep.Start();
                minSum = 0;
                minN = 0;
                minMin = 999;
            }
            if (sweep != null && sweep.Done(out var now))
            {
                sweep = null;
                if (minute == 5) mem5 = now;
                Line("monkey minute " + minute + ": memory " + now + minuteLine);
            }
            var p = pl.Node.Position;
            var c = g.cam.Node.Position;
            if (float.IsNaN(p.X) || float.IsNaN(c.X)) nan++;
            // The player is lifted back on top when found 1.5 m under: each lift is a frame that fell through.
            else if (pl.rescues != lifted || (pl.st != Player.St.Boat && p.Y < Geo.H(p.X, p.Z) - 1.5f)) under++;
        }
        Stop();
        pl.noFaint = noFaint;
        Check("monkey: no NaN positions", nan == 0, nan + " bad frames");
        Check("monkey: never fell under the ground", under == 0, under + " bad frames");
        Mem end = default;
        yield return Mem.Swept(v => end = v);
        Line(minute >= 6
            ? "monkey memory: " + mem5 + " at minute 5, " + end + " at the end: grew " + end.Growth(mem5)
            : "monkey memory: " + mem0 + " at the start, " + end + " at the end: grew " + end.Growth(mem0)
                + " (shorter than six minutes, so not from the fifth)");
    }

    /// The process's memory: resident set and the managed heap that is still in use, in MB. The heap is measured
    /// after a full collection, so garbage not yet collected does not read as growth; the collection is made in
    /// the background (a blocking one stalled the frame for tens of milliseconds).
    public readonly record struct Mem(double rss, double heap)
    {
        /// A full collection asked for in the background, and the figures once it has finished.
        public sealed class Sweep
        {
            long back, full;
            int frames;
            // A sweep that never reports (the collector chose otherwise) is read after this many frames anyway.
            const int MAX_FRAMES = 600;

            public static Sweep Start()
            {
                var s = new Sweep { back = GC.GetGCMemoryInfo(GCKind.Background).Index, full = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index };
                GC.Collect(2, GCCollectionMode.Forced, false);
                return s;
            }

            public bool Done(out Mem m)
            {
                // The collector may still choose to block for it; then it has finished already.
                var info = GC.GetGCMemoryInfo(GCKind.Background);
                if (info.Index == back) info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
                bool swept = info.Index != back && info.Index != full;
                if (!swept && ++frames < MAX_FRAMES) { m = default; return false; }
                // What the sweep left: the heap less its free fragments.
                double heap = swept ? (info.HeapSizeBytes - info.FragmentedBytes) / 1048576.0 : GC.GetTotalMemory(false) / 1048576.0;
                m = new Mem(Environment.WorkingSet / 1048576.0, heap);
                return true;
            }
        }

        /// Waits for a background sweep and hands over the figures.
        public static IEnumerator<object> Swept(Action<Mem> got)
        {
            var s = Sweep.Start();
            Mem m;
            while (!s.Done(out m)) yield return null;
            got(m);
        }

        public override string ToString() => rss.ToString("0", INV) + " MB (managed " + heap.ToString("0", INV) + " MB)";
        public string Growth(Mem from) => (rss - from.rss).ToString("+0.0;-0.0;0.0", INV) + " MB (managed "
            + (heap - from.heap).ToString("+0.0;-0.0;0.0", INV) + " MB)";
    }

    static float MonkeySecs() => MonkeySecs(G.ArgVal("-th_secs") ?? App.Env("TH_SECS"));

    /// The monkey's time in seconds, 1 to 86400; anything else set is told and falls back to 90.
    internal static float MonkeySecs(string s)
    {
        if (s == null) return 90;
        if (float.TryParse(s, System.Globalization.NumberStyles.Float, INV, out float v) && v >= 1 && v <= 86400) return v;
        Log.Warn("[TH] self-check: monkey time \"" + s + "\" is not 1 to 86400 seconds; using 90");
        return 90;
    }
}
