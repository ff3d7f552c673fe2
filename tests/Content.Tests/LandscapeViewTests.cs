using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Tests;

/// <summary>
/// A landscape window shows the salon: every shipped level at each window shape, the player
/// stood on a 3 x 3 grid of the floor, checked from what the view itself saw (the same figures
/// `--report-view` writes).
/// </summary>
public class LandscapeViewTests
{
    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 2560, 1440 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_view_shows_what_is_on_the_floor_clear_of_the_hud(int width, int height)
    {
        var faults = new List<string>();
        var output = new List<string>();
        for (int level = 0; level < FramingTests.LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level, screen: (width, height));
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.6f);
            var focus = run.World.FindFirst<CameraFocus>()!;
            var area = focus.Area;
            Assert.True(focus.Turned);
            foreach (float fx in new[] { 0.12f, 0.5f, 0.88f })
            {
                foreach (float fz in new[] { 0.08f, 0.5f, 0.92f })
                {
                    var at = FramingTests.Standable(new Vector3(area.MinX + area.Width * fx, 0f, area.MinZ + area.Depth * fz));
                    FramingTests.Teleport(run, at);
                    run.Seconds(1.5f);
                    string where = $"level {level + 1} at ({at.X:0.0}, {at.Z:0.0}) d={focus.LandscapeDistance:0.0}";
                    var camera = run.World.Rendering.MainCamera!;
                    var seen = ViewFigures.Of(run.World);
                    var framed = focus.Framed;
                    int partly = 0;
                    var things = new List<ViewObject>();
                    new ViewObjects().Collect(things);
                    for (int i = 0; i < things.Count; i++)
                    {
                        var c = things[i].Ground.Centre;
                        bool mustShow = framed.Contains(c.X, c.Z);
                        var o = seen.Objects[i];
                        // Anything else the view shows in part at its edges, it keeps clear of the HUD.
                        if (!mustShow && o.Covered)
                            partly++;
                        if (mustShow && (!o.Inside || o.Covered))
                            faults.Add($"{where}: {o.Kind} {o.Key} at {o.Rect} inside={o.Inside} covered={o.Covered}");
                    }
                    if (focus.Whole)
                    {
                        var floor = ViewFigures.RectOf(camera, area);
                        if (floor.X < -1f || floor.Y < -1f || floor.Right > width + 1f || floor.Bottom > height + 1f)
                            faults.Add($"{where}: the floor is seen at {floor}");
                    }
                    if (partly > 0)
                        output.Add($"{where}: {partly} things beyond the frame under the HUD");
                    float share = FramingTests.EmptyShare(run.World, camera, area, dressedCounts: true);
                    if (share > 0.25f)
                        faults.Add($"{where}: {share:P0} bare ground");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults.Take(60)));
        Assert.True(output.Count == 0, string.Join('\n', output.Take(60)));
    }

    public static TheoryData<int, int, float> TallShapes => new() { { 540, 960, 1f }, { 720, 1280, 1f }, { 540, 960, 1.4f } };

    /// <summary>
    /// A tall window follows the player, so far things slide anywhere in it: the HUD sits in bars
    /// the view is not drawn under, and nothing on the floor, nor any label, lies under a HUD
    /// piece, wherever the player stands (things past the view's edges are fine), at the
    /// interface's sizes too.
    /// </summary>
    [Theory]
    [MemberData(nameof(TallShapes))]
    public void A_tall_window_keeps_the_floor_and_its_labels_off_the_hud(int width, int height, float uiScale)
    {
        var faults = new List<string>();
        for (int level = 0; level < FramingTests.LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level, screen: (width, height));
            run.World.Get<Quillory.Settings.UserSettings>().SetUiScale(uiScale);
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.6f);
            var focus = run.World.FindFirst<CameraFocus>()!;
            var camera = run.World.Rendering.MainCamera!;
            Assert.False(focus.Turned);
            var area = focus.Area;
            foreach (float fx in new[] { 0.12f, 0.5f, 0.88f })
            {
                foreach (float fz in new[] { 0.08f, 0.5f, 0.92f })
                {
                    var at = FramingTests.Standable(new Vector3(area.MinX + area.Width * fx, 0f, area.MinZ + area.Depth * fz));
                    FramingTests.Teleport(run, at);
                    run.Seconds(1.5f);
                    string where = $"level {level + 1} at ({at.X:0.0}, {at.Z:0.0})";
                    var seen = ViewFigures.Of(run.World);
                    var view = camera.ViewRect;
                    // The HUD's pieces all lie in the bars, off the view.
                    foreach (var h in seen.Hud)
                    {
                        if (WorldLabelLayout.Overlaps(h, view))
                            faults.Add($"{where}: a HUD piece at {h} reaches into the view {view}");
                    }
                    foreach (var o in seen.Objects.Where(o => o.Covered))
                        faults.Add($"{where}: {o.Kind} {o.Key} at {o.Rect} is under the HUD");
                    // Nor does a label shown lie under a piece or hang over a bar.
                    foreach (var l in seen.Labels.Where(l => !l.Faded && WorldLabelLayout.Overlaps(l.Rect, new PixelRect(0f, 0f, width, height))))
                    {
                        if (l.Rect.Y < view.Y - 0.5f || l.Rect.Bottom > view.Bottom + 0.5f)
                            faults.Add($"{where}: '{l.Text}' at {l.Rect} is over a bar (view {view})");
                        foreach (var h in seen.Hud.Where(h => WorldLabelLayout.Overlaps(h, l.Rect)))
                            faults.Add($"{where}: '{l.Text}' at {l.Rect} is under the HUD's {h}");
                    }
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct().Take(60)));
    }

    /// <summary>Up on the keys walks up the screen, in a tall window and in a turned wide one alike.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_keys_walk_as_seen_on_screen(int width, int height)
    {
        using var run = new SalonRun(screen: (width, height));
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(1f);
        var camera = run.World.Rendering.MainCamera!;
        foreach (var (key, expected) in new[] { (Key.W, new Vector2(0f, -1f)), (Key.D, new Vector2(1f, 0f)), (Key.S, new Vector2(0f, 1f)), (Key.A, new Vector2(-1f, 0f)) })
        {
            var from = run.Player.Position;
            run.input.SetKey(key, true);
            run.Seconds(0.5f);
            run.Release();
            run.Seconds(0.3f);
            var a = camera.WorldToScreenPoint(from);
            var b = camera.WorldToScreenPoint(run.Player.Position);
            var moved = Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
            Assert.True(Vector2.Dot(moved, expected) > 0.9f, $"{key} moved the player {moved} on screen");
        }
    }

    public static TheoryData<int, int> AllShapes => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 2560, 1440 } };

    /// <summary>
    /// The labels shown (prices, names, pad labels, the stack count) never cover each other, the
    /// HUD or a pad that is not their own, on the home screen and in play wherever the player stands.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Labels_keep_clear_of_each_other_the_hud_and_the_pads(int width, int height)
    {
        var faults = new List<string>();
        for (int level = 0; level < FramingTests.LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level, screen: (width, height));
            run.Seconds(1f);
            Check(run, $"level {level + 1} home", faults);
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.6f);
            var area = run.World.FindFirst<CameraFocus>()!.Area;
            foreach (float fx in new[] { 0.12f, 0.5f, 0.88f })
            {
                foreach (float fz in new[] { 0.08f, 0.5f, 0.92f })
                {
                    var at = FramingTests.Standable(new Vector3(area.MinX + area.Width * fx, 0f, area.MinZ + area.Depth * fz));
                    FramingTests.Teleport(run, at);
                    run.Seconds(1.5f);
                    Check(run, $"level {level + 1} at ({at.X:0.0}, {at.Z:0.0})", faults);
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct().Take(60)));
    }

    private static void Check(SalonRun run, string where, List<string> faults)
    {
        var seen = ViewFigures.Of(run.World);
        var screen = run.World.Screen;
        var window = new PixelRect(0f, 0f, screen.Width, screen.Height);
        var shown = seen.Labels.Where(l => !l.Faded && WorldLabelLayout.Overlaps(l.Rect, window)).ToList();
        // The HUD's obstacles; the player's own clearance, which only hints and signs keep out of, is not one.
        var obstacles = run.World.FindAll<ScreenObstacle>().Where(o => o.Enabled && o.SceneObject.ActiveInHierarchy && o.KeepsOutBelow == int.MaxValue).Select(o => o.Bounds).ToList();
        // The title screen's heading and the key badge of the focused button, read from the UI itself.
        foreach (var name in new[] { "Title", "FocusKey" })
        {
            foreach (var rect in run.World.FindAll<UiRect>().Where(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy && r.SceneObject.Parent?.Name is "Home" or "Overlay" or null))
                obstacles.Add(rect.ScreenRect);
        }
        var pads = seen.Objects.Where(o => o.Kind == "pad").ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            var a = shown[i];
            for (int j = i + 1; j < shown.Count; j++)
            {
                if (WorldLabelLayout.Overlaps(a.Rect, shown[j].Rect))
                    faults.Add($"{where}: '{a.Text}' {a.Rect} and '{shown[j].Text}' {shown[j].Rect} overlap");
            }
            foreach (var o in obstacles)
            {
                if (WorldLabelLayout.Overlaps(a.Rect, o))
                    faults.Add($"{where}: '{a.Text}' {a.Rect} is under the HUD's {o}");
            }
            foreach (var pad in pads)
            {
                bool own = a.Text.StartsWith(PadName(pad.Key), StringComparison.Ordinal);
                if (!own && WorldLabelLayout.Overlaps(Shrunk(a.Rect), pad.Rect))
                    faults.Add($"{where}: '{a.Text}' {a.Rect} lies on the {pad.Key} pad {pad.Rect}");
            }
        }
    }

    private static string PadName(string key) => key switch
    {
        "CashierHire" => "Cashier",
        "AssistantHire" => "Assistant",
        _ => key,
    };

    // The drawn text sits inside its box's padding.
    private static PixelRect Shrunk(PixelRect r) => new(r.X + 3f, r.Y + 3f, r.Width - 6f, r.Height - 6f);

    /// <summary>
    /// On the title screen a key press shows the focus on the play button (the whole screen) and
    /// its key badge at the window's bottom-right corner, over the cashier's pad: the pad's name
    /// gives way to it.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_key_badge_covers_no_label(int width, int height)
    {
        using var run = new SalonRun(screen: (width, height));
        run.Seconds(1f);
        run.input.SetKey(Key.Down, true);
        run.Seconds(0.1f);
        run.input.SetKey(Key.Down, false);
        run.Seconds(0.5f);
        var badge = run.World.FindAll<UiRect>(includeInactive: true).Single(r => r.SceneObject.Name == "FocusKey");
        Assert.True(badge.SceneObject.ActiveInHierarchy, $"the key badge is not shown (focus on {run.World.Ui.FocusedButton?.SceneObject.Name}, last device {run.World.Input.LastDevice})");
        var seen = ViewFigures.Of(run.World);
        Assert.Contains(seen.Labels, l => l.Text.StartsWith("Cashier", StringComparison.Ordinal));
        var under = seen.Labels.Where(l => !l.Faded && WorldLabelLayout.Overlaps(l.Rect, badge.ScreenRect)).Select(l => $"'{l.Text}' at {l.Rect}");
        Assert.True(!under.Any(), $"under the badge at {badge.ScreenRect}: {string.Join(", ", under)}");
    }

    /// <summary>
    /// A salon too long to be seen whole is framed by the room the player is in and the floor
    /// within reach of them (the fifth salon, two rooms and a corridor, told to count as too long): what lies there is in
    /// the window and off the HUD wherever the player stands, and walking pans without zooming.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_long_salon_is_framed_by_the_players_room_and_reach(int width, int height)
    {
        using var run = new SalonRun(levelIndex: 4, screen: (width, height));
        var focus = run.World.FindFirst<CameraFocus>()!;
        focus.wholeUpTo = 20f;
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.6f);
        Assert.False(focus.Whole);
        var area = focus.Area;
        float distance = focus.LandscapeDistance;
        var faults = new List<string>();
        var goals = new List<Vector3>();
        foreach (float fx in new[] { 0.12f, 0.5f, 0.88f })
        {
            foreach (float fz in new[] { 0.08f, 0.5f, 0.92f })
            {
                var at = FramingTests.Standable(new Vector3(area.MinX + area.Width * fx, 0f, area.MinZ + area.Depth * fz));
                FramingTests.Teleport(run, at);
                run.Seconds(1.5f);
                goals.Add(focus.Goal);
                Assert.Equal(distance, focus.LandscapeDistance);
                var framed = focus.Framed;
                Assert.True(framed.Contains(at.X, at.Z), $"the frame {framed} leaves out the player at {at}");
                var things = new List<ViewObject>();
                new ViewObjects().Collect(things);
                var seen = ViewFigures.Of(run.World);
                for (int i = 0; i < things.Count; i++)
                {
                    var c = things[i].Ground.Centre;
                    var o = seen.Objects[i];
                    if (MathF.Abs(c.X - at.X) <= CameraFocus.Reach && MathF.Abs(c.Z - at.Z) <= CameraFocus.Reach && (!o.Inside || o.Covered))
                        faults.Add($"at ({at.X:0.0}, {at.Z:0.0}): {o.Kind} {o.Key} at {o.Rect} inside={o.Inside} covered={o.Covered}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
        // The view follows the player across the salon.
        Assert.True(goals.Max(g => g.Z) - goals.Min(g => g.Z) > 4f, string.Join(", ", goals));
    }

    /// <summary>A HUD piece that grows a little (a longer coin count) leaves the view where it is; one that grows into the salon frames it again, clear of the piece.</summary>
    [Fact]
    public void The_view_is_framed_again_only_when_the_hud_grows_into_it()
    {
        using var run = new SalonRun(screen: (1920, 1080));
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(1f);
        var focus = run.World.FindFirst<CameraFocus>()!;
        float before = focus.LandscapeDistance;
        // The coin pill is sized from what it holds: a piece added to it grows it.
        var pill = run.World.FindAll<UiRect>().Single(r => r.SceneObject.Name == "CoinPill");
        var grown = UiBuild.Rect(pill.SceneObject, "Grown", Vector2.Zero, new Vector2(8f, 10f));
        run.Seconds(1f);
        Assert.Equal(before, focus.LandscapeDistance);
        // Over the shelf at the top left of the view.
        grown.Size = new Vector2(1400f, 600f);
        run.Seconds(3f);
        Assert.True(focus.LandscapeDistance > before, $"{before} -> {focus.LandscapeDistance}; HUD {string.Join(", ", focus.Hud)}");
        var seen = ViewFigures.Of(run.World);
        Assert.All(seen.Objects, o => Assert.False(o.Covered, $"{o.Kind} {o.Key} under the HUD {string.Join(", ", seen.Hud)}"));
    }
}
