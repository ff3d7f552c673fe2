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

        // Stand where a waiting station is out of view: its marker sits inside the window and points toward it.
        var station0 = stations[0];
        var sign = SignOf(station0);
        var camera = run.World.Rendering.MainCamera!;
        var screen = run.World.Screen;
        // The station is carried well past the salon's side wall, as if the salon went on there.
        station0.SceneObject.Position += new Vector3(40f, 0f, 0f);
        run.Seconds(0.5f);
        var projected = camera.WorldToScreenPoint(sign.Anchor);
        bool outOfView = projected.Z <= camera.nearPlane || projected.X < 0f || projected.X > screen.Width || projected.Y < 0f || projected.Y > screen.Height;
        Assert.True(outOfView, $"the station is still in view at {projected}");
        int index = Enumerable.Range(0, markers.ShownCount).First(i => ReferenceEquals(markers.PointingAt(i), sign));
        var marker = markers.markers[index].Position;
        Assert.InRange(marker.X, 0f, screen.Width);
        Assert.InRange(marker.Y, 0f, screen.Height);
        var towards = new Vector2(projected.X, projected.Y) - new Vector2(screen.Width / 2f, screen.Height / 2f);
        var placed = new Vector2(marker.X, marker.Y) - new Vector2(screen.Width / 2f, screen.Height / 2f);
        Assert.True(Vector2.Dot(Vector2.Normalize(towards), Vector2.Normalize(placed)) > 0.99f, $"marker at {marker} for a station at {projected}");
    }
}
