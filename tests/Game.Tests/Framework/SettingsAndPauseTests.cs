/*
 * Tests the player's settings, the pause and the remembered window, from the call or key press
 * down to the stored value and its effect. The settings tests change a value in one host and read
 * it back in a second one that shares the same MemoryStore, which stands for a restart. The pause
 * tests press scripted keys in a FrameworkScene and watch a routine and a tween stop and go on.
 * The window tests move a NullWindow, or write raw keys, and check what is kept. A store must be
 * put in place before the settings are loaded or the window's component is added, since both work
 * on the store they find.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Settings;
using Quillory.UI.Tutorial;
using Quillory.Utility;

namespace Calendra.Game.Tests.Framework;

/// <summary>
/// Settings are stored as whole numbers: volumes and scale in percent, switches as 0 or 1. The
/// tests cover both directions, setter to store and store to applied value.
/// </summary>
public class UserSettingsTests
{
    /// <summary>
    /// Values outside the range are stored at its edge: volume -1 becomes 0, and the interface
    /// scale is held between 80 and 140 percent, so 3 gives 140 and 0.5 gives 80.
    /// </summary>
    public static TheoryData<string, float, string, int> Changes => new()
    {
        // setting, value asked for, key, what the store must hold
        { "volume", 0.62f, UserSettings.VolumeKey, 62 },
        { "volume", -1f, UserSettings.VolumeKey, 0 },
        { "musicVolume", 0.3f, UserSettings.MusicVolumeKey, 30 },
        { "uiScale", 1.2f, UserSettings.UiScaleKey, 120 },
        { "uiScale", 3f, UserSettings.UiScaleKey, 140 },
        { "uiScale", 0.5f, UserSettings.UiScaleKey, 80 },
        { "vibration", 0f, UserSettings.VibrationKey, 0 },
        { "fullscreen", 1f, UserSettings.FullscreenKey, 1 },
        { "reducedMotion", 1f, UserSettings.ReducedMotionKey, 1 },
        { "showFps", 1f, UserSettings.ShowFpsKey, 1 },
    };

    /// <summary>
    /// Both hosts use the same store, so what the second one applies can only have come from what
    /// the first one wrote.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void ASetting_IsStoredAtOnce_AndTheNextStartReadsAndAppliesIt(string setting, float value, string key, int stored)
    {
        var store = new MemoryStore();
        using (var first = new HeadlessHost())
        {
            first.World.Services.Store = store;
            first.World.Get<UserSettings>().Load();
            Change(first.World, setting, value);
            // Read with no step in between: the setter itself writes to the store.
            Assert.Equal(stored, store.GetInt(key));
            AssertApplied(first.World, setting, stored);
        }

        // A new run: its settings hold the defaults until the store is read.
        using var second = new HeadlessHost();
        second.World.Services.Store = store;
        var fresh = second.World.Get<UserSettings>();
        // The store already holds the changed value here, yet the settings still show their
        // defaults, so getting them does not read the store; Load does.
        Assert.True(fresh.Vibration && !fresh.ReducedMotion && fresh.UiScale == 1f);
        fresh.Load();
        AssertApplied(second.World, setting, stored);
    }

    [Fact]
    public void AnEmptyStore_GivesTheDefaults_AndWritesNothing()
    {
        using var host = new HeadlessHost();
        var store = new MemoryStore();
        host.World.Services.Store = store;
        // The device starts away from the default, so the 1 found afterwards proves that Load
        // applied the default volume rather than leaving the device alone.
        host.World.Services.Audio.Volume = 0.3f;
        var settings = host.World.Get<UserSettings>();
        settings.Load();
        Assert.Equal(1f, host.World.Services.Audio.Volume);
        Assert.Equal(1f, host.World.Ui.UiScale);
        Assert.True(settings.Vibration);
        Assert.False(settings.Fullscreen || settings.ReducedMotion || settings.ShowFps);
        // Defaults are applied without being saved, so a missing key still means that the player
        // chose nothing.
        Assert.False(store.HasKey(UserSettings.VolumeKey));
    }

    /// <summary>
    /// Each row is the key, the raw stored number and the number it must be pulled to: 250 percent
    /// volume becomes 100, a scale of 10 becomes 80, and for switches 7 counts as on and -1 as off.
    /// </summary>
    [Theory]
    [InlineData(UserSettings.VolumeKey, 250, "100")]
    [InlineData(UserSettings.MusicVolumeKey, -5, "0")]
    [InlineData(UserSettings.UiScaleKey, 10, "80")]
    [InlineData(UserSettings.VibrationKey, 7, "1")]
    [InlineData(UserSettings.ReducedMotionKey, -1, "0")]
    public void ADamagedValue_IsPulledIntoRange_WithOneWarning(string key, int damaged, string kept)
    {
        using var host = new HeadlessHost();
        using var logs = Log.Capture();
        host.World.Services.Store.SetInt(key, damaged);
        var settings = host.World.Get<UserSettings>();
        settings.Load();
        // Single fails on a second line of whatever level, so the load must report the damaged key
        // and nothing else.
        var line = Assert.Single(logs.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(key, line.Text);
        Assert.EndsWith("using " + kept + ".", line.Text);
        // Turns the setting back into its stored form for the comparison. Rounding matters because
        // a float times 100 can land just below the whole number, which a plain cast would cut
        // down by one.
        int now = key switch
        {
            UserSettings.VolumeKey => (int)MathF.Round(settings.Volume * 100f),
            UserSettings.MusicVolumeKey => (int)MathF.Round(settings.MusicVolume * 100f),
            UserSettings.UiScaleKey => (int)MathF.Round(settings.UiScale * 100f),
            UserSettings.VibrationKey => settings.Vibration ? 1 : 0,
            _ => settings.ReducedMotion ? 1 : 0,
        };
        Assert.Equal(kept, now.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void NotANumber_KeepsTheVolume_WithAWarning()
    {
        using var host = new HeadlessHost();
        using var logs = Log.Capture();
        var settings = host.World.Get<UserSettings>();
        settings.Load();
        settings.SetVolume(0.4f);
        // Every ordered comparison with NaN is false, so a range limit alone need not stop it. The
        // call must leave both the setting at 0.4 and the store at 40.
        settings.SetVolume(float.NaN);
        Assert.Equal(0.4f, settings.Volume);
        Assert.Equal(40, host.World.Services.Store.GetInt(UserSettings.VolumeKey));
        Assert.Single(logs.Lines);
    }

    [Fact]
    public void VibrationOff_SilencesTheGamesHaptics_AtTheCallSite()
    {
        using var scene = new FrameworkScene();
        // The static level calls below need managers that are awake and past their first frame.
        scene.host.Step();
        var settings = scene.host.World.Get<UserSettings>();
        settings.SetVibration(false);
        LevelManager.StartLevel();
        LevelManager.StopLevel(false);
        Assert.Empty(scene.haptics.Played);
        // The failure panel shows that the level really ended, so the empty haptics list is due to
        // the setting and not to a call that did nothing.
        Assert.True(UIManager.LevelFailedUI!.SceneObject.ActiveSelf);

        settings.SetVibration(true);
        LevelManager.StartLevel();
        LevelManager.StopLevel(true);
        // A single entry: starting the level adds none, and the two calls made while vibration was
        // off are not played late.
        Assert.Equal([HapticPreset.Success], scene.haptics.Played);
    }

    [Fact]
    public void ReducedMotion_StopsShakesAndTheHintHandsPulse_AndLetsThemBackLive()
    {
        using var scene = new FrameworkScene();
        var hint = UiBuild.Panel(scene.canvas.SceneObject, "Hint").SceneObject;
        // Kept inactive until the hand is assigned and the setting is on, so the tutorial wakes
        // with both in place.
        hint.SetActive(false);
        var hand = UiBuild.Image(hint, "Hand", Vector2.Zero, new Vector2(80, 80), Vector4.One, UiShape.Circle);
        hint.Add<TapTutorial>().hand = hand.Rect;
        scene.host.Step();
        var settings = scene.host.World.Get<UserSettings>();
        settings.SetReducedMotion(true);
        hint.SetActive(true);
        // A quarter second is enough for the pulse to show: the same wait with the setting off
        // brings the hand below 0.95 of its size.
        scene.host.StepSeconds(0.25f);
        Assert.Equal(Vector3.One, hand.SceneObject.LocalScale);
        // The first argument is the amplitude. With reduced motion it must not reach the rig, so
        // the gain stays 0; the same call later gives 2.
        scene.cameras.ShakeCamera(2f, 1f, 1f);
        var rig = FrameworkScene.RigOf(scene.Camera(CameraManager.CameraType.Game));
        Assert.Equal(0f, rig.NoiseStage.AmplitudeGain);

        settings.SetReducedMotion(false);
        scene.host.StepSeconds(0.25f);
        Assert.True(hand.SceneObject.LocalScale.X < 0.95f, $"the hand did not pulse ({hand.SceneObject.LocalScale.X})");
        scene.cameras.ShakeCamera(2f, 1f, 1f);
        Assert.Equal(2f, rig.NoiseStage.AmplitudeGain);

        settings.SetReducedMotion(true); // at once, mid-pulse: back to its size and still
        Assert.Equal(Vector3.One, hand.SceneObject.LocalScale);
    }

    /// <summary>
    /// Maps a row's name to its setter; for switches, a value other than zero means on. An unknown
    /// name changes nothing here and checks nothing in AssertApplied, so a new setting needs a case
    /// in both.
    /// </summary>
    private static void Change(World world, string setting, float value)
    {
        var settings = world.Get<UserSettings>();
        switch (setting)
        {
            case "volume": settings.SetVolume(value); break;
            case "musicVolume": settings.SetMusicVolume(value); break;
            case "uiScale": settings.SetUiScale(value); break;
            case "vibration": settings.SetVibration(value != 0f); break;
            case "fullscreen": settings.SetFullscreen(value != 0f); break;
            case "reducedMotion": settings.SetReducedMotion(value != 0f); break;
            case "showFps": settings.SetShowFps(value != 0f); break;
        }
    }

    /// <summary>
    /// Checks the effect of a setting, working from the stored number and not the requested one, so
    /// clamped rows compare with the clamped value: a request of 3 is stored as 140 and must give a
    /// scale of 1.4.
    /// </summary>
    private static void AssertApplied(World world, string setting, int stored)
    {
        var settings = world.Get<UserSettings>();
        switch (setting)
        {
            case "volume":
                // The device gets the slider's value through the decibel curve, not as it is.
                Assert.Equal(VolumeCurve.Gain(stored / 100f), world.Services.Audio.Volume, 4);
                break;
            case "musicVolume":
                Assert.Equal(stored / 100f, settings.MusicVolume, 4);
                break;
            case "uiScale":
                Assert.Equal(stored / 100f, world.Ui.UiScale, 4);
                break;
            case "vibration":
                // A fresh recorder behind the game's haptics call shows whether it gets through:
                // one entry when vibration is on, none when it is off.
                var recorder = new RecordingHaptics();
                world.Services.Haptics = recorder;
                GameServices.Haptics.Play(HapticPreset.MediumImpact);
                Assert.Equal(stored == 1, recorder.Played.Count == 1);
                break;
            case "fullscreen":
                Assert.Equal(stored == 1, world.Services.Window.Fullscreen);
                break;
            case "reducedMotion":
                Assert.Equal(stored == 1, settings.ReducedMotion);
                var fxObject = world.CreateObject("Fx");
                // Inactive while it is put together, so the burst count of 30 is set before the
                // components wake. With reduced motion it is then cut to a third, 10; otherwise it
                // stays 30.
                fxObject.SetActive(false);
                fxObject.Add<ReducedMotionParticles>();
                fxObject.Add<ParticleEffect>().BurstCount = 30;
                fxObject.SetActive(true);
                Assert.Equal(stored == 1 ? 10 : 30, fxObject.Get<ParticleEffect>()!.BurstCount);
                break;
            case "showFps":
                Assert.Equal(stored == 1, settings.ShowFps);
                break;
        }
    }
}

/// <summary>
/// A pause works by setting the world's time scale to 0 and giving back the earlier scale
/// afterwards, so these tests compare scaled gameplay with interface motion that runs on unscaled
/// time.
/// </summary>
public class PauseTests
{
    /// <summary>Counts in a routine on scaled seconds and moves along x by a scaled tween: what a pause must stop.</summary>
    private sealed class Gameplay : Behaviour
    {
        public int ticks;

        protected override void OnFirstFrame()
        {
            StartRoutine(Tick());
            // Covers 100 units in 100 seconds at an even pace, so x equals the scaled seconds that
            // have passed.
            SceneObject.TweenMove(new Vector3(100f, 0f, 0f), 100f).SetEase(Ease.Linear);
        }

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                // Half a second gives about five ticks; the tests ask for four, because a wait
                // ends on a step and not at the exact moment.
                yield return Wait.For(0.1f);
                ticks++;
            }
        }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly FrameworkScene Scene;
        public readonly ScriptedInput Input;
        public readonly Gameplay Play;
        public PauseManager Pause = null!;

        public Fixture()
        {
            // The callback runs inside the FrameworkScene constructor, before the Scene field is
            // assigned, which is why it uses its parameter s. Adding the pause manager here lets
            // it wake with the other managers.
            Scene = new FrameworkScene(beforeStart: s => Pause = s.managers.CreateChild("Pause").Add<PauseManager>());
            Input = new ScriptedInput(Scene.World);
            Play = Scene.World.CreateObject("Play").Add<Gameplay>();
            // Runs the first frame, in which Gameplay starts its routine and its tween.
            Scene.host.Step();
        }

        public GameClock Clock => Scene.World.Clock;

        /// <summary>
        /// Holds the key for one step and releases it for another, so a second Press of the same
        /// key counts as a new one. Each call therefore advances the game by two steps.
        /// </summary>
        public void Press(Key key)
        {
            Input.Hold(key);
            Scene.host.Step();
            Input.Let(key);
            Scene.host.Step();
        }

        /// <summary>
        /// Same two-step press for a gamepad button.
        /// </summary>
        public void Press(PadButton button)
        {
            Input.Hold(button);
            Scene.host.Step();
            Input.Let(button);
            Scene.host.Step();
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Escape_FreezesRoutinesAndTweens_TheUiStillMoves_AndEscapeResumes()
    {
        using var f = new Fixture();
        f.Scene.host.StepSeconds(0.5f);
        int ticks = f.Play.ticks;
        float x = f.Play.SceneObject.Position.X;
        Assert.True(ticks >= 4 && x > 0.4f);

        f.Press(Key.Escape);
        Assert.True(PauseManager.IsPaused);
        Assert.Equal(0f, f.Clock.TimeScale);
        // Read again after the press, since the game may have moved during its steps before the
        // freeze took hold.
        ticks = f.Play.ticks;
        x = f.Play.SceneObject.Position.X;
        // The holder folds on unscaled time while the game stands still.
        var game = f.Scene.ui.gameUI!;
        game.ToggleSettingsButtonClick();
        // One unscaled second is long enough for the holder to finish folding, from 360 to 120
        // high, while ticks and x must not change.
        f.Scene.host.StepSeconds(1f);
        Assert.Equal(ticks, f.Play.ticks);
        Assert.Equal(x, f.Play.SceneObject.Position.X);
        Assert.Equal(120f, game.settingsHolder!.Size.Y);

        f.Press(Key.Escape);
        Assert.False(PauseManager.IsPaused);
        Assert.Equal(1f, f.Clock.TimeScale);
        f.Scene.host.StepSeconds(0.5f);
        // The counts go on from where they stood, with no jump for the second spent paused.
        Assert.True(f.Play.ticks >= ticks + 4);
        Assert.True(f.Play.SceneObject.Position.X > x + 0.4f);
    }

    [Fact]
    public void SpaceAndS_StillFreezeAndResume_WaitWhilePaused_AndResumeRestoresTheFreeze()
    {
        using var f = new Fixture();
        // Space and S set the time scale without the pause menu, so the pause has to cope with a
        // game that is already frozen.
        f.Press(Key.Space);
        Assert.Equal(0f, f.Clock.TimeScale);
        f.Press(Key.S);
        Assert.Equal(1f, f.Clock.TimeScale);

        f.Press(Key.Space); // frozen by the player, then paused on top of it
        f.Press(Key.Escape);
        f.Press(Key.S); // behind the menu, S must not start the game
        Assert.Equal(0f, f.Clock.TimeScale);
        f.Press(Key.Escape);
        Assert.False(PauseManager.IsPaused);
        Assert.Equal(0f, f.Clock.TimeScale); // the freeze from before the pause
        f.Press(Key.S);
        Assert.Equal(1f, f.Clock.TimeScale);
    }

    [Fact]
    public void Start_TogglesThePause_AndSettingsFromPlayFreezeUntilClosed()
    {
        using var f = new Fixture();
        f.Press(PadButton.Start);
        Assert.True(PauseManager.IsPaused);
        f.Press(PadButton.Start);
        Assert.False(PauseManager.IsPaused);

        // An unusual scale shows that closing the settings restores the earlier value and does not
        // simply set 1.
        f.Clock.TimeScale = 0.5f; // whatever the game ran at
        f.Pause.OpenSettings();
        Assert.True(PauseManager.IsPaused);
        Assert.Equal(0f, f.Clock.TimeScale);
        f.Pause.CloseSettings();
        Assert.False(PauseManager.IsPaused);
        Assert.Equal(0.5f, f.Clock.TimeScale);

        f.Pause.QuitToDesktop();
        // The headless window records the request to close, and the cast to NullWindow is needed
        // to read it.
        Assert.True(((NullWindow)f.Scene.World.Services.Window).CloseRequested);
    }

    [Fact]
    public void F11AndAltEnter_SwitchFullscreen_AndRememberIt()
    {
        using var f = new Fixture();
        f.Press(Key.F11);
        Assert.True(f.Scene.World.Services.Window.Fullscreen);
        Assert.Equal(1, f.Scene.World.Services.Store.GetInt(UserSettings.FullscreenKey));
        // Alt stays down through both Enter presses, so each Enter forms a chord of its own:
        // fullscreen goes off with the first and on again with the second.
        f.Input.Hold(Key.LeftAlt);
        f.Press(Key.Enter);
        Assert.False(f.Scene.World.Services.Window.Fullscreen);
        Assert.Equal(0, f.Scene.World.Services.Store.GetInt(UserSettings.FullscreenKey));
        f.Press(Key.Enter); // Alt still held: a second chord
        Assert.True(f.Scene.World.Get<UserSettings>().Fullscreen);
    }
}

/// <summary>
/// The window's place is written only after it has stopped changing, and is checked when read.
/// Frames of a sixtieth of a second let the tests count out that settling time.
/// </summary>
public class WindowMemoryTests
{
    [Fact]
    public void A_moved_window_is_kept_once_it_settles_and_read_back_at_the_next_start()
    {
        var store = new MemoryStore();
        using (var host = new HeadlessHost())
        {
            host.World.Services.Store = store;
            // The headless window lets the test set its bounds directly, as a drag by the player
            // would.
            var window = (NullWindow)host.World.Services.Window;
            host.World.CreateObject("Window").Add<WindowMemory>();
            host.Step(1f / 60f);
            Assert.False(store.HasKey(UserSettings.WindowWidthKey), "an untouched window writes nothing");

            // A drag: many sizes in a row, one write at the end.
            for (int i = 0; i < 10; i++)
            {
                window.Bounds = new WindowBounds(100 + i, 80, 1280 + i, 720);
                host.Step(1f / 60f);
            }
            // Ten frames of constant change have written nothing, because each new size starts the
            // wait again.
            Assert.False(store.HasKey(UserSettings.WindowWidthKey));
            // Forty frames are two thirds of a second, enough to settle. The drag ended at i = 9,
            // so the stored width is 1280 + 9 = 1289 and x is 109.
            for (int i = 0; i < 40; i++)
                host.Step(1f / 60f);
            Assert.Equal(1289, store.GetInt(UserSettings.WindowWidthKey));

            // Fullscreen keeps the windowed place underneath.
            window.Fullscreen = true;
            window.Bounds = new WindowBounds(0, 0, 1920, 1080);
            // A full second is longer than the settling time that was enough above, so an
            // unchanged width means the fullscreen bounds are ignored and not merely late.
            for (int i = 0; i < 60; i++)
                host.Step(1f / 60f);
            Assert.Equal(1289, store.GetInt(UserSettings.WindowWidthKey));
        }
        // Read after the host is disposed, so closing down must not have replaced the windowed
        // bounds either.
        Assert.True(UserSettings.TryReadWindow(store, out var kept));
        Assert.Equal(new WindowBounds(109, 80, 1289, 720), kept);
    }

    /// <summary>
    /// One bad dimension is enough to reject the pair: a width of 100 is too small, a height of
    /// 99999 too large.
    /// </summary>
    [Theory]
    [InlineData(100, 720)]
    [InlineData(1280, 99999)]
    public void A_damaged_window_size_is_ignored_with_one_warning(int width, int height)
    {
        var store = new MemoryStore();
        store.SetInt(UserSettings.WindowWidthKey, width);
        store.SetInt(UserSettings.WindowHeightKey, height);
        using var logs = Log.Capture();
        Assert.False(UserSettings.TryReadWindow(store, out _));
        Assert.Single(logs.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Before the window is made, the remembered bounds are fitted to the desktop and stored as
    /// fitted; a size the game does not take is told once, at the start, and replaced by the
    /// default, so the window's own memory reading it later says nothing more.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 16384, 16384, 0, 0, 1920, 1080)]
    [InlineData(3000, -500, 800, 900, 1120, 0, 800, 900)]
    [InlineData(100, 80, 1280, 720, 100, 80, 1280, 720)]
    public void A_remembered_window_is_fitted_to_the_desktop_and_stored_so(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        var store = new MemoryStore();
        // Goes straight to the store, so the numbers arrive just as a row gives them.
        new UserSettingsKeys(store).Window(x, y, w, h);
        using var logs = Log.Capture();
        // The desktop is 1920 by 1080, the default size 540 by 960 and the minimum 360 by 640. In
        // the second row x = 3000 moves to 1920 - 800 = 1120 and y = -500 to 0, with the size
        // kept; in the first, 16384 is still an accepted size and shrinks to the desktop.
        var fitted = WindowMemory.Remembered(store, [new WindowBounds(0, 0, 1920, 1080)], (540, 960), 360, 640);
        Assert.Equal(new WindowBounds(fx, fy, fw, fh), fitted);
        Assert.True(UserSettings.TryReadWindow(store, out var kept));
        Assert.Equal(fitted, kept);
        Assert.DoesNotContain(logs.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_remembered_size_below_the_minimum_is_told_once_and_replaced_by_the_default()
    {
        var store = new MemoryStore();
        new UserSettingsKeys(store).Window(10, 10, 200, 200);
        using var logs = Log.Capture();
        // A null result means there are no usable remembered bounds. The call has by then written
        // the default size to the store, which is what keeps the next read quiet.
        Assert.Null(WindowMemory.Remembered(store, [new WindowBounds(0, 0, 1920, 1080)], (540, 960), 360, 640));
        // The window's own component now reads the same store while the log capture is still open,
        // so a second warning would be counted below.
        using (var host = new HeadlessHost())
        {
            host.World.Services.Store = store;
            host.World.CreateObject("Window").Add<WindowMemory>();
            host.Step(1f / 60f);
        }
        Assert.Single(logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal((540, 960), (store.GetInt(UserSettings.WindowWidthKey), store.GetInt(UserSettings.WindowHeightKey)));
    }

    /// <summary>
    /// Writes the four window keys without a range check, which lets a test store sizes that the
    /// game would refuse.
    /// </summary>
    private readonly struct UserSettingsKeys(IKeyValueStore store)
    {
        public void Window(int x, int y, int w, int h)
        {
            store.SetInt(UserSettings.WindowXKey, x);
            store.SetInt(UserSettings.WindowYKey, y);
            store.SetInt(UserSettings.WindowWidthKey, w);
            store.SetInt(UserSettings.WindowHeightKey, h);
        }
    }
}
