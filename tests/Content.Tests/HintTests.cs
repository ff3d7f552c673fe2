using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

public class HintTests
{
    private static bool Shown(int number) => TutorialManager.Instance!.tutorials[number].SceneObject.ActiveSelf;

    /// <summary>The arrow's "Supplies here" reads once its camera has gone back to the game's view, in a tall window and a wide one.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_station_arrow_sign_is_shown_in_the_game_view(int width, int height)
    {
        using var run = new SalonRun(screen: (width, height));
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.5f);
        run.WalkTo(new Vector3(-2.3f, 0f, 2.8f), reach: 0.15f);
        run.Seconds(6f);
        Assert.True(Shown(HintNumbers.StationArrow));
        var sign = TutorialManager.Instance!.tutorials[HintNumbers.StationArrow].SceneObject.GetInChildren<WorldLabel>()!;
        Assert.True(sign.IsPlaced && sign.TargetAlpha == 1f, $"{width}x{height}: {sign.ScreenRect} faded");
        Assert.True(sign.ScreenRect.Y >= 0f && sign.ScreenRect.Bottom <= height, $"{sign.ScreenRect}");
    }

    /// <summary>
    /// The loop's three hints in play: the shelf banner until the first pick-up, then the arrow
    /// over the station to fill with its own camera for a moment (once per installation), then
    /// the sign over the desk while a customer waits to pay.
    /// </summary>
    [Fact]
    public void The_hints_follow_the_first_loop_and_the_arrow_shows_once()
    {
        using var run = new SalonRun();
        var level = LevelManager.CurrentLevel!;
        Assert.True(Shown(HintNumbers.Shelf) && !Shown(HintNumbers.StationArrow) && !Shown(HintNumbers.Desk));
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();

        Assert.True(run.WalkTo(new Vector3(-3.2f, 0f, 2.8f)));
        float limit = run.World.Clock.FrameTime + 3f;
        while (!Shown(HintNumbers.StationArrow) && run.World.Clock.FrameTime < limit)
            run.Seconds(0.05f);
        Assert.False(Shown(HintNumbers.Shelf));
        Assert.True(Shown(HintNumbers.StationArrow));
        Assert.Equal(1, run.World.Services.Store.GetInt(Hints.StationArrowKey));

        // Over a station's drop marker, and the camera is on the arrow while play waits.
        var arrow = TutorialManager.Instance!.tutorials[HintNumbers.StationArrow].SceneObject;
        var areas = level.SceneObject.GetAllInChildren<StuffDeploySpot>().Select(s => s.deployArea!.Position).ToList();
        Assert.Contains(areas, a => MathF.Abs(a.X - arrow.Position.X) < 0.01f && MathF.Abs(a.Z - arrow.Position.Z) < 0.01f);
        Assert.False(GameManager.IsPlaying);
        Assert.Equal("StationArrowCam", run.World.CameraRigs.FindLive()!.SceneObject.Name);
        run.Seconds(3.2f);
        Assert.True(GameManager.IsPlaying);
        Assert.NotEqual("StationArrowCam", run.World.CameraRigs.FindLive()!.SceneObject.Name);

        // Customers of the two filled stations come to pay: the desk sign stands over the desk.
        var desk = level.CheckoutSpot!;
        limit = run.World.Clock.FrameTime + 40f;
        while (!Shown(HintNumbers.Desk) && run.World.Clock.FrameTime < limit)
            run.Seconds(0.5f);
        Assert.True(Shown(HintNumbers.Desk));
        var sign = TutorialManager.Instance.tutorials[HintNumbers.Desk].SceneObject.Position;
        Assert.Equal(desk.SceneObject.Position.X, sign.X, 3);
        Assert.True(sign.Y > 1.5f);

        // A new salon opens without the shelf banner (the player has learned the way) and the arrow stays spent.
        LevelManager.Instance!.LoadLevel(true);
        run.Seconds(0.1f);
        Assert.True(!Shown(HintNumbers.Shelf) && !Shown(HintNumbers.StationArrow) && !Shown(HintNumbers.Desk));
        TutorialManager.Instance.ShowTutorial(HintNumbers.StationArrow);
        Assert.False(Shown(HintNumbers.StationArrow));
        Assert.Equal([], run.logs.Errors.ToList());
    }
}

public class ShelfHintTests
{
    private static bool Shown(int number) => TutorialManager.Instance!.tutorials[number].SceneObject.ActiveSelf;

    [Fact]
    public void The_shelf_hint_names_the_device_in_use_and_once_learned_never_comes_back()
    {
        using var run = new SalonRun();
        var text = TutorialManager.Instance!.tutorials[HintNumbers.Shelf].SceneObject.GetInChildren<UiText>()!;
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.input.SetPointer(new Vector2(100f, 700f), false);
        run.Seconds(0.1f);
        run.input.SetPointer(new Vector2(200f, 700f), false);
        run.Seconds(0.1f);
        Assert.Equal(ShelfHint.PointerText, text.Text);

        Assert.True(run.WalkTo(new Vector3(-3.2f, 0f, 2.8f)));
        Assert.Equal(ShelfHint.KeyboardText, text.Text);
        float limit = run.World.Clock.FrameTime + 3f;
        while (Shown(HintNumbers.Shelf) && run.World.Clock.FrameTime < limit)
            run.Seconds(0.05f);
        Assert.False(Shown(HintNumbers.Shelf));

        // Give the day up and retry it: the player already knows the way to the shelf.
        run.Seconds(3.5f);
        LevelManager.StopLevel(false);
        UIManager.LevelFailedUI!.defaultButton!.Click();
        run.Seconds(0.2f);
        Assert.True(UIManager.HomeUI.SceneObject.ActiveSelf);
        Assert.False(Shown(HintNumbers.Shelf));

        // Nor in the next game started on this save, in any salon.
        var saved = ((MemoryStore)run.World.Services.Store).Values.ToDictionary(kv => kv.Key, kv => (int)kv.Value);
        Assert.Equal(1, saved[ShelfHint.LearnedKey]);
        using var again = new SalonRun(levelIndex: 1, values: saved);
        Assert.False(Shown(HintNumbers.Shelf));
    }

    [Fact]
    public void The_shelf_hint_comes_back_after_a_retry_when_nothing_was_picked_up()
    {
        using var run = new SalonRun();
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.5f);
        LevelManager.StopLevel(false);
        UIManager.LevelFailedUI!.defaultButton!.Click();
        run.Seconds(0.2f);
        Assert.True(Shown(HintNumbers.Shelf));
    }
}

/// <summary>Hints and station signs are laid out beside what they name: never over the player, the ring at the player's feet, a price, or the desk's collect spot.</summary>
public class HintClearanceTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Hint_signs_keep_clear_of_the_player_and_the_prices_in_every_level(int width, int height)
    {
        var found = new List<string>();
        int checkedSigns = 0;
        for (int level = 0; level < FramingTests.LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level, screen: (width, height));
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.3f);
            var desk = LevelManager.CurrentLevel!.CheckoutSpot!;
            var clearance = run.World.FindFirst<HintClearance>()!;
            var hints = TutorialManager.Instance!;
            // The desk's sign up, with the player at the counter and beside it, then by each station.
            hints.ShowTutorial(HintNumbers.Desk);
            var places = new List<Vector3> { desk.SceneObject.Position + new Vector3(0f, 0f, 1.2f), desk.SceneObject.Position + new Vector3(0f, 0f, -1.2f), desk.SceneObject.Position + new Vector3(1.5f, 0f, 0f) };
            places.AddRange(run.World.Get<SalonFloor>().Stations.Select(s => s.deployArea!.Position));
            foreach (var place in places)
            {
                FramingTests.Teleport(run, FramingTests.Standable(place));
                run.Seconds(0.5f);
                var labels = run.World.FindAll<WorldLabel>().Where(l => l.IsPlaced && l.TargetAlpha > 0f).ToList();
                var prices = labels.Where(l => l.Priority == Templates.LabelPriority.Price).Select(l => l.ScreenRect).ToList();
                foreach (var sign in labels.Where(l => l.Priority <= Templates.LabelPriority.Hint))
                {
                    checkedSigns++;
                    string name = $"level {level + 1} at {place}: {sign.SceneObject.Parent?.Name}/{sign.SceneObject.Name} {sign.ScreenRect}";
                    if (WorldLabelLayout.Overlaps(sign.ScreenRect, clearance.PlayerRect))
                        found.Add($"{name} over the player {clearance.PlayerRect}");
                    if (sign.Priority == Templates.LabelPriority.Hint && clearance.SpotRect.Width > 0f && WorldLabelLayout.Overlaps(sign.ScreenRect, clearance.SpotRect))
                        found.Add($"{name} over the collect spot {clearance.SpotRect}");
                    foreach (var price in prices.Where(p => WorldLabelLayout.Overlaps(sign.ScreenRect, p)))
                        found.Add($"{name} over a price {price}");
                }
            }
        }
        Assert.True(checkedSigns > 0);
        Assert.True(found.Count == 0, string.Join("\n", found.Take(8)));
    }
}
