using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>An empty station says so: its sign within a second, a marker at the window's edge when it is out of view, and a line when none is left to serve.</summary>
public class StationSignTests
{
    private static int LevelCount => FramingTests.LevelCount;

    private static StationNeedSign SignOf(StuffDeploySpot station) => station.SceneObject.GetInChildren<StationNeedSign>()!;

    /// <summary>Whether the player can see the sign now: its label laid out and not faded, or a marker at the edge pointing at it.</summary>
    private static bool Seen(SalonRun run, StationNeedSign sign)
    {
        if (!sign.IsWaiting)
            return false;
        var label = sign.SceneObject.Get<WorldLabel>()!;
        var screen = run.World.Screen;
        var r = label.ScreenRect;
        if (sign.IsShowing && label.IsPlaced && label.TargetAlpha == 1f && r.X >= 0f && r.Right <= screen.Width && r.Y >= 0f && r.Bottom <= screen.Height)
            return true;
        var markers = run.World.FindFirst<StationMarkers>()!;
        for (int i = 0; i < markers.ShownCount; i++)
            if (ReferenceEquals(markers.PointingAt(i), sign))
                return true;
        return false;
    }

    /// <summary>
    /// Every shipped salon, stocked once and then left alone: each station the customers empty
    /// shows its sign (or its edge marker) within a second, and once every station is empty
    /// the line says why nobody comes, until a station is filled again.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void A_station_that_empties_shows_its_sign_within_a_second_in_every_salon(int width, int height)
    {
        for (int level = 0; level < LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level, screen: (width, height));
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.2f);
            var stations = run.World.Get<SalonFloor>().Stations.ToList();
            Assert.NotEmpty(stations);
            foreach (var station in stations.Where(s => s.IsWaiting))
                station.Fill();
            run.Seconds(0.1f);
            Assert.All(stations, s => Assert.False(SignOf(s).IsWaiting));

            var emptiedAt = new Dictionary<StuffDeploySpot, float>();
            var seenAfter = new Dictionary<StuffDeploySpot, float>();
            var line = run.World.FindFirst<DrySalonLine>()!;
            float end = run.World.Clock.FrameTime + 60f;
            while (run.World.Clock.FrameTime < end && seenAfter.Count < stations.Count)
            {
                run.Seconds(1f / 60f);
                float now = run.World.Clock.FrameTime;
                foreach (var station in stations)
                {
                    if (station.IsWaiting && !emptiedAt.ContainsKey(station))
                        emptiedAt[station] = now;
                    if (emptiedAt.TryGetValue(station, out float at) && !seenAfter.ContainsKey(station) && Seen(run, SignOf(station)))
                        seenAfter[station] = now - at;
                }
            }
            Assert.True(emptiedAt.Count == stations.Count, $"level {level + 1}: {emptiedAt.Count} of {stations.Count} stations emptied");
            foreach (var (station, after) in seenAfter)
                Assert.True(after <= 1f, $"level {level + 1}: {station.Name}'s sign after {after:0.00} s");
            foreach (var station in stations.Where(s => !seenAfter.ContainsKey(s)))
            {
                var label = SignOf(station).SceneObject.Get<WorldLabel>()!;
                Assert.Fail($"level {level + 1}: {station.Name}'s sign never seen: showing {SignOf(station).IsShowing}, placed {label.IsPlaced}, alpha {label.TargetAlpha}, at {label.ScreenRect}");
            }

            // Every station is empty: the line says so after a moment, and goes once one is filled.
            run.Seconds(1.2f);
            Assert.True(line.IsShowing, $"level {level + 1}: no line while every station is empty");
            stations[0].Fill();
            run.Seconds(0.1f);
            Assert.False(line.IsShowing);
        }
    }

    [Fact]
    public void The_line_shows_once_per_salon_and_a_marker_points_at_a_station_out_of_view()
    {
        using var run = new SalonRun();
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.2f);
        var stations = run.World.Get<SalonFloor>().Stations.ToList();
        var line = run.World.FindFirst<DrySalonLine>()!;
        var markers = run.World.FindFirst<StationMarkers>()!;

        // Dry once: told. Restocked and dry again in the same salon: not told again.
        run.Seconds(1.5f);
        foreach (var station in stations)
            if (!station.IsWaiting)
                station.StopUse();
        run.Seconds(1.2f);
        Assert.True(line.IsShowing);
        stations[0].Fill();
        run.Seconds(0.1f);
        Assert.False(line.IsShowing);
        stations[0].StopUse();
        run.Seconds(1.5f);
        Assert.False(line.IsShowing);

        // A waiting station off to the side: the layout pulls its sign in to the window's edge, where it reads.
        var station0 = stations[0];
        var sign = SignOf(station0);
        var camera = run.World.Rendering.MainCamera!;
        var screen = run.World.Screen;
        var home = station0.SceneObject.Position;
        station0.SceneObject.Position = home + new Vector3(40f, 0f, 0f);
        run.Seconds(0.5f);
        var projected = camera.WorldToScreenPoint(sign.Anchor);
        Assert.True(projected.X > screen.Width, $"the station is still in view at {projected}");
        Assert.True(Seen(run, sign));
        var label = sign.SceneObject.Get<WorldLabel>()!;
        Assert.True(label.IsPlaced && label.TargetAlpha == 1f && label.ScreenRect.Right <= screen.Width, $"{label.ScreenRect}");

        // Behind the camera, where no sign can be drawn: a marker inside the window, low, toward the station.
        station0.SceneObject.Position = camera.SceneObject.Position with { Y = 0f } - new Vector3(0f, 0f, 40f);
        run.Seconds(0.5f);
        Assert.True(camera.WorldToScreenPoint(sign.Anchor).Z <= camera.nearPlane, "the station is not behind the camera");
        int index = Enumerable.Range(0, markers.ShownCount).First(i => ReferenceEquals(markers.PointingAt(i), sign));
        var marker = markers.markers[index].Position;
        Assert.InRange(marker.X, 0f, screen.Width);
        Assert.InRange(marker.Y, screen.Height / 2f, screen.Height);
        Assert.True(markers.markers[index].ActiveSelf);
        // Never over a price or a pad's name.
        float side = markers.size * markers.canvas!.ScaleFactor;
        var box = new PixelRect(marker.X - side / 2f, marker.Y - side / 2f, side, side);
        var covered = run.World.FindAll<WorldLabel>().Where(l => l.Priority >= Templates.LabelPriority.Pad && l.IsPlaced && l.TargetAlpha > 0f && WorldLabelLayout.Overlaps(box, l.ScreenRect));
        Assert.Empty(covered);
    }

    /// <summary>Stations whose signs fade under the HUD get markers at the edge, and each steps along the edge off the prices there.</summary>
    [Fact]
    public void Markers_at_the_edge_step_off_the_prices_there()
    {
        using var run = new SalonRun(screen: (540, 960));
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(1f);
        // Down to the front of the salon, so the back row of stations is out of view above.
        run.input.SetKey(Key.S, true);
        run.Seconds(2.5f);
        run.input.SetKey(Key.S, false);
        // The stations' customers come and go; the salon runs dry and the back row's signs, under the HUD at the top, fade.
        run.Seconds(25f);
        var markers = run.World.FindFirst<StationMarkers>()!;
        Assert.True(markers.ShownCount > 0);
        float side = markers.size * markers.canvas!.ScaleFactor;
        var kept = run.World.FindAll<WorldLabel>().Where(l => l.Priority >= Templates.LabelPriority.Pad && l.IsPlaced && l.TargetAlpha > 0f).ToList();
        for (int i = 0; i < markers.ShownCount; i++)
        {
            var at = markers.markers[i].Position;
            var box = new PixelRect(at.X - side / 2f, at.Y - side / 2f, side, side);
            Assert.DoesNotContain(kept, l => WorldLabelLayout.Overlaps(box, l.ScreenRect));
        }
    }
}
