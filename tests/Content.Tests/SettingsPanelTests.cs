/*
 * Drives the pause menu, settings panel, settings holder and upgrade dialog of a headless salon,
 * and checks what shows, where focus sits and what reaches the store. A test builds its own
 * SalonRun, starts the day from the home panel, then acts by key, pad button or direct button
 * click. Input and focus move only when the host steps a frame, so the tests step between an
 * action and a check that depends on it. The panels are reached through static managers, so a run
 * must be built before they are read.
 */
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Settings;

namespace Calendra.Content.Tests;

/// <summary>The pause menu, the settings panel and the holder in the real salon, driven by keys and pad buttons.</summary>
public class SettingsPanelTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so two presses of the same key in a
    /// row count as two. On return 1/30 s has been stepped.
    /// </summary>
    private static void Press(SalonRun run, Key key)
    {
        run.input.Hold(key);
        run.host.Step(1f / 60f);
        run.input.Let(key);
        run.host.Step(1f / 60f);
    }

    private static void Press(SalonRun run, PadButton button)
    {
        run.input.Hold(button);
        run.host.Step(1f / 60f);
        run.input.Let(button);
        run.host.Step(1f / 60f);
    }

    /// <summary>
    /// Gives null when nothing has focus. The name alone does not tell rows apart: "Less" is the
    /// name of the minus button in more than one settings row.
    /// </summary>
    private static string? Focused(SalonRun run) => run.World.Ui.FocusedButton?.Name;

    /// <summary>
    /// Looks in the current world rather than in a run passed in, and finds inactive menus too, so
    /// a test can check that one is closed.
    /// </summary>
    private static SceneObject Menu(string name) => World.Current!.Find(name)!;

    [Fact]
    public void Enter_StartsTheDay_EscapePausesTheSalon_AndTheMenuQuitsByKeys()
    {
        using var run = new SalonRun();
        Assert.Equal("Play", Focused(run));
        Press(run, Key.Enter);
        Assert.True(GameManager.IsPlaying);
        Assert.False(UIManager.HomeUI!.SceneObject.ActiveSelf);
        run.Seconds(1f);

        Press(run, Key.Escape);
        var pause = Menu("PauseMenu");
        Assert.True(pause.ActiveSelf);
        Assert.Equal("Resume", Focused(run));
        Assert.True(run.World.Ui.ShowsFocus);
        // Both clocks are sampled after the pause and compared exactly below, so not one game step
        // may run in the 180 frames that follow.
        float gameTime = run.World.Clock.FrameTime;
        long steps = run.World.Clock.FixedStepCount;
        var player = run.Player.Position;
        // The key is held directly because WalkTo times out on FrameTime, which stands still here,
        // so it would never return.
        run.input.Hold(Key.W); // the menu holds the walk too
        run.Seconds(3f);
        run.input.Let(Key.W);
        Assert.Equal(gameTime, run.World.Clock.FrameTime);
        Assert.Equal(steps, run.World.Clock.FixedStepCount);
        Assert.Equal(player, run.Player.Position);

        Press(run, Key.Down);
        Press(run, Key.Down);
        Assert.Equal("Quit", Focused(run));
        Press(run, Key.Down); // the last button: stays
        Assert.Equal("Quit", Focused(run));
        Press(run, Key.Enter);
        // The quit shows up as a request recorded on the window service; the cast relies on the
        // headless run using a NullWindow.
        Assert.True(((NullWindow)run.World.Services.Window).CloseRequested);
    }

    [Fact]
    public void Gamepad_OpensSettingsFromThePause_BGoesBack_ToTheSettingsButton_AndStartResumes()
    {
        using var run = new SalonRun();
        Press(run, PadButton.A);
        Assert.True(GameManager.IsPlaying);

        Press(run, PadButton.Start);
        Press(run, PadButton.DPadDown);
        Assert.Equal("Settings", Focused(run));
        Press(run, PadButton.A);
        Assert.True(PauseManager.SettingsOpen);
        Assert.Equal("Less", Focused(run)); // the volume's minus button comes first

        // B goes back one level only: the salon stays paused, and focus returns to the button that
        // opened the panel, not to Resume at the top.
        Press(run, PadButton.B);
        Assert.False(PauseManager.SettingsOpen);
        Assert.True(Menu("PauseMenu").ActiveSelf);
        Assert.Equal("Settings", Focused(run));

        Press(run, PadButton.Start);
        Assert.False(PauseManager.IsPaused);
        Assert.False(Menu("PauseMenu").ActiveSelf);
        // Resuming has to restore normal speed and drop the focus, or later pad presses could
        // still land on a menu button.
        Assert.Equal(1f, run.World.Clock.TimeScale);
        Assert.Null(run.World.Ui.FocusedButton);
    }

    [Fact]
    public void TheSettingsPanel_StepsTheInterfaceSize_AndFlipsSwitches_AtOnce()
    {
        using var run = new SalonRun();
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        // Opened straight from the manager, with no pause menu in between.
        PauseManager.Instance!.OpenSettings();
        run.host.Step(1f / 60f);
        var hud = run.scene.Canvas;
        // In the default 540 x 960 window the HUD factor is 0.5 at 100 %, so the values below are
        // 0.5 times the setting: 0.55 at 110 % and 0.7 at 140 %.
        Assert.Equal(0.5f, hud.ScaleFactor, 4);

        var panel = Menu("SettingsMenu");
        var scaleRow = panel.Part("UiScale");
        scaleRow.FindChild("More")!.Get<UiButton>()!.Click();
        run.host.Step(1f / 60f);
        Assert.Equal(110, run.World.Services.Store.GetInt(UserSettings.UiScaleKey));
        Assert.Equal(0.55f, hud.ScaleFactor, 4);
        Assert.Equal("110 %", scaleRow.Part("Value").Get<UiText>()!.Text);
        // No window stops the stepper any more: it goes to 140 % in a tall window and says nothing of a limit.
        var limit = scaleRow.Part("Limit").Get<UiText>()!;
        // Three clicks go from 110 to 140 and the last two must change nothing. No frame runs
        // between them, so a click has to build on the value the one before it left.
        for (int i = 0; i < 5; i++)
            scaleRow.FindChild("More")!.Get<UiButton>()!.Click();
        run.host.Step(1f / 60f);
        Assert.Equal(140, run.World.Services.Store.GetInt(UserSettings.UiScaleKey));
        Assert.Equal(0.7f, hud.ScaleFactor, 4);
        Assert.Equal("", limit.Text);
        // In a wide window the menus grow and shrink with the setting just as the HUD does.
        run.World.Screen.Resize(1920, 1080);
        run.host.Step(1f / 60f);
        var menus = panel.GetInParent<Canvas>()!;
        // At this size the factor equals the setting itself: 1.4 at 140 %, then 1.2 after two
        // steps down.
        Assert.Equal(140, UserSettings.MaxUiScalePercentFor(run.World));
        Assert.Equal(1.4f, menus.ScaleFactor, 3);
        scaleRow.FindChild("Less")!.Get<UiButton>()!.Click();
        scaleRow.FindChild("Less")!.Get<UiButton>()!.Click();
        run.host.Step(1f / 60f);
        Assert.Equal(120, run.World.Services.Store.GetInt(UserSettings.UiScaleKey));
        Assert.Equal(1.2f, menus.ScaleFactor, 3);
        Assert.Equal(1.2f, hud.ScaleFactor, 3);

        var counter = panel.Part("ShowFps");
        var fps = run.World.Find("Fps")!;
        Assert.False(fps.ActiveSelf);
        counter.FindChild("Switch")!.Get<UiButton>()!.Click();
        Assert.Equal("On", counter.FindChild("Switch")!.FindChild("State")!.Get<UiText>()!.Text);
        // The run steps 1/60 s frames, so after a second of them the counter must read exactly 60.
        run.Seconds(1f);
        Assert.True(fps.ActiveSelf);
        Assert.Equal("60 fps", fps.FindChild("Text")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void TheHolder_FoldsAndUnfolds_ItsVibrationSwitchShowsTheState_AndGivingUpShowsRetryWhichReloads()
    {
        using var run = new SalonRun();
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.host.Step(1f / 60f);
        var holder = UIManager.GameUI!.settingsHolder!.SceneObject;
        var vibration = holder.FindChild("Vibration")!;
        var giveUp = holder.FindChild("GiveUp")!;
        Assert.True(giveUp.ActiveInHierarchy);

        // The buttons must be hidden by the click itself, as no frame runs before the check. The
        // half seconds after it give the fold and the unfold time to finish.
        holder.FindChild("Toggle")!.Get<UiButton>()!.Click();
        Assert.False(giveUp.ActiveSelf); // folded: nothing clips them, so they go
        run.Seconds(0.5f);
        holder.FindChild("Toggle")!.Get<UiButton>()!.Click();
        run.Seconds(0.5f);
        Assert.True(giveUp.ActiveSelf && vibration.ActiveSelf);

        // The "Off" mark is hidden while vibration is on, which is the state with nothing stored.
        // One click must change the setting, the stored value and the mark together, without a
        // frame in between.
        Assert.False(vibration.FindChild("Off")!.ActiveSelf);
        vibration.Get<UiButton>()!.Click();
        Assert.False(run.World.Get<UserSettings>().Vibration);
        Assert.Equal(0, run.World.Services.Store.GetInt(UserSettings.VibrationKey));
        Assert.True(vibration.FindChild("Off")!.ActiveSelf);

        // The flag asks first; keeping on plays on, and Enter on the focused choice keeps playing.
        var level = LevelManager.CurrentLevel;
        var confirm = run.World.FindFirst<GiveUpConfirm>()!;
        giveUp.Get<UiButton>()!.Click();
        Assert.True(confirm.IsOpen);
        Assert.True(GameManager.IsPlaying);
        // The dialog opens within the click, but its focus is read only after a frame has run.
        run.host.Step(1f / 60f);
        Assert.Equal("Keep", Focused(run));
        Press(run, Key.Enter);
        Assert.False(confirm.IsOpen);
        Assert.True(GameManager.IsPlaying);
        Assert.Same(level, LevelManager.CurrentLevel);

        // Confirming ends play and shows the failed panel within the click; only the focus on
        // Retry waits for a frame.
        giveUp.Get<UiButton>()!.Click();
        confirm.dialog!.Part("Confirm").Get<UiButton>()!.Click();
        Assert.False(confirm.IsOpen);
        Assert.False(GameManager.IsPlaying);
        var failed = UIManager.LevelFailedUI!.SceneObject;
        Assert.True(failed.ActiveSelf);
        run.host.Step(1f / 60f);
        Assert.Equal("Retry", Focused(run));

        Press(run, Key.Enter);
        Assert.False(failed.ActiveSelf);
        Assert.True(UIManager.HomeUI.SceneObject.ActiveSelf);
        // A different level object with the same stored index shows that the salon was rebuilt
        // rather than resumed or skipped.
        Assert.NotSame(level, LevelManager.CurrentLevel);
        Assert.Equal(0, run.World.Services.Store.GetInt(PrefsManager.LevelIndexKey)); // the same salon again
    }

    [Fact]
    public void Escape_ClosesTheUpgradeDialog_InsteadOfPausing()
    {
        using var run = new SalonRun(money: 200);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        // Walking to the upgrade point is enough to open the panel; no button is pressed.
        run.WalkTo(LevelManager.CurrentLevel!.SceneObject.FindChild("Upgrades")!.Position);
        var panel = UIManager.UpgradeUI!.SceneObject;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Buy", Focused(run));

        // The same key pauses during plain play, so the open dialog has to take it first, and one
        // press must not do both.
        Press(run, Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.False(PauseManager.IsPaused);
    }
}
