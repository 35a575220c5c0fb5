using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The island's animals: befriending the parrot by hand, then each species' own checks.
public sealed partial class AutoTest
{
    public IEnumerator<object> Animals()
    {
        Line("-- animals");
        var pl = g.player;
        var life = g.life;
        if (life != null) Line("life: " + life.Counts());
        if (pl == null || life == null || life.parrot == null)
        {
            Check("the parrot is the use target", false, "no player or no parrot");
        }
        else
        {
            yield return Playing();
            yield return ParrotChecks(life.parrot);
        }
        yield return AnimalsGulls();
        yield return AnimalsCrab();
        yield return AnimalsBoar();
        yield return AnimalsGiantCrab();
        yield return AnimalsSea();
        Stop();
    }

    IEnumerator<object> ParrotChecks(Parrot bird)
    {
        var pl = g.player;
        // A record from an earlier game may hold the friendship already: a progress reset sends the bird back to
        // its perch, as it does in play.
        Save.D.pet = false;
        yield return Sim(0.2f);
        var perch = bird.perchPos;
        var toward = Geo.Flat(World.Marks(g.world).spawn - perch);
        if (toward == Vector3.Zero) toward = Vector3.UnitZ;
        var start = StandBy(perch + toward * 6, 0.5f);
        Put(start, YawTo(start, perch));
        Stop();
        yield return Sim(0.5f);
        yield return WalkTo(perch, 1.3f, 5);
        // From beside, so the perch and the bird stand clear of the player.
        View(YawTo(P, perch) + 50, 4);
        yield return Sim(0.4f);
        Check("the parrot is the use target", pl.target == bird.use,
            (pl.target != null ? pl.target.GetType().Name : "none") + " at " + M(FlatDist(P, bird.pos)) + " m, mode " + bird.m);
        yield return Shot("36_parrot_perch");

        yield return PressUse();
        yield return Sim(0.3f);
        Check("make friends with the parrot", Save.D.pet, "pet " + Save.D.pet + ", mode " + bird.m);

        // A short walk away from the perch, then standing still: a friend follows and settles on the shoulder.
        var away = StandBy(P + toward * 8, 0.5f);
        yield return WalkTo(away, 0.6f, 4);
        Stop();
        float best = float.MaxValue;
        var t0 = Clock();
        while (Left(t0, 8))
        {
            best = FlatDist(bird.pos, bird.ShoulderSeat) + MathF.Abs(bird.pos.Y - bird.ShoulderSeat.Y);
            if (bird.m == Parrot.M.Shoulder && Vector3.Distance(bird.pos, bird.ShoulderSeat) < 0.05f) break;
            yield return null;
        }
        float d = Vector3.Distance(bird.pos, bird.ShoulderSeat);
        Check("the parrot follows and sits on the shoulder", bird.m == Parrot.M.Shoulder && d < 1.2f,
            "mode " + bird.m + ", " + M(d) + " m from the shoulder");
        // From in front and a little below, the bird against the sky over the right shoulder.
        View(YawTo(P, P + pl.Node.Forward) + 150, -6);
        yield return Sim(0.4f);
        yield return Shot("37_parrot_shoulder");
    }
}
