using System.Numerics;
using Calendra.Engine;

namespace Calendra.Engine.Tests.UI;

/// <summary>The screen layout of world labels: priority order, sliding clear, fading, keeping inside the window.</summary>
public class WorldLabelTests
{
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost host = new(screenWidth: 540, screenHeight: 960);
        public readonly Camera camera;

        public Scene()
        {
            var obj = World.CreateObject("Camera");
            obj.Position = new Vector3(0f, 0f, -10f);
            camera = obj.Add<Camera>();
            obj.Add<WorldLabelLayout>();
        }

        public World World => host.World;

        /// <summary>A 1 m billboard label at a world point.</summary>
        public WorldLabel Label(string name, Vector3 at, int priority, bool movable = true)
        {
            var obj = World.CreateObject(name);
            obj.Position = at;
            obj.LocalScale = new Vector3(0.01f);
            obj.Add<UiRect>().Size = new Vector2(100f, 100f);
            obj.Add(new Canvas { RenderMode = CanvasRenderMode.World, Facing = WorldCanvasFacing.Billboard });
            UiBuild.Image(obj, "Back", Vector2.Zero, new Vector2(100f, 100f), Vector4.One);
            var label = obj.Add<WorldLabel>();
            label.Priority = priority;
            label.Movable = movable;
            return label;
        }

        public void Frames(int n = 10)
        {
            for (int i = 0; i < n; i++)
                host.Step(1f / 60f);
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void The_lower_label_slides_clear_of_the_higher_one_which_keeps_its_place()
    {
        using var scene = new Scene();
        var sign = scene.Label("Sign", new Vector3(0.2f, 0f, 0f), priority: 1);
        var price = scene.Label("Price", Vector3.Zero, priority: 10);
        scene.Frames();
        Assert.Equal(Vector2.Zero, price.Shift);
        Assert.NotEqual(Vector2.Zero, sign.Shift);
        Assert.False(WorldLabelLayout.Overlaps(price.ScreenRect, sign.ScreenRect));
        // Where the sign is drawn agrees with where the layout put it.
        var seen = scene.camera.WorldToScreenPoint(sign.SceneObject.Position);
        Assert.Equal(sign.ScreenRect.Center.X, seen.X, 0.5f);
        Assert.Equal(sign.ScreenRect.Center.Y, seen.Y, 0.5f);
        Assert.Equal(1f, sign.Get<Canvas>()!.Alpha);
    }

    [Fact]
    public void A_label_that_may_not_move_fades_under_the_hud_and_comes_back_when_it_goes()
    {
        using var scene = new Scene();
        var label = scene.Label("Fixed", Vector3.Zero, priority: 5, movable: false);
        var hud = UiBuild.Canvas(scene.World, "HUD");
        var bar = UiBuild.Image(hud.SceneObject, "Bar", Vector2.Zero, new Vector2(600f, 200f), Vector4.One);
        bar.SceneObject.Add<ScreenObstacle>();
        scene.Frames(30);
        Assert.Equal(0f, label.TargetAlpha);
        Assert.Equal(0f, label.Get<Canvas>()!.Alpha);
        bar.SceneObject.SetActive(false);
        scene.Frames(30);
        Assert.Equal(1f, label.Get<Canvas>()!.Alpha);
    }

    [Fact]
    public void A_label_past_the_window_edge_is_pulled_back_inside_whole()
    {
        using var scene = new Scene();
        var label = scene.Label("Edge", new Vector3(3.4f, -5.6f, 0f), priority: 0);
        scene.Frames();
        var r = label.ScreenRect;
        Assert.True(r.X >= 0f && r.Y >= 0f && r.Right <= 540f && r.Bottom <= 960f, $"{r}");
        Assert.NotEqual(Vector2.Zero, label.Shift);
    }

    /// <summary>A sign on a bobbing arm, past the window's edge: it stays at the edge, beside where it belongs, however long it bobs.</summary>
    [Fact]
    public void A_label_whose_parent_moves_every_frame_keeps_its_slide_and_does_not_drift()
    {
        using var scene = new Scene();
        var arm = scene.World.CreateObject("Arm");
        arm.Position = new Vector3(3.4f, 1f, 0f);
        var label = scene.Label("Sign", Vector3.Zero, priority: 0, movable: false);
        label.SceneObject.SetParent(arm, keepWorldPlacement: false);
        float firstRight = 0f;
        for (int frame = 0; frame < 240; frame++)
        {
            arm.Position = new Vector3(3.4f, 1f + 0.2f * MathF.Sin(frame * 0.2f), 0f);
            scene.Frames(1);
            var r = label.ScreenRect;
            Assert.True(r.X >= 0f && r.Right <= 540f, $"frame {frame}: {r}");
            if (frame == 10)
                firstRight = r.Right;
            if (frame > 10)
                Assert.Equal(firstRight, r.Right, 1f);
        }
        // Put back in its parent as it was built: the slide is the layout's alone.
        label.SceneObject.SetActive(false);
        Assert.Equal(Vector3.Zero, label.SceneObject.LocalPosition);
    }

    /// <summary>
    /// A sign over something past the window's edge is pulled in; the pull is not counted as a
    /// slide, so it may still step a short way aside off the HUD where the pull left it.
    /// </summary>
    [Fact]
    public void A_label_pulled_in_from_past_the_edge_may_still_step_off_the_hud()
    {
        using var scene = new Scene();
        var label = scene.Label("Sign", new Vector3(4.5f, 0f, 0f), priority: 0);
        label.MaxShift = 100f;
        var hud = UiBuild.Canvas(scene.World, "HUD");
        // A side bar down the right edge, where the pull inside puts the sign.
        var bar = UiBuild.Image(hud.SceneObject, "Bar", new Vector2(-40f, 0f), new Vector2(80f, 120f), Vector4.One, anchor: new Vector2(1f, 0.5f));
        bar.SceneObject.Add<ScreenObstacle>();
        scene.Frames(30);

        var r = label.ScreenRect;
        Assert.True(r.X >= 0f && r.Right <= 540f, $"{r}");
        Assert.False(WorldLabelLayout.Overlaps(r, bar.SceneObject.Get<ScreenObstacle>()!.Bounds), $"{r} covers the bar");
        Assert.Equal(1f, label.TargetAlpha);
    }
    /// <summary>
    /// Frames nobody draws lay nothing out: the sign stays where it was built until something asks
    /// where it is; then it is laid out for the frame that passed, and ever after when asked.
    /// </summary>
    [Fact]
    public void Labels_are_laid_out_only_when_asked_and_then_for_the_last_frame()
    {
        using var scene = new Scene();
        var sign = scene.Label("Sign", new Vector3(0.2f, 0f, 0f), priority: 1);
        var price = scene.Label("Price", Vector3.Zero, priority: 10);
        scene.Frames();
        Assert.Equal(new Vector3(0.2f, 0f, 0f), sign.SceneObject.LocalPosition);

        Assert.NotEqual(Vector2.Zero, sign.Shift);
        Assert.NotEqual(new Vector3(0.2f, 0f, 0f), sign.SceneObject.LocalPosition);
        Assert.False(WorldLabelLayout.Overlaps(price.ScreenRect, sign.ScreenRect));

        // The price goes away in a frame nobody asks about: the next question sees it gone.
        price.SceneObject.Position = new Vector3(3f, 3f, 0f);
        scene.Frames(1);
        Assert.Equal(Vector2.Zero, sign.Shift);
        Assert.Equal(new Vector3(0.2f, 0f, 0f), sign.SceneObject.LocalPosition);
    }

    /// <summary>A fade that frames passed over unasked has gone as far as it would have frame by frame.</summary>
    [Fact]
    public void A_fade_spans_the_frames_between_two_layouts()
    {
        using var scene = new Scene();
        var label = scene.Label("Fixed", Vector3.Zero, priority: 5, movable: false);
        var hud = UiBuild.Canvas(scene.World, "HUD");
        var bar = UiBuild.Image(hud.SceneObject, "Bar", Vector2.Zero, new Vector2(600f, 200f), Vector4.One);
        bar.SceneObject.Add<ScreenObstacle>();
        scene.Frames(1);
        Assert.Equal(0f, label.TargetAlpha);
        float afterOne = label.Get<Canvas>()!.Alpha;
        scene.Frames(2);
        float afterThree = label.Get<Canvas>()!.Alpha;
        // exp(-t / 0.08 s): one frame leaves about 81 %, three about 53 %.
        Assert.Equal(MathF.Exp(-1f / 60f / WorldLabelLayout.EaseSeconds), afterOne, 0.01f);
        Assert.Equal(MathF.Exp(-3f / 60f / WorldLabelLayout.EaseSeconds), afterThree, 0.01f);
    }

    /// <summary>
    /// A crowd of labels and a few HUD bars, many more than a salon shows: every label that is
    /// shown keeps clear of every other and of the bars, whichever screen cells they fall in.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_crowd_of_labels_never_overlaps_wherever_it_falls(int seed)
    {
        using var scene = new Scene();
        var random = new Random(seed);
        var labels = new List<WorldLabel>();
        for (int i = 0; i < 160; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 9.0 - 4.5), (float)(random.NextDouble() * 16.0 - 8.0), (float)(random.NextDouble() * 4.0));
            var label = scene.Label("L" + i, at, priority: random.Next(4), movable: random.Next(5) > 0);
            label.SceneObject.LocalScale = new Vector3((float)(0.002 + random.NextDouble() * 0.008));
            labels.Add(label);
        }
        var hud = UiBuild.Canvas(scene.World, "HUD");
        var bars = new List<ScreenObstacle>();
        foreach (var (at, size) in new[] { (new Vector2(0f, 400f), new Vector2(540f, 120f)), (new Vector2(-200f, -300f), new Vector2(90f, 300f)) })
            bars.Add(UiBuild.Image(hud.SceneObject, "Bar", at, size, Vector4.One).SceneObject.Add<ScreenObstacle>());
        scene.Frames(3);

        var shown = labels.Where(l => l.IsPlaced && l.TargetAlpha > 0f).ToList();
        Assert.True(shown.Count > 40, $"only {shown.Count} shown");
        for (int i = 0; i < shown.Count; i++)
        {
            var a = shown[i].ScreenRect;
            Assert.True(a.X >= 0f && a.Y >= 0f && a.Right <= 540f && a.Bottom <= 960f, $"{shown[i].SceneObject.Name} {a} outside");
            foreach (var bar in bars)
                Assert.False(WorldLabelLayout.Overlaps(a, bar.Bounds), $"{shown[i].SceneObject.Name} {a} under {bar.Bounds}");
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(WorldLabelLayout.Overlaps(a, shown[j].ScreenRect), $"{shown[i].SceneObject.Name} {a} over {shown[j].SceneObject.Name} {shown[j].ScreenRect}");
        }
    }

    /// <summary>An obstacle that only lower labels keep out of: the small sign slides off it, the price over it stays where it belongs.</summary>
    [Fact]
    public void An_obstacle_for_lower_labels_moves_only_those()
    {
        using var scene = new Scene();
        var price = scene.Label("Price", new Vector3(-1.5f, 0f, 0f), priority: 10);
        var sign = scene.Label("Sign", new Vector3(1.5f, 0f, 0f), priority: 1);
        scene.Frames();
        var priceHome = price.ScreenRect;
        var signHome = sign.ScreenRect;
        var hud = UiBuild.Canvas(scene.World, "HUD");
        // One wide strip across both labels' places.
        var strip = UiBuild.Image(hud.SceneObject, "Strip", Vector2.Zero, new Vector2(1000f, 60f), Vector4.One);
        strip.SceneObject.Add<ScreenObstacle>().KeepsOutBelow = 5;
        scene.Frames(30);

        Assert.Equal(priceHome, price.ScreenRect);
        Assert.NotEqual(signHome, sign.ScreenRect);
        Assert.False(WorldLabelLayout.Overlaps(sign.ScreenRect, strip.SceneObject.Get<ScreenObstacle>()!.Bounds), $"{sign.ScreenRect} covers the strip");
        Assert.Equal(1f, sign.TargetAlpha);
    }
}
