/*
 * Builds the made props of the world as lists of Piece, out of simple shapes computed in code. A
 * builder method fills one MeshKit per material, and Part then wraps the kit with a material name
 * and, where something should be solid, a Solid given apart from the mesh. A kit's C (shade) and M
 * (placement) are state that the shapes added after them pick up, so the order of assignments and
 * shape calls matters. Mark adds named points such as "bench" or "fire" to the list. The log and
 * the scrap's pipe go through helpers that return a full or a plain kit, which MeshKit.Coarse
 * joins into one mesh with a pixel threshold.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

// Things people made: the hut and its workbench, the dock, posts and fires, logs, barrels, crates, chests, scrap.
public static partial class Props
{
    /// <summary>
    /// The identity has W = 1; default(Quaternion) is four zeros and would not serve as a rotation.
    /// </summary>
    static readonly Quaternion NO_TURN = Quaternion.Identity;

    /// The workbench hut: four log posts under a two-sided thatched roof, a plank back wall and the workbench in
    /// front of it; the player stands at the "bench" marker.
    static List<Piece> Hut(string name)
    {
        // The dice are made from the name and drawn from in sequence through the whole method, so
        // adding, removing or reordering a draw changes the variation of what is built after it.
        var d = new MeshKit.Dice(name);
        var frame = new MeshKit();
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i pick the corner: 0 is (-3, -2.6), 1 is (3, -2.6), 2 is (-3,
            // 2.6), 3 is (3, 2.6). The post solids at the end of the method repeat these numbers,
            // so move both together.
            float x = (i & 1) == 0 ? -3 : 3, z = (i & 2) == 0 ? -2.6f : 2.6f;
            frame.C = MeshKit.K(d.R(0.85f, 1f));
            frame.Rod(new Vector3(x, -0.2f, z), new Vector3(x + d.R(-0.04f, 0.04f), 3.3f, z), 0.16f, 0.13f, 6, true, d.R(0, 1));
        }
        frame.C = MeshKit.K(0.9f);
        for (int s = -1; s <= 1; s += 2)
        {
            // One pass lays two beams, one along x at the front or back and one along z at a side;
            // the side beams sit 0.12 higher, so they rest across the others at the corners.
            frame.Box(new Vector3(0, 3.22f, 2.6f * s), new Vector3(6.7f, 0.2f, 0.22f));
            frame.Box(new Vector3(3 * s, 3.34f, 0), new Vector3(0.22f, 0.2f, 5.9f));
        }
        // Rafters from the eaves up to the ridge.
        for (int i = 0; i < 4; i++)
        {
            float x = -3 + 2 * i;
            for (int s = -1; s <= 1; s += 2)
                frame.Rod(new Vector3(x, 3.25f, 3.1f * s), new Vector3(x, 5.15f, 0), 0.07f, 0.07f, 4, false);
        }

        var roof = new MeshKit();
        const float EAVE = 3.3f, RIDGE = 5.3f, DEPTH = 3.35f, HALF = 3.85f;
        // Each slope s is laid in three courses from the ridge down. Within a course, u is the
        // share of the way from ridge (0) to eave (1).
        for (int s = -1; s <= 1; s += 2)
            for (int r = 0; r < 3; r++)
            {
                // A course runs 0.06 past its third, over the start of the next, and lift falls
                // from 0.18 through 0.11 to 0.04, so the upper course lies on top of the lower one
                // like real thatch. The last course ends at u = 1.06, a little beyond the eave.
                float u0 = r / 3f, u1 = (r + 1) / 3f + 0.06f, lift = 0.07f * (2 - r) + 0.04f;
                // Turns a place on the slope into a point. The lift raises it and also pushes it
                // outward by 0.6 of that amount, so the courses separate along both y and z.
                Vector3 P(float x, float u) => new(x, RIDGE - (RIDGE - EAVE) * u + lift, s * DEPTH * u + s * lift * 0.6f);
                const int N = 14;
                for (int i = 0; i < N; i++)
                {
                    // The 7.7 wide roof is cut into 14 strips of 0.55, each with its own shade; xm
                    // is the middle, where the strip's ragged tip hangs.
                    float x0 = -HALF + 2 * HALF * i / N, x1 = -HALF + 2 * HALF * (i + 1) / N, xm = (x0 + x1) * 0.5f;
                    var c0 = MeshKit.K(d.R(0.84f, 1f));
                    // Scaling the colour scales its fourth component too, so W is put back to 1;
                    // the tip's colour below does the same by adding 0.1 to 0.9.
                    var c1 = c0 * 0.86f; c1.W = 1;
                    roof.Quad(P(x0, u0), P(x1, u0), P(x1, u1), P(x0, u1), c0, c0, c1, c1);
                    // The division by the roof's height of 2 turns a length into a step of u: a
                    // draw of 0.2 gives 0.11, which hangs the tip 0.22 lower in y.
                    float drop = d.R(0.1f, 0.2f) / (RIDGE - EAVE) * 1.1f;
                    roof.Tri(P(x0, u1), P(x1, u1), P(xm, u1 + drop), c1, c1, c1 * 0.9f + new Vector4(0, 0, 0, 0.1f));
                }
            }
        roof.C = MeshKit.K(0.7f);
        roof.Rod(new Vector3(-HALF - 0.1f, RIDGE + 0.2f, 0), new Vector3(HALF + 0.1f, RIDGE + 0.2f, 0), 0.16f, 0.16f, 6);
        // Woven gable ends.
        for (int s = -1; s <= 1; s += 2)
        {
            roof.C = MeshKit.K(0.66f);
            // The gable stands at x = ±3.02, just outside the post centres and well inside the
            // thatch, which reaches ±3.85.
            roof.Tri(new Vector3(3.02f * s, EAVE - 0.05f, -2.6f), new Vector3(3.02f * s, EAVE - 0.05f, 2.6f), new Vector3(3.02f * s, RIDGE - 0.05f, 0));
        }

        var wall = new MeshKit();
        for (int i = 0; i < 11; i++)
        {
            // Eleven planks at a pitch of 0.55 run from -2.75 to 2.75; at 0.5 wide they leave gaps
            // of about 0.05. Their height varies about a fixed centre, so a shorter plank draws in
            // at both ends.
            float x = -2.75f + 0.55f * i;
            wall.C = MeshKit.K(d.R(0.7f, 0.92f));
            wall.Box(new Vector3(x, 1.56f, 2.6f), new Vector3(0.5f, 3.12f + d.R(-0.1f, 0.05f), 0.1f), MeshKit.Rot(0, 0, d.R(-1.5f, 1.5f)), false);
        }

        var top = new MeshKit();
        top.C = MeshKit.K(1);
        for (int i = 0; i < 4; i++)
        {
            top.C = MeshKit.K(d.R(0.88f, 1f));
            // The four boards centre on z = 0.425, 0.675, 0.925 and 1.175, that is evenly about
            // the bench's middle at 0.8, with their upper faces at y = 1, level with the top of
            // the bench solid.
            top.Box(new Vector3(0, 0.95f, 0.8f - 0.375f + 0.25f * i), new Vector3(2.4f, 0.1f, 0.24f));
        }
        top.C = MeshKit.K(0.85f);
        // Three loose boards are stacked on the bench, each 0.055 above the last and 0.05 thick,
        // turned by -6, 2 and 10 degrees so that they don't line up.
        for (int i = 0; i < 3; i++) top.Box(new Vector3(-0.55f + 0.05f * i, 1.03f + 0.055f * i, 1.05f), new Vector3(0.95f, 0.05f, 0.16f), MeshKit.Rot(0, 8 * i - 6, 0));
        var legs = new MeshKit();
        legs.C = MeshKit.K(0.9f);
        for (int i = 0; i < 4; i++)
            legs.Box(new Vector3((i & 1) == 0 ? -1.08f : 1.08f, 0.45f, 0.8f + ((i & 2) == 0 ? -0.38f : 0.38f)), new Vector3(0.12f, 0.9f, 0.12f));
        legs.Box(new Vector3(0, 0.3f, 0.8f), new Vector3(2.2f, 0.06f, 0.8f));
        legs.Rod(new Vector3(-0.35f, 1.04f, 0.55f), new Vector3(0.05f, 1.04f, 0.45f), 0.025f, 0.025f, 5);
        var tools = new MeshKit();
        tools.Box(new Vector3(0.08f, 1.06f, 0.44f), new Vector3(0.09f, 0.09f, 0.2f), MeshKit.Rot(0, -14, 0));
        tools.Box(new Vector3(0.85f, 1.1f, 0.5f), new Vector3(0.26f, 0.2f, 0.22f));
        tools.Box(new Vector3(0.85f, 1.22f, 0.5f), new Vector3(0.34f, 0.05f, 0.1f));
        tools.Box(new Vector3(-0.1f, 1.01f, 1.02f), new Vector3(0.55f, 0.012f, 0.14f), MeshKit.Rot(0, 20, 0));

        // The solids are plainer than the meshes: the sloping roof is one flat slab from y = 3.15
        // to 3.65, the planked wall one thin box, and the bench one block from the ground to its
        // top, which also fills the space between the legs.
        var list = new List<Piece>
        {
            Part("frame", frame, "woodd"),
            Part("roof", roof, "straw", Solid.Box(new Vector3(0, 3.4f, 0), new Vector3(7.4f, 0.5f, 6.4f))),
            Part("wall", wall, "wood", Solid.Box(new Vector3(0, 1.56f, 2.6f), new Vector3(6, 3.12f, 0.12f))),
            Part("bench_top", top, "wood", Solid.Box(new Vector3(0, 0.5f, 0.8f), new Vector3(2.4f, 1, 1))),
            Part("bench_frame", legs, "woodd"),
            Part("tools", tools, "iron"),
            Mark("bench", new Vector3(0, 0, -0.6f)),
        };
        // The drawn posts are all in the "frame" mesh, which has no solid, so each gets a piece
        // with no mesh that only carries a cylinder. The cylinder is centred on its piece, hence y
        // = 1.6, half the height of 3.2. Its radius is a little less than the drawn post's.
        for (int i = 0; i < 4; i++)
            list.Add(new Piece("post", null, null, Solid.Cyl(Vector3.Zero, 0.125f, 3.2f))
            {
                pos = new Vector3((i & 1) == 0 ? -3 : 3, 1.6f, (i & 2) == 0 ? -2.6f : 2.6f),
            });
        return list;
    }

    /// The dock: twelve sections of deck boards on stringers, seven pairs of posts with rope bands, cross
    /// braces, and a ladder down to the boat's mooring.
    static List<Piece> Dock(string name)
    {
        var d = new MeshKit.Dice(name);
        var light = new MeshKit();
        var dark = new MeshKit();
        var list = new List<Piece>();
        for (int i = 0; i < 12; i++)
        {
            // Sections alternate between two kits because a part has one material; the two become
            // the "wood" and "woodd" decks.
            var k = i % 2 == 0 ? light : dark;
            for (int b = 0; b < 5; b++)
            {
                // Section i covers z from 2i to 2i + 2. Five boards 0.36 wide at a pitch of 0.38
                // fill it from 2i + 0.06 to 2i + 1.94; for i = 0 the first is centred at 0.24 and
                // the last at 1.76.
                float z = 2 * i + 0.05f + 0.19f + 0.38f * b;
                k.C = MeshKit.K(d.R(0.8f, 1f));
                k.Box(new Vector3(d.R(-0.06f, 0.06f), 1.11f + d.R(-0.015f, 0.01f), z), new Vector3(4 + d.R(-0.1f, 0.12f), 0.17f, 0.36f),
                    MeshKit.Rot(0, d.R(-1.2f, 1.2f), 0));
            }
            // The walking surface is a solid for each section, apart from the jittered boards: its
            // top is flat at y = 1.2 while the boards' tops lie near 1.195, so the random tilt and
            // height don't affect it.
            list.Add(new Piece("plank", null, null, Solid.Box(Vector3.Zero, new Vector3(4, 0.2f, 1.9f))) { pos = new Vector3(0, 1.1f, 2 * i + 1) });
        }
        var wood = new MeshKit();
        wood.C = MeshKit.K(0.8f);
        // The three stringers run the full 24 units under the deck, from y = 0.87 to 1.03, so
        // their tops meet the undersides of the boards.
        for (int x = -1; x <= 1; x++) wood.Box(new Vector3(1.45f * x, 0.95f, 12), new Vector3(0.18f, 0.16f, 24));
        var rope = new MeshKit();
        for (int i = 0; i < 7; i++)
        {
            // Seven pairs at a spacing of 4 put posts at both ends, z = 0 and z = 24.
            float z = 4 * i;
            for (int s = -1; s <= 1; s += 2)
            {
                wood.C = MeshKit.K(d.R(0.8f, 1f));
                wood.Rod(new Vector3(1.8f * s, -5, z), new Vector3(1.8f * s, 1.4f, z), 0.17f, 0.15f, 6, true, d.R(0, 1));
                rope.C = MeshKit.K(d.R(0.75f, 0.9f));
                rope.Rod(new Vector3(1.8f * s, 0.98f, z), new Vector3(1.8f * s, 1.1f, z), 0.19f, 0.19f, 6, true, 0.3f);
                // The cylinder matches the drawn post's span: 6.4 high about y = -1.8 is -5 to
                // 1.4. Change the rod's ends and this needs the same change.
                list.Add(new Piece("post", null, null, Solid.Cyl(Vector3.Zero, 0.15f, 6.4f)) { pos = new Vector3(1.8f * s, -1.8f, z) });
            }
            wood.C = MeshKit.K(0.72f);
            wood.Box(new Vector3(0, 0.72f, z), new Vector3(3.7f, 0.16f, 0.14f));
            // The brace is set 0.12 along z so that it passes beside the cross beam, which is 0.07
            // deep on that side, and not through its middle.
            wood.Rod(new Vector3(-1.75f, -1.4f, z + 0.12f), new Vector3(1.75f, 0.62f, z + 0.12f), 0.06f, 0.06f, 4);
        }
        // Ladder down to the water beside the boat.
        for (int s = -1; s <= 1; s += 2)
            wood.Box(new Vector3(2.12f, 0.1f, 20 + 0.3f * s), new Vector3(0.08f, 2.4f, 0.08f));
        for (int r = 0; r < 6; r++) wood.Box(new Vector3(2.12f, -0.9f + 0.38f * r, 20), new Vector3(0.06f, 0.05f, 0.6f));
        // A coil of rope near the end.
        rope.C = MeshKit.K(0.85f);
        // Eight straight rods join into a ring of radius 0.28; the last ends at a full turn, where
        // the first began.
        for (int j = 0; j < 8; j++)
        {
            float a0 = MathF.Tau * j / 8, a1 = MathF.Tau * (j + 1) / 8;
            rope.Rod(new Vector3(-1.2f + 0.28f * MathF.Cos(a0), 1.24f, 22.6f + 0.28f * MathF.Sin(a0)),
                new Vector3(-1.2f + 0.28f * MathF.Cos(a1), 1.24f, 22.6f + 0.28f * MathF.Sin(a1)), 0.06f, 0.06f, 4, false);
        }
        // These wait until the loops have filled the kits. Inserting at 0 to 3 puts the drawn
        // parts ahead of the planks and posts already listed and keeps them in this order.
        list.Insert(0, Part("deck", light, "wood"));
        list.Insert(1, Part("deck_dark", dark, "woodd"));
        list.Insert(2, Part("frame", wood, "woodd"));
        list.Insert(3, Part("rope", rope, "straw"));
        // The marker's height is that of the top of the plank solids.
        list.Add(Mark("end", new Vector3(0, 1.2f, 24)));
        list.Add(Mark("boat", new Vector3(4.2f, 0, 20)));
        return list;
    }

    /// A post with two arrow boards.
    static List<Piece> Signpost(string name)
    {
        var post = new MeshKit();
        post.C = MeshKit.K(0.95f);
        post.Rod(new Vector3(0, -0.1f, 0), new Vector3(0, 2.35f, 0), 0.08f, 0.07f, 6);
        // The profile points are radius and height. This one goes from the post's top radius of
        // 0.07 to 0 over 0.1, a small pointed cap.
        post.Lathe(new Vector3(0, 2.35f, 0), stackalloc Vector2[] { new(0.07f, 0), new(0, 0.1f) }, 6);
        var boards = new MeshKit();
        // The outline's origin is where the post stands: the board reaches 0.12 behind it and its
        // tip 1.15 ahead, so turning the board about the origin swings it round the post.
        Span<Vector2> arrow = stackalloc Vector2[] { new(-0.12f, -0.15f), new(0.95f, -0.15f), new(1.15f, 0), new(0.95f, 0.15f), new(-0.12f, 0.15f) };
        boards.C = MeshKit.K(1);
        boards.M = MeshKit.At(new Vector3(0, 2.1f, 0.06f), NO_TURN);
        boards.Extrude(arrow, -0.04f, 0.04f);
        boards.C = MeshKit.K(0.85f);
        // Assigning M replaces the first board's placement. The second uses the same outline
        // turned by 198 degrees, so it points nearly the opposite way, on the other side of the
        // post and tilted by 4 degrees.
        boards.M = MeshKit.At(new Vector3(0, 1.66f, -0.06f), MeshKit.Rot(0, 180 + 18, -4));
        boards.Extrude(arrow[..5], -0.035f, 0.035f);
        return new List<Piece> { Part("post", post, "woodd"), Part("board", boards, "wood") };
    }

    /// A ring of eight stones round a bed of ash, with a teepee of sticks; the flames go at "fire".
    static List<Piece> Campfire(string name)
    {
        var d = new MeshKit.Dice(name);
        var stones = new MeshKit();
        for (int k = 0; k < 8; k++)
        {
            // A point 0.55 out is turned in steps of 45 degrees to make the ring. The seed takes
            // in k, so the stones of one fire are seeded differently.
            var p = Vector3.Transform(new Vector3(0, 0.1f, 0.55f), MeshKit.Rot(0, 45 * k, 0));
            // The shade follows the normal: 0.97 where a face looks straight up, 0.72 on its sides
            // and 0.47 underneath.
            stones.Ico(p, new Vector3(0.15f, 0.11f, 0.13f) * d.R(0.85f, 1.15f), MeshKit.Seed(name + k), 0.25f,
                (m, n) => MeshKit.K(0.72f + 0.25f * n.Y), MeshKit.Rot(0, 45 * k + d.R(-20, 20), 0));
        }
        // The ash is a low mound rising from 0.005 at its edge to 0.05 in the middle. It shares
        // the stones' kit and material, so only its dark shade sets it apart.
        stones.Lathe(Vector3.Zero, stackalloc Vector2[] { new(0.48f, 0.005f), new(0.25f, 0.04f), new(0, 0.05f) }, 8, (i, j) => MeshKit.K(0.35f + 0.05f * (j % 2)));
        var sticks = new MeshKit();
        for (int k = 0; k < 5; k++)
        {
            float a = (k * 72 + d.R(-12, 12)) * Mathx.Deg;
            // The stick's foot is 0.34 from the centre and its top 0.04 from it, but 2 radians
            // further round, so the sticks lean past one another at the top and don't meet in one
            // point.
            var foot = new Vector3(0.34f * MathF.Cos(a), 0.03f, 0.34f * MathF.Sin(a));
            sticks.C = MeshKit.K(d.R(0.7f, 0.9f));
            sticks.Rod(foot, new Vector3(0.04f * MathF.Cos(a + 2), 0.5f, 0.04f * MathF.Sin(a + 2)), 0.045f, 0.03f, 5);
        }
        sticks.C = MeshKit.K(0.55f);
        sticks.Rod(new Vector3(-0.35f, 0.06f, -0.1f), new Vector3(0.35f, 0.07f, 0.12f), 0.06f, 0.06f, 5);
        return new List<Piece> { Part("stones", stones, "rockd"), Part("sticks", sticks, "woodd"), Mark("fire", new Vector3(0, 0.3f, 0)) };
    }

    /// A post with rope bands and an iron bowl on top that holds the flame at "fire".
    static List<Piece> TorchPost(string name)
    {
        var post = new MeshKit();
        post.Rod(new Vector3(0, -0.05f, 0), new Vector3(0, 2.02f, 0), 0.075f, 0.06f, 5);
        var bowl = new MeshKit();
        // The heights are measured from the ground, so the bowl needs no placement. The profile
        // climbs the outside, turns over the rim at index 3 and comes down to the inner floor at
        // 2.16, which hides the post's end at 2.02; from that index on the shade drops to 0.45 for
        // a sooty inside.
        bowl.Lathe(Vector3.Zero, stackalloc Vector2[]
        {
            new(0.07f, 1.95f), new(0.16f, 2.1f), new(0.21f, 2.3f), new(0.18f, 2.31f), new(0.14f, 2.18f), new(0, 2.16f),
        }, 7, (i, j) => MeshKit.K(i >= 3 ? 0.45f : 0.9f + 0.1f * (j % 2)));
        var rope = new MeshKit();
        rope.C = MeshKit.K(0.8f);
        rope.Rod(new Vector3(0, 1.66f, 0), new Vector3(0, 1.74f, 0), 0.085f, 0.085f, 5);
        rope.Rod(new Vector3(0, 1.8f, 0), new Vector3(0, 1.88f, 0), 0.082f, 0.082f, 5, true, 0.4f);
        var stones = new MeshKit();
        for (int k = 0; k < 3; k++)
        {
            float a = (k * 120 + 30) * Mathx.Deg;
            stones.Ico(new Vector3(0.16f * MathF.Cos(a), 0.04f, 0.16f * MathF.Sin(a)), new Vector3(0.12f, 0.08f, 0.1f), MeshKit.Seed(name + k), 0.2f,
                (m, n) => MeshKit.K(0.7f + 0.25f * n.Y));
        }
        return new List<Piece>
        {
            Part("post", post, "woodd"), Part("bowl", bowl, "iron"), Part("rope", rope, "straw"), Part("stones", stones, "rockd"),
            Mark("fire", new Vector3(0, 2.3f, 0)),
        };
    }

    /// A driftwood log lying along x, bark darker than its cut ends, with a broken-off branch.
    static List<Piece> LogModel(string name) =>
        new() { new Piece("log", MeshKit.Coarse(LogKit(false).Done("log"), LogKit(true).Done("log lo"), SMALL_PX), "wood") };

    /// Below this many pixels across, a log or a heap of scrap takes its plainer stand-in: fewer sides, no cog teeth.
    const float SMALL_PX = 12;

    /// <summary>
    /// Makes the log at one of two levels of detail. Both share the same path, radii and branch,
    /// and only the number of sides differs, so the outline changes little when one gives way to
    /// the other.
    /// </summary>
    static MeshKit LogKit(bool lo)
    {
        var k = new MeshKit();
        Span<Vector3> path = stackalloc Vector3[] { new(-0.9f, 0.24f, 0), new(-0.3f, 0.25f, 0.02f), new(0.3f, 0.25f, -0.02f), new(0.9f, 0.24f, 0) };
        Span<float> rad = stackalloc float[] { 0.2f, 0.225f, 0.22f, 0.19f };
        k.C = MeshKit.K(1);
        // The bark steps through the shades 0.62, 0.66 and 0.70 as i + j goes round by threes,
        // which makes slanting bands along the log.
        k.Tube(path, rad, lo ? 4 : 7, true, true, (i, j) => MeshKit.K(0.62f + 0.08f * ((i + j) % 3) / 2f), 0.2f);
        k.C = MeshKit.K(0.8f);
        int ring = lo ? 4 : 6;
        for (int e = -1; e <= 1; e += 2)
        {
            // The pale disc lies 0.005 beyond the tube's end at 0.9, so the two surfaces don't
            // flicker against each other. With a radius of 0.1 it leaves a darker ring of bark
            // around it.
            var c = new Vector3(0.905f * e, 0.24f, 0);
            for (int j = 0; j < ring; j++)
            {
                float a0 = MathF.Tau * j / ring, a1 = MathF.Tau * (j + 1) / ring;
                k.TriOut(c, c + 0.1f * new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)), c + 0.1f * new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)), new Vector3(e, 0, 0));
            }
        }
        k.C = MeshKit.K(0.66f);
        // The branch starts inside the log, below the bark, so no gap shows at its foot.
        k.Rod(new Vector3(0.25f, 0.4f, 0.08f), new Vector3(0.34f, 0.62f, 0.2f), 0.05f, 0.035f, lo ? 3 : 5);
        return k;
    }

    /// A barrel of twelve bulging staves with four iron hoops.
    static List<Piece> Barrel(string name)
    {
        // The barrel's radius at height y, for y from 0 to 1: 0.31 at both ends and 0.365 at the
        // middle. Staves and hoops both take their size from it, so they stay fitted when the
        // bulge changes.
        float R(float y) => 0.31f + 0.055f * MathF.Sin(MathF.PI * y);
        var staves = new MeshKit();
        // The profile goes from the centre of the base out and up the side, then 0.03 in across
        // the rim and 0.035 down to a sunken lid.
        Span<Vector2> prof = stackalloc Vector2[]
        {
            new(0, 0), new(R(0), 0), new(R(0.2f), 0.2f), new(R(0.5f), 0.5f), new(R(0.8f), 0.8f), new(R(1), 1), new(R(1) - 0.03f, 1),
            new(R(1) - 0.03f, 0.965f), new(0, 0.965f),
        };
        // The lathe has twelve sides, one per stave, so j % 2 shades neighbouring staves
        // differently. From index 6, on the rim and lid, j / 3 % 2 groups the sides in threes for
        // broader bands.
        staves.Lathe(Vector3.Zero, prof, 12, (i, j) => MeshKit.K(i >= 6 ? 0.72f + 0.08f * (j / 3 % 2) : j % 2 == 0 ? 0.96f : 0.8f));
        var hoops = new MeshKit();
        foreach (float y in new[] { 0.1f, 0.3f, 0.7f, 0.9f })
        {
            // A hoop stands 0.012 proud of the staves and has the same twelve sides, so its flats
            // lie along theirs; its last profile point steps back to the stave's radius to close
            // the upper lip.
            float r = R(y) + 0.012f;
            hoops.Lathe(Vector3.Zero, new Vector2[] { new(r, y - 0.035f), new(r, y + 0.035f), new(r - 0.012f, y + 0.035f) }, 12);
        }
        return new List<Piece> { Part("staves", staves, "wood"), Part("hoops", hoops, "iron") };
    }

    /// A crate of planks held by a darker frame along every edge.
    static List<Piece> Crate(string name)
    {
        var d = new MeshKit.Dice(name);
        var core = new MeshKit();
        core.C = MeshKit.K(0.45f);
        core.Box(new Vector3(0, 0.45f, 0), new Vector3(0.84f, 0.84f, 0.84f));
        // H is the crate's middle height. O is how far boards and frame bars lie from the middle:
        // the core's faces are at 0.42, so the boards clear them by 0.01.
        const float H = 0.45f, O = 0.43f;
        for (int f = 0; f < 5; f++)
        {
            // Three boards on each side face and on the lid, a hair proud of the dark core.
            var rot = f < 4 ? MeshKit.Rot(0, 90 * f, 0) : MeshKit.Rot(-90, 0, 0);
            for (int b = 0; b < 3; b++)
            {
                core.C = MeshKit.K(d.R(0.85f, 1f));
                // Boards 0.225 high at a pitch of 0.245 start at -0.36, -0.115 and 0.13, and the
                // dark core shows through the 0.02 gaps between them.
                float v0 = -0.36f + 0.245f * b, v1 = v0 + 0.225f;
                Vector3 P(float u, float v) => new Vector3(0, H, 0) + Vector3.Transform(new Vector3(u, v, O), rot);
                core.QuadOut(P(-0.36f, v0), P(0.36f, v0), P(0.36f, v1), P(-0.36f, v1), Vector3.Transform(Vector3.UnitZ, rot));
            }
        }
        var frame = new MeshKit();
        frame.C = MeshKit.K(0.9f);
        // Twelve bars, four along each axis: a is the axis the bar runs along, and the two bits of
        // s choose the signs of its offsets along the other two.
        for (int a = 0; a < 3; a++)
            for (int s = 0; s < 4; s++)
            {
                float p = (s & 1) == 0 ? -O : O, q = (s & 2) == 0 ? -O : O;
                var c = a == 0 ? new Vector3(0, H + p, q) : a == 1 ? new Vector3(p, H, q) : new Vector3(p, H + q, 0);
                var size = a == 0 ? new Vector3(0.9f, 0.09f, 0.09f) : a == 1 ? new Vector3(0.09f, 0.9f, 0.09f) : new Vector3(0.09f, 0.09f, 0.9f);
                frame.Box(c, size);
            }
        return new List<Piece> { Part("boards", core, "wood", Solid.Box(new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f))), Part("frame", frame, "woodd") };
    }

    /// A treasure chest of size s with iron straps and a lock at the front (−z); its arched lid hangs from the hinge
    /// marker "lid" at the back top edge. The golden one has a crystal in its lock.
    static List<Piece> Chest(string name, bool gold)
    {
        // The golden chest is the same model 1.4 times larger, so new measures here should be
        // multiplied by s to keep it in proportion.
        float s = gold ? 1.4f : 1;
        string body = gold ? "gold" : "wood", lidMat = gold ? "gold" : "woodd";
        var b = new MeshKit();
        b.C = MeshKit.K(gold ? 0.9f : 1);
        b.Box(new Vector3(0, 0.25f * s, 0), new Vector3(s, 0.5f * s, 0.6f * s), false);
        b.C = MeshKit.K(0.3f);
        // A dark sheet just above the body's top stands for the hollow inside, seen when the lid
        // is open; the body itself is a plain box.
        b.Quad(new Vector3(-0.46f * s, 0.502f * s, 0.26f * s), new Vector3(0.46f * s, 0.502f * s, 0.26f * s),
            new Vector3(0.46f * s, 0.502f * s, -0.26f * s), new Vector3(-0.46f * s, 0.502f * s, -0.26f * s));
        var straps = new MeshKit();
        straps.C = MeshKit.K(0.85f);
        straps.Box(new Vector3(0, 0.04f * s, 0), new Vector3(1.02f * s, 0.07f * s, 0.62f * s), false);
        straps.Box(new Vector3(0, 0.45f * s, 0), new Vector3(1.02f * s, 0.06f * s, 0.62f * s));
        for (int i = -1; i <= 1; i += 2)
            straps.Box(new Vector3(0.3f * s * i, 0.25f * s, 0), new Vector3(0.07f * s, 0.5f * s, 0.62f * s), false);
        var lockK = new MeshKit();
        lockK.Box(new Vector3(0, 0.4f * s, -0.31f * s), new Vector3(0.16f * s, 0.17f * s, 0.03f * s));

        // The lid's arch, front to back about the hinge, and its straps.
        var lid = new MeshKit();
        // The lid is built with the hinge as its origin, so it reaches towards -z from there. Its
        // straps have their own kit because their material differs.
        var lidStraps = new MeshKit();
        const int A = 6;
        var arch = new Vector2[A + 1];
        for (int i = 0; i <= A; i++)
        {
            float th = MathF.PI * i / A;
            // X holds the z coordinate and Y the height. With s = 1 the arch starts just behind
            // the hinge at 0.01, peaks 0.2 high at -0.3 and comes down at the front at -0.61.
            arch[i] = new Vector2(-0.3f * s + 0.31f * s * MathF.Cos(th), 0.2f * s * MathF.Sin(th));
        }
        void ArchShell(MeshKit k, float x0, float x1, float grow, bool ends)
        {
            for (int i = 0; i < A; i++)
            {
                var p0 = arch[i]; var p1 = arch[i + 1];
                var mid = (p0 + p1) * 0.5f - new Vector2(-0.3f * s, 0);
                // The points are scaled about the arch's centre at z = -0.3 s, not about the
                // hinge; a grow of 1.06 therefore lifts a strap off the lid at front, top and back
                // alike.
                var g0 = (p0 - new Vector2(-0.3f * s, 0)) * grow + new Vector2(-0.3f * s, 0);
                var g1 = (p1 - new Vector2(-0.3f * s, 0)) * grow + new Vector2(-0.3f * s, 0);
                k.QuadOut(new Vector3(x0, g0.Y, g0.X), new Vector3(x1, g0.Y, g0.X), new Vector3(x1, g1.Y, g1.X), new Vector3(x0, g1.Y, g1.X),
                    new Vector3(0, mid.Y, mid.X + 0.3f * s));
            }
            if (!ends) return;
            for (int e = -1; e <= 1; e += 2)
                for (int i = 1; i < A; i++)
                {
                    float x = e < 0 ? x0 : x1;
                    k.TriOut(new Vector3(x, arch[0].Y, arch[0].X), new Vector3(x, arch[i].Y, arch[i].X), new Vector3(x, arch[i + 1].Y, arch[i + 1].X),
                        new Vector3(e, 0, 0));
                }
        }
        lid.C = MeshKit.K(gold ? 0.95f : 1);
        ArchShell(lid, -0.51f * s, 0.51f * s, 1, true);
        lid.C = MeshKit.K(0.35f);
        // A dark sheet facing down closes the arch from below, spanning the same z range as the
        // arch's two ends.
        lid.QuadOut(new Vector3(-0.5f * s, 0.002f, 0.01f * s), new Vector3(0.5f * s, 0.002f, 0.01f * s), new Vector3(0.5f * s, 0.002f, -0.61f * s),
            new Vector3(-0.5f * s, 0.002f, -0.61f * s), -Vector3.UnitY);
        lidStraps.C = MeshKit.K(0.85f);
        for (int i = -1; i <= 1; i += 2) ArchShell(lidStraps, 0.3f * s * i - 0.035f * s, 0.3f * s * i + 0.035f * s, 1.06f, true);
        lidStraps.Box(new Vector3(0, 0.02f * s, -0.62f * s), new Vector3(0.1f * s, 0.14f * s, 0.03f * s));

        // The piece's position is the hinge, at the top back edge of the body, so turning the
        // piece opens the lid. The straps are added as its child and not to the list, so that they
        // move with it.
        var lidPiece = new Piece("lid", lid.Done(name + " lid"), lidMat) { pos = new Vector3(0, 0.5f * s, 0.3f * s) };
        lidPiece.Add(Part("straps", lidStraps, "iron"));
        return new List<Piece>
        {
            Part("body", b, body, Solid.Box(new Vector3(0, 0.25f * s, 0), new Vector3(s, 0.5f * s, 0.6f * s))),
            Part("straps", straps, "iron"),
            Part("lock", lockK, gold ? "crys" : "gold"),
            lidPiece,
        };
    }

    /// A heap of rusty scrap: a bent plate, a broken block and a pipe with a flange, and an iron cog.
    static List<Piece> IronScrap(string name)
    {
        var rust = new MeshKit();
        rust.C = MeshKit.K(0.9f);
        rust.Box(new Vector3(-0.12f, 0.06f, 0), new Vector3(0.8f, 0.05f, 0.7f), MeshKit.Rot(0, 20, 3), false);
        rust.C = MeshKit.K(0.78f);
        rust.Box(new Vector3(0.38f, 0.24f, 0.12f), new Vector3(0.45f, 0.05f, 0.6f), MeshKit.Rot(0, 20, 38));
        rust.C = MeshKit.K(1);
        rust.Box(new Vector3(-0.22f, 0.26f, -0.08f), new Vector3(0.36f, 0.3f, 0.3f), MeshKit.Rot(4, 35, 8));
        rust.C = MeshKit.K(0.7f);
        // The small plate repeats the block's turn exactly, so it lies flat on the tilted block.
        rust.Box(new Vector3(-0.22f, 0.42f, -0.08f), new Vector3(0.2f, 0.04f, 0.2f), MeshKit.Rot(4, 35, 8));
        return new List<Piece> { Part("plates", rust, "rust"), new("pipe", MeshKit.Coarse(Pipe(false).Done("pipe"), Pipe(true).Done("pipe lo"), SMALL_PX), "iron") };
    }

    // The scrap heap's iron: the flanged pipe and the cog (whose teeth small on screen make a plain wheel).
    static MeshKit Pipe(bool lo)
    {
        var iron = new MeshKit();
        iron.Rod(new Vector3(-0.05f, 0.12f, 0.32f), new Vector3(0.62f, 0.36f, 0.05f), 0.08f, 0.08f, lo ? 4 : 6);
        // From here shapes are placed by M. The flange sits at the pipe's lower end with its local
        // up turned along the pipe's direction reversed, so it faces squarely out of the pipe.
        iron.M = MeshKit.At(new Vector3(-0.05f, 0.12f, 0.32f), FromTo(UP, Vector3.Normalize(new Vector3(-0.67f, -0.24f, 0.27f))));
        iron.Lathe(Vector3.Zero, stackalloc Vector2[] { new(0.08f, 0), new(0.14f, 0), new(0.14f, 0.05f), new(0.08f, 0.05f) }, lo ? 4 : 6);
        // This replaces the flange's placement, and the wheel, teeth and hub that follow are all
        // built in the cog's own plane, with its axle along local z; the turn of -82 degrees lays
        // it nearly flat.
        iron.M = MeshKit.At(new Vector3(0.3f, 0.1f, -0.28f), MeshKit.Rot(-82, 10, 0));
        // Small, the teeth blur into the rim: a wheel out to their middle.
        int sides = lo ? 8 : 10;
        // The teeth are centred at radius 0.2 and run from 0.155 to 0.245. The full wheel's rim of
        // 0.17 covers their roots; the plain one goes out to 0.2 to keep about the same size
        // without them.
        float rim = lo ? 0.2f : 0.17f;
        Span<Vector2> hub = stackalloc Vector2[sides];
        for (int i = 0; i < sides; i++) hub[i] = rim * new Vector2(MathF.Cos(MathF.Tau * i / sides), MathF.Sin(MathF.Tau * i / sides));
        iron.Extrude(hub, -0.035f, 0.035f);
        for (int i = 0; i < 8 && !lo; i++)
        {
            float a = MathF.Tau * i / 8;
            iron.Box(new Vector3(0.2f * MathF.Cos(a), 0.2f * MathF.Sin(a), 0), new Vector3(0.09f, 0.07f, 0.06f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a), true);
        }
        iron.C = MeshKit.K(0.55f);
        // The dark hub is 0.08 deep against the wheel's 0.07, so it shows slightly on both faces.
        if (!lo) iron.Box(new Vector3(0, 0, 0), new Vector3(0.08f, 0.08f, 0.08f), NO_TURN);
        iron.C = MeshKit.K(1);
        return iron;
    }
}
