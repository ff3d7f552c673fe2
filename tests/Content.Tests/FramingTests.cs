using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Tests;

/// <summary>The game camera frames the salon for the window: little empty ground, a steady distance, result rigs that show it all.</summary>
public class FramingTests
{
    internal static int LevelCount { get; } = LevelFile.LoadAll(LevelFile.DefaultFolder).Count;

    /// <summary>
    /// The share of the window that shows ground outside the salon: rays through a grid of
    /// pixels that meet neither a solid piece of the salon nor the floor inside its walls.
    /// </summary>
    internal static float EmptyShare(World world, Camera camera, SalonArea area, int columns = 48, int rows = 48, bool dressedCounts = false)
    {
        // The band the camera draws into: a tall window's HUD bars show no ground at all.
        var view = camera.ViewRect;
        var dressing = dressedCounts ? world.FindFirst<Calendra.Content.Templates.SurroundingsPatches>() : null;
        int empty = 0;
        for (int row = 0; row < rows; row++)
        {
            for (int column = 0; column < columns; column++)
            {
                var pixel = new Vector2(view.X + (column + 0.5f) / columns * view.Width, view.Y + (row + 0.5f) / rows * view.Height);
                var ray = camera.ScreenPointToRay(pixel);
                if (world.Physics.Raycast(ray.Origin, ray.Direction, out var hit, 200f) && area.Contains(hit.Point.X, hit.Point.Z))
                    continue;
                if (ray.Direction.Y < 0f)
                {
                    var ground = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
                    if (area.Contains(ground.X, ground.Z) || dressing?.Dresses(ground.X, ground.Z) == true)
                        continue;
                }
                empty++;
            }
        }
        return (float)empty / (columns * rows);
    }

    /// <summary>
    /// The nearest floor the player can stand on: the bounds of an L-shaped salon or of rooms
    /// joined by a corridor hold ground outside the walls.
    /// </summary>
    internal static Vector3 Standable(Vector3 at)
    {
        var surface = LevelManager.CurrentLevel!.SceneObject.GetInChildren<NavSurface>()!;
        return surface.SamplePosition(at, 30f, out var nearest) ? nearest with { Y = 0f } : at;
    }

    internal static void Teleport(SalonRun run, Vector3 at)
    {
        run.Player.Get<PhysicsBody>()!.Teleport(at, run.Player.Rotation);
        run.Player.Position = at;
    }

    /// <summary>The salon fills the window wherever the player stands, the corners and the entrance included.</summary>
    [Theory]
    [InlineData(540, 960)]
    public void At_most_a_fifth_of_the_window_shows_ground_outside_the_salon(int width, int height)
    {
        for (int level = 0; level < LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level, screen: (width, height));
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.6f);
            var focus = run.World.FindFirst<CameraFocus>()!;
            var area = focus.Area;
            Assert.False(area.IsEmpty);
            var shares = new List<string>();
            foreach (float fx in new[] { 0.12f, 0.5f, 0.88f })
            {
                foreach (float fz in new[] { 0.08f, 0.5f, 0.92f })
                {
                    var at = Standable(new Vector3(area.MinX + area.Width * fx, 0f, area.MinZ + area.Depth * fz));
                    Teleport(run, at);
                    run.Seconds(0.8f);
                    float share = EmptyShare(run.World, run.World.Rendering.MainCamera!, area);
                    // The player is in the view (beside a side wall near its edge: the view stops at the wall) and clear of the HUD, feet and head.
                    // The HUD: the player's own clearance (which only hints keep out of) is not in the way.
                    var hud = run.World.FindAll<ScreenObstacle>().Where(o => o.KeepsOutBelow == int.MaxValue).Select(o => o.Bounds).ToList();
                    foreach (float up in new[] { 0f, 1.4f })
                    {
                        var seen = run.World.Rendering.MainCamera!.WorldToScreenPoint(run.Player.Position + new Vector3(0f, up, 0f));
                        bool clear = seen.X >= width * 0.05f && seen.X <= width * 0.95f && seen.Y >= height * 0.1f && seen.Y <= height * 0.9f
                            && !hud.Any(r => r.Contains(new Vector2(seen.X, seen.Y)));
                        if (!clear)
                            shares.Add($"level {level + 1} at ({at.X:0.0}, {at.Z:0.0}): the player is seen at {seen.X:0}, {seen.Y:0}");
                    }
                    if (share > 0.2f)
                        shares.Add($"level {level + 1} at ({at.X:0.0}, {at.Z:0.0}): {share:P0} stood {run.Player.Position} focus {focus.SceneObject.Position}");
                }
            }
            Assert.Empty(shares);
        }
    }

    /// <summary>A tall window keeps the follow view at its fixed angle; a wide one turns the view a quarter, the salon's depth across it.</summary>
    [Theory]
    [InlineData(360, 640, false)]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, true)]
    public void A_wide_window_turns_the_view_and_a_tall_one_keeps_it(int width, int height, bool wide)
    {
        using var run = new SalonRun(screen: (width, height));
        run.Seconds(0.6f);
        var focus = run.World.FindFirst<CameraFocus>()!;
        var forward = run.World.Rendering.MainCamera!.SceneObject.Forward;
        Assert.Equal(wide, focus.Turned);
        Assert.Equal(wide ? 1 : 0, run.World.Get<Calendra.Player.ViewTurn>().QuarterTurns);
        if (wide)
        {
            Assert.True(Vector3.Dot(forward, focus.Landscape.Forward) > 0.9999f, $"forward {forward}");
            Assert.InRange(focus.LandscapeDistance, CameraFocus.LandscapeNear + 1f, CameraFocus.LandscapeFar - 1f);
        }
        else
        {
            Assert.Equal(CameraFocus.PortraitDistance, focus.View.Distance, 3);
            Assert.Equal(CameraFocus.Pitch, focus.View.Pitch, 3);
            Assert.True(Vector3.Dot(forward, focus.View.Forward) > 0.9999f, $"forward {forward}");
        }
        // The screen fitter still corrected the lens for the window it started in.
        Assert.Equal(Quillory.Utility.AspectCorrection.Apply(50f, width, height), focus.rig!.Lens.FieldOfView, 3);
    }

    /// <summary>A tall window switched to a wide one (F11) is turned and framed again at once, with the lens it started with.</summary>
    [Fact]
    public void A_window_made_wide_in_play_is_framed_again()
    {
        using var run = new SalonRun();
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.5f);
        var focus = run.World.FindFirst<CameraFocus>()!;
        Assert.Equal(CameraFocus.PortraitDistance, focus.View.Distance, 3);
        Assert.False(focus.Turned);
        run.World.Screen.Resize(1920, 1080);
        run.Seconds(1f);
        Assert.Equal(50f, focus.rig!.Lens.FieldOfView, 3);
        Assert.True(focus.Turned);
        Assert.True(EmptyShare(run.World, run.World.Rendering.MainCamera!, focus.Area, dressedCounts: true) <= 0.25f);
    }

    /// <summary>Walking moves the camera with the player (in a tall window) but never changes its distance or its angle.</summary>
    [Theory]
    [InlineData(0, 540, 960, true)]
    [InlineData(0, 1920, 1080, false)]
    [InlineData(4, 1920, 1080, false)]
    public void Walking_keeps_the_distance_and_the_angle(int level, int width, int height, bool follows)
    {
        using var run = new SalonRun(levelIndex: level, screen: (width, height));
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(1f);
        var camera = run.World.Rendering.MainCamera!.SceneObject;
        var focus = run.World.FindFirst<CameraFocus>()!.SceneObject;
        float standing = Vector3.Distance(camera.Position, focus.Position);
        var standingForward = camera.Forward;
        var start = camera.Position;
        var distances = new List<float>();
        run.input.SetKey(Key.W, true);
        run.input.SetKey(Key.D, true);
        for (int frame = 0; frame < 90; frame++)
        {
            run.host.Step(1f / 60f);
            distances.Add(Vector3.Distance(camera.Position, focus.Position));
            Assert.True(Vector3.Dot(camera.Forward, standingForward) > 0.99999f);
        }
        run.Release();
        // Every shipped salon is seen whole in a wide window: the view stands still.
        Assert.Equal(follows, Vector3.Distance(camera.Position, start) > 1f);
        Assert.All(distances, d => Assert.Equal(standing, d, 3));
    }

    /// <summary>After a level the result camera shows the whole salon, walls included, in tall and wide windows.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_result_rig_frames_the_whole_salon(int width, int height)
    {
        for (int level = 0; level < LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level, screen: (width, height));
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.5f);
            LevelManager.StopLevel(true);
            run.Seconds(2f);
            var area = run.World.FindFirst<CameraFocus>()!.Area;
            var camera = run.World.Rendering.MainCamera!;
            // A wide window's result view is turned as its game view was: it looks across the salon's depth.
            var forward = camera.SceneObject.Forward;
            Assert.Equal(width > height, MathF.Abs(forward.X) > MathF.Abs(forward.Z));
            foreach (float x in new[] { area.MinX, area.MaxX })
            {
                foreach (float z in new[] { area.MinZ, area.MaxZ })
                {
                    var seen = camera.WorldToScreenPoint(new Vector3(x, 0f, z));
                    Assert.InRange(seen.X, 0f, width);
                    Assert.InRange(seen.Y, 0f, height);
                }
            }
        }
    }
}
