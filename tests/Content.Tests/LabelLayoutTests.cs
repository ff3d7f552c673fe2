/*
 * Runs simulated salons and checks where the world labels land on screen. Each test starts a run,
 * clicks the home screen's button to enter play, moves the player or a label, then lets simulated
 * seconds pass so that positions are current before anything is read. The two layout tests share
 * one collision scan, which returns readable messages, so an empty list means a pass. The sign
 * test instead checks a plate switched on and off by the player's distance.
 */
using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Tests;

/// <summary>World labels never cover each other or the HUD, stay inside the window, and a station's sign names its kind up close.</summary>
public class LabelLayoutTests
{
    private static int LevelCount => FramingTests.LevelCount;

    private static List<string> Collisions(World world)
    {
        var screen = world.Screen;
        // Labels that are unplaced or heading for zero alpha are left out, so giving way by fading
        // counts as a solved collision.
        var labels = world.FindAll<WorldLabel>().Where(l => l.IsPlaced && l.TargetAlpha > 0f).ToList();
        var hud = world.FindAll<ScreenObstacle>().Select(o => (o.Bounds, o.KeepsOutBelow)).ToList();
        var found = new List<string>();
        for (int i = 0; i < labels.Count; i++)
        {
            // Half a pixel of slack absorbs rounding: a left edge at -0.4 passes, one at -0.6 is
            // reported.
            var a = labels[i].ScreenRect;
            if (a.X < -0.5f || a.Y < -0.5f || a.Right > screen.Width + 0.5f || a.Bottom > screen.Height + 0.5f)
                found.Add($"{labels[i].SceneObject.Parent?.Name} outside the window");
            // Starting at i + 1 compares each pair once and never a label with itself.
            for (int j = i + 1; j < labels.Count; j++)
                if (WorldLabelLayout.Overlaps(a, labels[j].ScreenRect))
                    found.Add($"{labels[i].SceneObject.Parent?.Name} over {labels[j].SceneObject.Parent?.Name}: {a} and {labels[j].ScreenRect}");
            // An obstacle binds only labels whose priority is below its threshold; a label at or
            // above it may overlap the piece without being reported.
            foreach (var (rect, below) in hud)
                if (labels[i].Priority < below && WorldLabelLayout.Overlaps(a, rect))
                    found.Add($"{labels[i].SceneObject.Parent?.Name} under the HUD: {a} and {rect}, {labels[i].Shift} toward {labels[i].TargetShift}");
        }
        return found;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Labels_of_every_level_never_overlap_each_other_or_the_hud(int width, int height)
    {
        for (int level = 0; level < LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level, screen: (width, height));
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.5f);
            var area = run.World.FindFirst<CameraFocus>()!.Area;
            var found = new List<string>();
            foreach (float fx in new[] { 0.1f, 0.5f, 0.9f })
            {
                foreach (float fz in new[] { 0.1f, 0.4f, 0.7f, 0.9f })
                {
                    // The fractions span the floor: with MinX -4 and Width 8, fx 0.1 asks for x =
                    // -3.2, which Standable may adjust.
                    FramingTests.Teleport(run, FramingTests.Standable(new Vector3(area.MinX + area.Width * fx, 0f, area.MinZ + area.Depth * fz)));
                    run.Seconds(0.8f);
                    // Without a placed label the scan would find nothing and the check would pass
                    // emptily.
                    Assert.Contains(run.World.FindAll<WorldLabel>(), l => l.IsPlaced);
                    found.AddRange(Collisions(run.World).Select(c => $"level {level + 1} ({fx}, {fz}): {c}"));
                }
            }
            Assert.True(found.Count == 0, string.Join("\n", found.Take(6)));
        }
    }

    /// <summary>A price label pulled to the window's edge is pushed back inside, whole; one under the HUD slides off it.</summary>
    [Fact]
    public void A_label_at_the_edge_stays_inside_the_window_and_off_the_hud()
    {
        using var run = new SalonRun();
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.5f);
        var price = run.World.FindAll<WorldLabel>().First(l => l.Priority == LabelPriority.Price);
        var camera = run.World.Rendering.MainCamera!;
        // Put the label where it would hang over the right edge, then over the coin counter.
        foreach (var pixel in new[] { new Vector2(run.World.Screen.Width + 10f, 480f), new Vector2(60f, 50f) })
        {
            var ray = camera.ScreenPointToRay(pixel);
            var spot = price.SceneObject.Parent!;
            // Solves Origin.Y + t * Direction.Y = 0 for the floor point behind the pixel: from
            // height 10 with Direction.Y -0.5, t is 20. The label's parent is moved there, raised
            // 0.04 off the floor.
            spot.Position = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y) + new Vector3(0f, 0.04f, 0f);
            run.Seconds(0.5f);
            Assert.True(price.IsPlaced);
            Assert.DoesNotContain(Collisions(run.World), c => c.StartsWith(spot.Parent?.Name ?? "?", StringComparison.Ordinal));
            // The scan ignores labels fading to zero, so this rules out passing by hiding the
            // price.
            Assert.True(price.TargetAlpha > 0f, "the price is never faded");
        }
    }

    [Fact]
    public void A_station_sign_names_its_kind_while_the_player_is_near()
    {
        using var run = new SalonRun();
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.5f);
        var station = LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<StuffDeploySpot>().First(s => s is HairWashingSet);
        var plate = station.SceneObject.GetInChildren<ShowWhenPlayerNear>()!.shown!;
        Assert.False(plate.ActiveSelf);
        // The plate is still inactive here, so the text is found only with includeInactive.
        Assert.Equal("Hair washing", plate.GetInChildren<UiText>(includeInactive: true)!.Text);
        FramingTests.Teleport(run, station.SceneObject.Position + new Vector3(0f, 0f, -1.6f));
        run.Seconds(0.3f);
        Assert.True(plate.ActiveSelf);
        // Being shown at 1.6 units and hidden at 6 leaves the exact switching distance open.
        FramingTests.Teleport(run, station.SceneObject.Position + new Vector3(0f, 0f, -6f));
        run.Seconds(0.3f);
        Assert.False(plate.ActiveSelf);
    }
}
