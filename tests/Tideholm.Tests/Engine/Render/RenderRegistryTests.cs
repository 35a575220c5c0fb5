/*
 * Runs scenes without a window to check that the lists of lights and custom drawers follow the
 * life of their nodes, and that frames still reach their end-of-frame callbacks when no image can
 * be captured.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm.Tests.Engine.Render;

[Collection("global state")]
public sealed class RenderRegistryTests
{
    sealed class Sparks : Behaviour, ICustomDraw
    {
        public bool Transparent => true;
        public void Draw(DrawContext ctx) { }
    }

    [Fact]
    public void Lights_and_custom_drawers_are_found_while_they_exist()
    {
        var scene = new Scene();
        var n = new Node("lamp", null, scene);
        var l = n.Add(new Light { kind = LightKind.Point });
        var s = new Node("fx", n).Add(new Sparks());
        Assert.Contains(l, scene.Lights);
        Assert.Contains(s, scene.CustomDraws);

        // Only the lamp node is destroyed; the drawer sits on its child and must leave the list
        // with it, at once and without a frame in between.
        n.Destroy();

        Assert.DoesNotContain(l, scene.Lights);
        Assert.DoesNotContain(s, scene.CustomDraws);
    }

    [Fact]
    public void Headless_frames_run_without_a_window()
    {
        var scene = new Scene();
        var cam = new Node("cam", null, scene).Add(new Camera());
        scene.MainCamera = cam;
        new Node("box", null, scene).Add(new MeshRenderer(Primitives.Get(PrimKind.Cube), new Material("Island/Prop")));
        int ends = 0;
        new Node("r", null, scene).Add(new EndCounter(() => ends++));
        for (int i = 0; i < 3; i++) scene.Frame(1 / 60f);
        Assert.Equal(3, ends);
        Assert.Null(scene.Graphics.CaptureJpeg(80));
    }

    sealed class EndCounter : Behaviour
    {
        readonly Action hit;
        public EndCounter(Action a) { hit = a; }
        protected override void OnEnable() => Start(Loop());
        /// <summary>
        /// Waits before it counts, so enabling the component adds nothing and each finished frame
        /// adds one: three frames give 3.
        /// </summary>
        IEnumerator<object> Loop() { while (true) { yield return EndOfFrame.I; hit(); } }
    }
}
