/*
 * Runs two worlds side by side in one process and checks that nothing kept for one is seen through
 * the other. The first test follows a small counter from creation on demand to disposal with its
 * world. The second fills two headless hosts with the same kinds of components and steps them in
 * turn. Scale, light and text measuring are given different values in the two, so state shared
 * between them would show up as a wrong object or number.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Scene;

/// <summary>Two worlds in one process keep their own state, whichever ran last.</summary>
public class TwoWorldsTests
{
    private sealed class Counter : IPerWorld<Counter>, IDisposable
    {
        /// <summary>
        /// Static, so it counts creations across both worlds; the test sets it to zero before
        /// making any.
        /// </summary>
        public static int Made;

        public World? Owner { get; private init; }

        public int Count { get; set; }

        public bool Disposed { get; private set; }

        public static Counter Create(World world)
        {
            Made++;
            return new Counter { Owner = world };
        }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void PerWorldState_IsMadeOncePerWorld_KeptApart_AndDisposedWithItsWorld()
    {
        Counter.Made = 0;
        var first = new World(1);
        var second = new World(2);
        // Peek only looks. It has to come before the first Get, which would create the counter.
        Assert.Null(first.Peek<Counter>());

        first.Get<Counter>().Count = 3;
        second.Get<Counter>().Count = 5;
        // Must reach the same counter again: 3 + 1 gives the 4 checked below, where a fresh one
        // would hold 1 and raise Made to 3.
        first.Get<Counter>().Count++;

        Assert.Equal(2, Counter.Made);
        Assert.Equal(4, first.Get<Counter>().Count);
        Assert.Equal(5, second.Get<Counter>().Count);
        Assert.Same(first, first.Get<Counter>().Owner);

        // Taken before the disposal, since Get throws once the world is disposed.
        var kept = first.Get<Counter>();
        first.Dispose();
        Assert.True(kept.Disposed);
        Assert.False(second.Get<Counter>().Disposed);
        Assert.Throws<ObjectDisposedException>(() => first.Get<Counter>());
        second.Dispose();
    }

    private static (Camera Camera, MeshRenderer Renderer, CameraRig Rig, Canvas Canvas, UiText Text) Furnish(World world, string name)
    {
        var camera = world.CreateObject(name + " camera").Add<Camera>();
        camera.SceneObject.Add<CameraBrain>();
        var renderer = world.CreateObject(name + " chair").Add<MeshRenderer>();
        var rig = world.CreateObject(name + " rig").Add<CameraRig>();
        var canvas = world.CreateObject(name + " hud").Add<Canvas>();
        var text = canvas.SceneObject.CreateChild("label").Add<UiText>();
        text.Text = "12345";
        // The two lights differ, 0.5 for "a" and 2 otherwise, so the light colours read at the end
        // tell the worlds apart.
        world.CreateObject(name + " light").Add<Light>().Intensity = name == "a" ? 0.5f : 2f;
        return (camera, renderer, rig, canvas, text);
    }

    [Fact]
    public void Engine_systems_belong_to_their_world_while_two_worlds_alternate()
    {
        using var a = new HeadlessHost(1);
        var inA = Furnish(a.World, "a");
        using var b = new HeadlessHost(2);
        var inB = Furnish(b.World, "b");
        a.World.Ui.UiScale = 1.25f;
        // Five characters at 100 each make the label 500 wide in b alone.
        b.World.Screen.TextMeasurer = (text, size) => new Vector2(text.Length * 100f, size);

        for (int i = 0; i < 3; i++)
        {
            a.Step();
            b.Step();
        }

        foreach (var (host, own, other) in new[] { (a, inA, inB), (b, inB, inA) })
        {
            var world = host.World;
            Assert.Same(own.Camera, world.Rendering.MainCamera);
            Assert.Equal([own.Renderer], world.Rendering.MeshRenderers);
            Assert.Same(own.Rig, world.CameraRigs.FindLive());
            Assert.Equal([own.Canvas], world.Ui.Canvases);
            Assert.DoesNotContain(other.Canvas, world.Ui.Canvases);
        }
        // The first world's UI system outlived the second one's start, and kept its scale.
        Assert.Equal(1.25f, a.World.Ui.UiScale);
        Assert.Equal(1f, b.World.Ui.UiScale);
        Assert.Equal(0.5f, a.World.Rendering.LightSettings.Color.X, 3);
        Assert.Equal(2f, b.World.Rendering.LightSettings.Color.X, 3);
        Assert.Equal(500f, inB.Text.MeasureText().X);
        Assert.NotEqual(500f, inA.Text.MeasureText().X);
    }
}
