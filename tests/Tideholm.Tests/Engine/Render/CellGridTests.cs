/*
 * Checks that CellGrid, which drops whole cells of renderers at once, never loses one that should
 * be drawn. A test places boxes, calls Settle so that still ones are filed into cells, and then
 * asks Gather what a given View would get. The answer may hold more than is visible, because a
 * kept cell brings all its renderers along, so absence is asserted only where the whole cell
 * should go. Anything moved or changed becomes loose and is judged by itself until it has been
 * still long enough to be filed again.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

[Collection("global state")]
public sealed class CellGridTests
{
    static readonly Mesh cube = Primitives.Get(PrimKind.Cube);
    static readonly Material prop = new("Island/Prop");
    /// <summary>
    /// One entry for each of 32 layers. Zero means no distance limit, and the array is shared, so a
    /// test that needs limits makes its own.
    /// </summary>
    static readonly float[] none = new float[32];

    static MeshRenderer Box(Scene s, Vector3 at, Vector3 scale, int layer = 0, Node parent = null)
    {
        // With a parent the box joins the parent's scene and "at" is relative to that parent.
        var n = parent != null ? new Node("box", parent) : new Node("box", null, s);
        n.Layer = layer;
        n.LocalPosition = at;
        n.LocalScale = scale;
        return n.Add(new MeshRenderer(cube, prop));
    }

    // Steps the grid as the renderer does once a frame, enough frames for still renderers to be filed.
    static void Settle(Scene s)
    {
        // Runs SETTLE + 1 steps, one more than the count of still frames.
        for (int i = 0; i <= CellGrid.SETTLE; i++) s.Cells.Update();
    }

    /// <summary>
    /// The far plane at 1000 lies beyond the boxes, so only direction or a distance limit can drop
    /// one. Shadows and fog are left unset, and tests that need them set them on the result.
    /// </summary>
    static ViewCells View(Vector3 eye, Vector3 fwd, float[] limit = null) => new()
    {
        cam = Frustum.FromViewProj(Proj.LookAlong(eye, fwd, Vector3.UnitY) * Proj.Perspective(60, 16f / 9f, 0.1f, 1000)),
        camPos = eye,
        drawLimit = limit ?? none,
        layerCull = none,
        shadowCull = none,
    };

    static List<MeshRenderer> Gather(Scene s, ViewCells v)
    {
        // One step comes before each query, as in a frame, so a change made just before the call
        // has had a single Update and no time to settle.
        s.Cells.Update();
        var got = new List<MeshRenderer>();
        s.Cells.Gather(ref v, got);
        return got;
    }

    [Fact]
    public void Still_renderers_are_filed_and_a_cell_out_of_view_is_skipped_whole()
    {
        var s = new Scene();
        var ahead = Box(s, new Vector3(5, 0, 40), Vector3.One);
        var behind = Box(s, new Vector3(5, 0, -200), Vector3.One);
        var behind2 = Box(s, new Vector3(6, 0, -201), Vector3.One);
        Settle(s);
        Assert.Equal(0, s.Cells.LooseCount);

        var got = Gather(s, View(Vector3.Zero, Vector3.UnitZ));

        Assert.Contains(ahead, got);
        Assert.DoesNotContain(behind, got);
        Assert.DoesNotContain(behind2, got);
        // The two boxes behind share one cell, and that cell was dropped without looking at
        // either.
        Assert.Equal(1, s.Cells.Passed);
    }

    [Fact]
    public void An_object_on_a_cell_edge_is_drawn_from_the_side_its_centre_is_not_on()
    {
        var s = new Scene();
        // A wall 20 m long across the edge x = 0, filed by its centre at x = -2 (the cell left of the edge).
        var wall = Box(s, new Vector3(-2, 0, 50), new Vector3(20, 2, 1));
        Settle(s);
        // The camera stands right of the edge looking along +x past the wall's side: it sees the wall's end
        // (x 4.5 to 8) and has the wall's centre and the whole cell it is filed in behind it.
        var eye = new Vector3(2, 0, 47);
        var v = View(eye, Vector3.UnitX);
        // These two checks prove the trap is real: the square of the cell is wholly out of view,
        // yet the wall by itself is visible. A grid that judged a cell by its square alone would
        // lose the wall.
        Assert.False(v.cam.Intersects(new Vector3(-32, -50, 32), new Vector3(0, 50, 64)));
        Assert.True(Culling.Visible(v.cam, wall.WorldMin, wall.WorldMax, eye, 0));

        Assert.Contains(wall, Gather(s, v));
    }

    [Fact]
    public void A_moved_static_is_culled_where_it_is_now_and_filed_again_once_still()
    {
        var s = new Scene();
        var rock = Box(s, new Vector3(0, 0, 40), Vector3.One);
        var stay = Box(s, new Vector3(3, 0, 41), Vector3.One);
        Settle(s);
        var lookOld = View(Vector3.Zero, Vector3.UnitZ);
        var lookNew = View(Vector3.Zero, -Vector3.UnitZ);

        rock.Node.LocalPosition = new Vector3(0, 0, -300);
        // The move alone makes the rock loose, before any Update has run.
        Assert.Equal(1, s.Cells.LooseCount);
        // Moved this frame: its bounds are fresh, and the old cell no longer stands for it.
        Assert.Contains(rock, Gather(s, lookNew));
        Assert.Equal(-300, (rock.WorldMin.Z + rock.WorldMax.Z) / 2, 3);
        // The neighbour did not move, so the old cell must go on standing for it.
        Assert.Contains(stay, Gather(s, lookOld));

        Settle(s);
        Assert.Equal(0, s.Cells.LooseCount);
        Assert.Contains(rock, Gather(s, lookNew));
        Assert.DoesNotContain(rock, Gather(s, lookOld));
        Assert.DoesNotContain(stay, Gather(s, lookNew));
    }

    [Fact]
    public void Moving_a_parent_moves_the_filed_children_with_it()
    {
        var s = new Scene();
        var hut = new Node("hut", null, s);
        var wall = Box(s, new Vector3(0, 0, 40), Vector3.One, parent: hut);
        Settle(s);

        // Only the parent is touched. The wall's local z of 40 now puts it at world z = -300, and
        // the grid has to notice this through the parent.
        hut.LocalPosition = new Vector3(0, 0, -340);

        Assert.Contains(wall, Gather(s, View(Vector3.Zero, -Vector3.UnitZ)));
        Settle(s);
        Assert.DoesNotContain(wall, Gather(s, View(Vector3.Zero, Vector3.UnitZ)));
    }

    [Fact]
    public void A_mesh_that_grows_under_a_filed_renderer_is_bounded_again()
    {
        var s = new Scene();
        var m = new Mesh { vertices = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 0, 1) }, indices = new[] { 0, 1, 2 } };
        m.Changed();
        var n = new Node("sheet", null, s) { LocalPosition = new Vector3(0, 0, -100) };
        var r = n.Add(new MeshRenderer(m, prop));
        Settle(s);
        var ahead = View(Vector3.Zero, Vector3.UnitZ);
        Assert.DoesNotContain(r, Gather(s, ahead));

        // The node stays at z = -100, but the sheet now reaches z = 50, in front of the eye. No
        // transform changes, so Changed is the only sign the grid gets.
        m.vertices = new[] { Vector3.Zero, new Vector3(1, 0, 150), new Vector3(0, 0, 150) };
        m.Changed();

        Assert.Contains(r, Gather(s, ahead));
    }

    [Theory]
    [InlineData(0, 0, 0)]       // at the middle of a cell
    [InlineData(0.01f, 0, 31.99f)] // at its corner
    [InlineData(5, 1, 12)]
    public void A_camera_inside_a_cell_keeps_that_cell_whichever_way_it_looks(float x, float y, float z)
    {
        var s = new Scene();
        var eye = new Vector3(x, y, z);
        // Props round the camera in the same cell, one of them right behind it.
        var near = Box(s, eye + new Vector3(0, 0, 3), Vector3.One);
        var back = Box(s, eye - new Vector3(0, 0, 3), Vector3.One);
        Settle(s);
        foreach (var fwd in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY })
        {
            var v = View(eye, fwd);
            // Only boxes that are visible by themselves are demanded: looking along +z the near
            // one must be there, while the one behind may be in the list or not.
            var got = Gather(s, v);
            foreach (var r in new[] { near, back })
                if (Culling.Visible(v.cam, r.WorldMin, r.WorldMax, eye, 0)) Assert.Contains(r, got);
        }
    }

    [Fact]
    public void A_cell_of_mixed_layers_is_kept_as_far_as_its_farthest_layer_draws()
    {
        var s = new Scene();
        var pebble = Box(s, new Vector3(0, 0, 120), Vector3.One, layer: 9);
        var tree = Box(s, new Vector3(2, 0, 121), Vector3.One, layer: 11);
        var lone = Box(s, new Vector3(0, 0, 250), Vector3.One, layer: 9);
        Settle(s);
        // Limits are indexed by layer. The pebble at 120 is past its own 85, but the tree beside
        // it draws to 200 and keeps their shared cell; the lone box at 250 has no such neighbour.
        var limit = new float[32];
        limit[9] = 85;
        limit[11] = 200;

        var got = Gather(s, View(Vector3.Zero, Vector3.UnitZ, limit));

        Assert.Contains(tree, got);
        Assert.Contains(pebble, got);
        Assert.DoesNotContain(lone, got);
    }

    [Fact]
    public void A_renderer_drawn_farther_than_its_layer_keeps_its_cell()
    {
        var s = new Scene();
        var palm = Box(s, new Vector3(0, 0, 150), Vector3.One, layer: 10);
        Settle(s);
        var limit = new float[32];
        limit[10] = 100;
        var v = View(Vector3.Zero, Vector3.UnitZ, limit);
        v.fogEnd = 400;
        // At 150 the palm is beyond its layer's 100.
        Assert.DoesNotContain(palm, Gather(s, v));

        // The renderer's own distance replaces the layer's limit, and the cell has to take it over
        // when the palm is filed again.
        palm.drawDistance = 1000;
        Settle(s);

        Assert.Contains(palm, Gather(s, v));
        // Fog still caps the longer distance: it ends at 120, short of the palm at 150. It belongs
        // to the view, so no Settle is needed.
        v.fogEnd = 120;
        Assert.DoesNotContain(palm, Gather(s, v));
    }

    [Fact]
    public void Changing_a_layer_refiles_the_renderer()
    {
        var s = new Scene();
        var r = Box(s, new Vector3(0, 0, 150), Vector3.One, layer: 9);
        Settle(s);
        var limit = new float[32];
        limit[9] = 85;
        Assert.DoesNotContain(r, Gather(s, View(Vector3.Zero, Vector3.UnitZ, limit)));

        // Layer 11 has no limit in this array, so the box must show at once while loose and also
        // after it is filed under its new layer.
        r.Node.Layer = 11;

        Assert.Contains(r, Gather(s, View(Vector3.Zero, Vector3.UnitZ, limit)));
        Settle(s);
        Assert.Contains(r, Gather(s, View(Vector3.Zero, Vector3.UnitZ, limit)));
    }

    [Fact]
    public void Destroyed_renderers_leave_the_grid()
    {
        var s = new Scene();
        var r = Box(s, new Vector3(0, 0, 40), Vector3.One);
        Settle(s);
        r.Node.Destroy();
        // Gather's single Update has to be enough; a destroyed renderer must not wait to settle.
        Assert.DoesNotContain(r, Gather(s, View(Vector3.Zero, Vector3.UnitZ)));
    }

    [Fact]
    public void Nothing_a_renderer_on_its_own_would_show_is_left_out()
    {
        // Many boxes of all sizes, some straddling cells, seen from many eyes: whatever passes the test of a
        // renderer by itself (view and layer distance, or casting into the shadow map) is always gathered.
        var rnd = new Random(5);
        var s = new Scene();
        var all = new List<MeshRenderer>();
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(rnd.Next(-300, 300), rnd.Next(-20, 40), rnd.Next(-300, 300));
            // The random factor can come close to zero, so 0.1 is added below to keep each box
            // from vanishing.
            var size = new Vector3(rnd.Next(1, 60), rnd.Next(1, 20), rnd.Next(1, 60)) * (float)rnd.NextDouble();
            var r = Box(s, at, size + new Vector3(0.1f), layer: 9 + i % 3);
            // Some go farther than their layer, as trees do.
            if (i % 7 == 0) r.drawDistance = 300;
            all.Add(r);
        }
        Settle(s);
        var limit = new float[32];
        // Layers 9 to 11 are in use; 11 keeps its zero and so is drawn at any distance.
        limit[9] = 85; limit[10] = 190;
        var shadow = new float[32];
        shadow[9] = 40;
        var sun = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.3f));
        for (int k = 0; k < 60; k++)
        {
            var eye = new Vector3(rnd.Next(-250, 250), rnd.Next(0, 30), rnd.Next(-250, 250));
            // The vertical part stays within 0.2 either way before normalising, so most views look
            // roughly level across the field of boxes.
            var fwd = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() * 0.4f - 0.2f, (float)rnd.NextDouble() - 0.5f));
            var v = View(eye, fwd, limit);
            v.shadows = true;
            v.fogEnd = 260;
            v.fit = ShadowFit.Fit(eye, fwd, 60, 16f / 9f, 70, sun, 2048);
            // The light's frustum comes from the fit, so the fit has to be set first.
            v.light = Frustum.FromViewProj(v.fit.viewProj);
            v.layerCull = limit;
            v.shadowCull = shadow;
            var got = new HashSet<MeshRenderer>(Gather(s, v));
            foreach (var r in all)
            {
                float d = Culling.DistanceToBox(eye, r.WorldMin, r.WorldMax);
                int l = r.Node.Layer;
                // The same choice the grid has to make: a renderer's own distance, cut by fog, if
                // it has one, and otherwise its layer's limit.
                float far = r.drawDistance > 0 ? Culling.DrawLimit(r.drawDistance, true, v.fogEnd) : limit[l];
                bool seen = Culling.Visible(v.cam, r.WorldMin, r.WorldMax, eye, far);
                // A box outside the camera's view can still throw a shadow into it, so casting is
                // tested against the light's frustum, the layer's shadow range and the area the
                // fit covers.
                bool casts = Culling.CastsShadow(shadow[l], d) && Culling.Visible(v.light, r.WorldMin, r.WorldMax, eye, limit[l])
                    && ShadowFit.Covers(v.fit, r.WorldMin, r.WorldMax);
                // The test runs one way only: a gathered box that nobody sees costs a little time,
                // but a missing one would be a hole in the picture or its shadows.
                if (seen || casts) Assert.Contains(r, got);
            }
        }
    }
}
