using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Settings;
using Quillory.UI;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content;

/// <summary>
/// The pause menu, the settings panel, the settings holder's controls, the pause button, the
/// keyboard and gamepad focus (scopes on every panel, the highlight) and the frame counter.
/// The menus sit on a canvas of their own above the HUD (so hints and dialogs never cover
/// them) and the focus highlight and counter on an overlay above both.
/// </summary>
public static class SettingsPanels
{
    /// <summary>The largest card on the HUD (the upgrade dialog) with a margin: a big UI scale stops before it leaves the window.</summary>
    public static Vector2 HudMinimumSize { get; } = new(980f, 980f);

    /// <summary>The settings card with a margin.</summary>
    public static Vector2 MenuMinimumSize { get; } = new(980f, 1400f);

    public const int MenuSortOrder = 10;
    public const int OverlaySortOrder = 20;

    private static readonly Vector4 _dim = new(0.25f, 0.1f, 0.2f, 0.6f);
    private static readonly Vector4 _off = new(0.8f, 0.76f, 0.78f, 1f);
    private static readonly Vector4 _rowBack = new(0.98f, 0.9f, 0.92f, 1f);

    public sealed record Built(Canvas Menus, Canvas Overlay, PauseManager Pause, UiFocusScope PauseScope, UiFocusScope SettingsScope);

    /// <summary>
    /// Builds the menus and overlay canvases and the pause manager under the (inactive)
    /// managers, and gives the HUD's panels their focus scopes. Call after <see cref="Panels.Build"/>.
    /// </summary>
    public static Built Build(World world, Canvas hud, SceneObject managers, UIManager ui)
    {
        hud.MinimumSize = HudMinimumSize;
        hud.MatchShorterSide = true;
        var pause = managers.CreateChild("Pause").Add<PauseManager>();

        var menus = UiBuild.Canvas(world, "Menus", MenuSortOrder);
        menus.MinimumSize = MenuMinimumSize;
        menus.MatchShorterSide = true;
        menus.FitBaseToMinimumSize = true;
        menus.SceneObject.SetActive(false);
        var (pauseUi, pauseScope) = PauseMenu(menus.SceneObject, pause);
        var (settingsUi, settingsScope) = SettingsMenu(menus.SceneObject, pause);
        pause.pauseUI = pauseUi;
        pause.settingsUI = settingsUi;
        pauseUi.Hide();
        settingsUi.Hide();
        GiveUpDialog(menus.SceneObject);
        menus.SceneObject.SetActive(true);

        var overlay = UiBuild.Canvas(world, "Overlay", OverlaySortOrder);
        overlay.MatchShorterSide = true;
        overlay.SceneObject.SetActive(false);
        Highlight(overlay);
        FrameCounter(overlay.SceneObject);
        overlay.SceneObject.SetActive(true);

        AddScopes(ui);
        if (ui.gameUI is { } game)
            PauseButton(game.SceneObject, pause);
        return new Built(menus, overlay, pause, pauseScope, settingsScope);
    }

    /// <summary>The holder's controls under its toggle: vibration on/off, the settings panel, giving up the day, the ledger.</summary>
    public static void HolderItems(UiRect holder, GameUI game)
    {
        var obj = holder.SceneObject;
        var vibration = IconButton(obj, "Vibration", -180f, Mint);
        var marks = VibrationIcon(vibration.SceneObject);
        var vibrationSwitch = vibration.SceneObject.Add<SettingSwitch>();
        var user = obj.World.Get<UserSettings>();
        vibrationSwitch.read = () => user.Vibration;
        vibrationSwitch.write = user.SetVibration;
        vibrationSwitch.whenOff = marks;
        vibrationSwitch.background = vibration.SceneObject.Get<UiImage>();
        vibrationSwitch.onColor = Mint;
        vibrationSwitch.offColor = _off;
        vibration.OnClick += vibrationSwitch.Flip;

        var settings = IconButton(obj, "Settings", -290f, Lilac);
        GearIcon(settings.SceneObject, White);
        settings.OnClick += () => PauseManager.Instance?.OpenSettings();

        var giveUp = IconButton(obj, "GiveUp", -400f, DeepPink);
        FlagIcon(giveUp.SceneObject);
        // Giving up ends the day, so it asks first.
        giveUp.OnClick += () => obj.World.FindFirst<GiveUpConfirm>()?.Open();

        var ledger = IconButton(obj, "Ledger", -510f, Gold);
        LedgerIcon(ledger.SceneObject);
        ledger.OnClick += () => obj.World.FindFirst<LedgerUI>(includeInactive: true)?.Open();

        game.settingsItems.Add(vibration.SceneObject);
        game.settingsItems.Add(settings.SceneObject);
        game.settingsItems.Add(giveUp.SceneObject);
        game.settingsItems.Add(ledger.SceneObject);
    }

    /// <summary>The holder's toggle face: three bars.</summary>
    public static void MenuIcon(SceneObject button)
    {
        for (int i = -1; i <= 1; i++)
            Part(button, "Bar", new Vector2(0f, i * 18f), new Vector2(50f, 9f), White, UiShape.RoundedRectangle).CornerRadius = 4.5f;
    }

    /// <summary>Every HUD panel takes the keys while it is open; the dialogs close on Escape or B.</summary>
    private static void AddScopes(UIManager ui)
    {
        if (ui.homeUI is { } home)
        {
            // The whole screen starts the day for a tap; the keys get the play pill to focus.
            var screen = home.SceneObject.Get<UiButton>();
            var play = home.SceneObject.FindChild("Play");
            if (screen is not null && play is not null)
            {
                screen.Focusable = false;
                var pill = play.Add<UiButton>();
                pill.OnClick += screen.Click;
                play.Get<UiImage>()!.RaycastTarget = true;
                home.SceneObject.Add<UiFocusScope>().DefaultButton = pill;
            }
        }
        foreach (var panel in (ReadOnlySpan<Quillory.UI.UI?>)[ui.levelCompletedUI, ui.levelFailedUI])
            panel?.SceneObject.Add<UiFocusScope>();
        // The dialogs open on their first row's buy button, not on the close button.
        if (ui.upgradeUI is { } upgrade)
            FirstRowScope(upgrade.SceneObject).OnCancel += upgrade.Hide;
        if (ui.cashierHireUI is { } hire)
            FirstRowScope(hire.SceneObject).OnCancel += hire.Hide;
    }

    private static UiFocusScope FirstRowScope(SceneObject panel)
    {
        var scope = panel.Add<UiFocusScope>();
        scope.DefaultButton = panel.GetInChildren<UpgradeCategory>(includeInactive: true)?.button;
        return scope;
    }

    private static (PauseUI, UiFocusScope) PauseMenu(SceneObject root, PauseManager pause)
    {
        var (back, card) = Dialog(root, "PauseMenu", "Paused", new Vector2(760f, 880f));
        var panel = back.Add<PauseUI>();
        var resume = MenuButton(card, "Resume", 170f, Teal, "Resume");
        resume.OnClick += pause.Resume;
        var settings = MenuButton(card, "Settings", 10f, Lilac, "Settings");
        settings.OnClick += pause.OpenSettings;
        var quit = MenuButton(card, "Quit", -150f, DeepPink, "Quit to desktop");
        quit.OnClick += pause.QuitToDesktop;
        Footer(card, -330f, "Esc  resume", "Start  resume");
        var scope = back.Add<UiFocusScope>();
        scope.DefaultButton = resume;
        scope.OnCancel += pause.Resume;
        return (panel, scope);
    }

    private static (SettingsUI, UiFocusScope) SettingsMenu(SceneObject root, PauseManager pause)
    {
        var (back, card) = Dialog(root, "SettingsMenu", "Settings", new Vector2(940f, 1340f));
        var panel = back.Add<SettingsUI>();
        float y = 450f;
        const float step = 130f;
        var world = root.World;
        var user = world.Get<UserSettings>();
        Stepper(card, "Volume", "Effects volume", y, () => user.Volume, user.SetVolume, 0f, 1f, 0.1f);
        Stepper(card, "MusicVolume", "Music volume", y -= step, () => user.MusicVolume, user.SetMusicVolume, 0f, 1f, 0.1f);
        Switch(card, "Vibration", "Vibration", y -= step, () => user.Vibration, user.SetVibration);
        Switch(card, "Fullscreen", "Fullscreen (F11)", y -= step, () => user.Fullscreen, user.SetFullscreen);
        var scale = Stepper(card, "UiScale", "Interface size", y -= step,
            () => user.UiScale, user.SetUiScale,
            UserSettings.MinUiScalePercent / 100f, UserSettings.MaxUiScalePercent / 100f, 0.1f);
        // The window decides how large the panels can grow; the row says so where it stops.
        scale.limit = () => UserSettings.MaxUiScalePercentFor(world) / 100f;
        var reason = UiBuild.Text(scale.SceneObject, "Limit", "", 38f, new Vector2(-200f, -40f), new Vector2(420f, 44f));
        reason.Alignment = TextAlign.MiddleLeft;
        reason.Color = Shade(Ink, 1.4f);
        scale.limitText = reason;
        scale.SceneObject.FindChild("Name")!.Get<UiRect>()!.AnchoredPosition = new Vector2(-200f, 14f);
        Switch(card, "ReducedMotion", "Reduced motion", y -= step, () => user.ReducedMotion, user.SetReducedMotion);
        Switch(card, "ShowFps", "Frame counter", y -= step, () => user.ShowFps, user.SetShowFps);
        var done = MenuButton(card, "Back", y -= 175f, Teal, "Back");
        done.OnClick += pause.CloseSettings;
        Footer(card, y - 120f, "Esc  back", "B  back");
        var scope = back.Add<UiFocusScope>();
        scope.OnCancel += pause.CloseSettings;
        return (panel, scope);
    }

    /// <summary>A row with a name, a bar showing the value, and minus and plus buttons that step it.</summary>
    private static SettingStepper Stepper(SceneObject card, string name, string label, float y, Func<float> read, Action<float> write, float min, float max, float step)
    {
        var row = Row(card, name, label, y);
        var minus = UiBuild.Button(row, "Less", new Vector2(20f, 0f), new Vector2(90f, 90f), DeepPink, "-");
        var bar = UiBuild.Slider(row, "Bar", new Vector2(165f, 0f), new Vector2(170f, 30f), min, max, White, Teal);
        bar.SceneObject.Get<UiImage>()!.RaycastTarget = false;
        var plus = UiBuild.Button(row, "More", new Vector2(310f, 0f), new Vector2(90f, 90f), DeepPink, "+");
        foreach (var sign in (ReadOnlySpan<UiButton>)[minus, plus])
        {
            var text = sign.SceneObject.FindChild("Label")!.Get<UiText>()!;
            text.Bold = true;
            text.FontSize = 64f;
        }
        var readout = UiBuild.Text(row, "Value", "", 40f, new Vector2(165f, 40f), new Vector2(170f, 48f));
        readout.Color = Ink;
        readout.Bold = true;
        var stepper = row.Add<SettingStepper>();
        stepper.read = read;
        stepper.write = write;
        stepper.bar = bar;
        stepper.readout = readout;
        stepper.step = step;
        stepper.min = min;
        stepper.max = max;
        minus.OnClick += stepper.Decrease;
        plus.OnClick += stepper.Increase;
        return stepper;
    }

    /// <summary>A row with a name and an on/off pill that shows its state.</summary>
    private static void Switch(SceneObject card, string name, string label, float y, Func<bool> read, Action<bool> write)
    {
        var row = Row(card, name, label, y);
        var button = UiBuild.Button(row, "Switch", new Vector2(230f, 0f), new Vector2(220f, 96f), Teal);
        var image = button.SceneObject.Get<UiImage>()!;
        image.CornerRadius = 48f;
        var state = UiBuild.Text(button.SceneObject, "State", "On", 40f, new Vector2(-35f, 0f), new Vector2(120f, 80f));
        state.Bold = true;
        state.Color = White;
        var knob = Part(button.SceneObject, "Knob", new Vector2(62f, 0f), new Vector2(76f, 76f), White, UiShape.Circle);
        var toggle = row.Add<SettingSwitch>();
        toggle.read = read;
        toggle.write = write;
        toggle.background = image;
        toggle.onColor = Teal;
        toggle.offColor = _off;
        toggle.stateText = state;
        toggle.knob = knob.Rect;
        button.OnClick += toggle.Flip;
    }

    private static SceneObject Row(SceneObject card, string name, string label, float y)
    {
        var back = UiBuild.Image(card, name, new Vector2(0f, y), new Vector2(860f, 130f), _rowBack, UiShape.RoundedRectangle);
        back.CornerRadius = 30f;
        back.RaycastTarget = false;
        var text = UiBuild.Text(back.SceneObject, "Name", label, 42f, new Vector2(-200f, 0f), new Vector2(420f, 100f));
        text.Alignment = TextAlign.MiddleLeft;
        text.Bold = true;
        text.Color = Ink;
        return back.SceneObject;
    }

    /// <summary>"Give up this salon?" with the choice to keep playing, the default.</summary>
    private static void GiveUpDialog(SceneObject menus)
    {
        var (back, card) = Dialog(menus, "GiveUp", "Give up this salon?", new Vector2(820f, 640f));
        var note = UiBuild.Text(card, "Note", "Retry opens the same salon again.", 40f, new Vector2(0f, 110f), new Vector2(720f, 70f));
        note.Color = Ink;
        var keep = MenuButton(card, "Keep", -20f, Teal, "Keep playing");
        var quit = MenuButton(card, "Confirm", -180f, DeepPink, "Give up");
        var confirm = menus.Add<GiveUpConfirm>();
        confirm.dialog = back;
        keep.OnClick += confirm.Cancel;
        quit.OnClick += confirm.Confirm;
        var scope = back.Add<UiFocusScope>();
        scope.DefaultButton = keep;
        scope.OnCancel += confirm.Cancel;
        back.SetActive(false);
    }

    private static UiButton MenuButton(SceneObject card, string name, float y, Vector4 color, string label)
    {
        var button = UiBuild.Button(card, name, new Vector2(0f, y), new Vector2(560f, 130f), color, label);
        button.SceneObject.Get<UiImage>()!.CornerRadius = 65f;
        var text = button.SceneObject.FindChild("Label")!.Get<UiText>()!;
        text.Bold = true;
        text.Color = White;
        text.FontSize = 52f;
        return button;
    }

    /// <summary>A line naming the back key of the device in use; empty for the pointer.</summary>
    private static void Footer(SceneObject card, float y, string keyboard, string gamepad)
    {
        var text = UiBuild.Text(card, "Keys", "", 40f, new Vector2(0f, y), new Vector2(700f, 60f));
        text.Color = Shade(Ink, 1.4f);
        var prompt = text.SceneObject.Add<DevicePrompt>();
        prompt.text = text;
        prompt.keyboard = keyboard;
        prompt.gamepad = gamepad;
    }

    private static (SceneObject Back, SceneObject Card) Dialog(SceneObject root, string name, string heading, Vector2 size)
    {
        var back = UiBuild.Image(root, name, Vector2.Zero, Vector2.Zero, _dim);
        back.Rect.Stretch();
        var card = UiBuild.Image(back.SceneObject, "Card", Vector2.Zero, size, CardColor, UiShape.RoundedRectangle);
        card.CornerRadius = 50f;
        var title = UiBuild.Text(card.SceneObject, "Title", heading, 72f, new Vector2(0f, size.Y * 0.5f - 100f), new Vector2(size.X - 120f, 110f));
        title.Bold = true;
        title.Color = DeepPink;
        return (back.SceneObject, card.SceneObject);
    }

    /// <summary>The pause button at the bottom-left of the play screen, labelled with the key that does the same.</summary>
    private static void PauseButton(SceneObject gamePanel, PauseManager pause)
    {
        // Wide enough for the longest label ("Pause", "Start") beside the two bars.
        var button = UiBuild.Button(gamePanel, "PauseButton", new Vector2(125f, 90f), new Vector2(200f, 96f), new Vector4(0.3f, 0.12f, 0.22f, 0.6f), null, Vector2.Zero);
        button.SceneObject.Get<UiImage>()!.CornerRadius = 48f;
        button.SceneObject.Add<ScreenObstacle>();
        Part(button.SceneObject, "BarL", new Vector2(-66f, 0f), new Vector2(13f, 44f), White, UiShape.RoundedRectangle).CornerRadius = 4f;
        Part(button.SceneObject, "BarR", new Vector2(-44f, 0f), new Vector2(13f, 44f), White, UiShape.RoundedRectangle).CornerRadius = 4f;
        var key = UiBuild.Text(button.SceneObject, "Key", "Esc", 40f, new Vector2(32f, 0f), new Vector2(130f, 70f));
        key.Bold = true;
        key.Color = White;
        var prompt = button.SceneObject.Add<DevicePrompt>();
        prompt.text = key;
        prompt.keyboard = "Esc";
        prompt.gamepad = "Start";
        prompt.pointer = "Pause";
        button.OnClick += pause.Pause;
    }

    private static void Highlight(Canvas overlay)
    {
        var root = overlay.SceneObject;
        var frame = UiBuild.Image(root, "FocusFrame", Vector2.Zero, new Vector2(100f, 100f), Gold, UiShape.RoundedFrame);
        frame.Thickness = 9f;
        frame.RaycastTarget = false;
        var badge = UiBuild.Image(root, "FocusKey", Vector2.Zero, new Vector2(124f, 60f), Ink, UiShape.RoundedRectangle);
        badge.CornerRadius = 18f;
        badge.RaycastTarget = false;
        // A price or a pad's name gives way to the key badge rather than showing through under it.
        badge.SceneObject.Add<ScreenObstacle>();
        var label = UiBuild.Text(badge.SceneObject, "Label", "Enter", 38f, Vector2.Zero, Vector2.Zero);
        label.Rect.Stretch();
        label.Bold = true;
        label.Color = White;
        var highlight = root.Add<FocusHighlight>();
        highlight.frame = frame;
        highlight.badge = badge.Rect;
        highlight.badgeText = label;
        highlight.canvas = overlay;
    }

    private static void FrameCounter(SceneObject root)
    {
        var back = UiBuild.Image(root, "Fps", new Vector2(-100f, 50f), new Vector2(170f, 60f), new Vector4(0.2f, 0.1f, 0.15f, 0.55f), UiShape.RoundedRectangle, new Vector2(1f, 0f));
        back.CornerRadius = 20f;
        back.RaycastTarget = false;
        back.SceneObject.Add<ScreenObstacle>();
        var text = UiBuild.Text(back.SceneObject, "Text", "", 38f, Vector2.Zero, Vector2.Zero);
        text.Rect.Stretch();
        text.Color = White;
        var counter = root.Add<FpsCounter>();
        counter.text = text;
        counter.display = back.SceneObject;
        back.SceneObject.SetActive(false);
    }

    private static UiButton IconButton(SceneObject holder, string name, float y, Vector4 color)
    {
        var button = UiBuild.Button(holder, name, new Vector2(0f, y), new Vector2(90f, 90f), color, null, new Vector2(0.5f, 1f));
        button.SceneObject.Get<UiImage>()!.CornerRadius = 26f;
        return button;
    }

    private static UiImage Part(SceneObject parent, string name, Vector2 at, Vector2 size, Vector4 color, UiShape shape, float degrees = 0f)
    {
        var image = UiBuild.Image(parent, name, at, size, color, shape);
        image.RaycastTarget = false;
        if (degrees != 0f)
            image.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
        return image;
    }

    /// <summary>A gear: eight teeth around a ring.</summary>
    private static void GearIcon(SceneObject button, Vector4 color)
    {
        var gear = UiBuild.Rect(button, "Gear", Vector2.Zero, new Vector2(60f, 60f)).SceneObject;
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            var at = new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * 23f;
            Part(gear, "Tooth", at, new Vector2(16f, 14f), color, UiShape.Rectangle, a);
        }
        var ring = Part(gear, "Ring", Vector2.Zero, new Vector2(48f, 48f), color, UiShape.Ring);
        ring.Thickness = 13f;
    }

    /// <summary>The ledger's face: three bars of a chart rising to the right.</summary>
    private static void LedgerIcon(SceneObject button)
    {
        for (int i = 0; i < 3; i++)
        {
            float h = 18f + i * 14f;
            Part(button, "Bar", new Vector2(-18f + i * 18f, -22f + h * 0.5f), new Vector2(13f, h), White, UiShape.RoundedRectangle).CornerRadius = 3f;
        }
    }

    /// <summary>A white flag on a pole.</summary>
    private static void FlagIcon(SceneObject button)
    {
        Part(button, "Pole", new Vector2(-16f, -2f), new Vector2(7f, 58f), White, UiShape.RoundedRectangle).CornerRadius = 3f;
        Part(button, "Cloth", new Vector2(4f, 12f), new Vector2(34f, 26f), White, UiShape.Rectangle);
    }

    /// <summary>A gamepad with shake lines; returns the slash shown while vibration is off.</summary>
    private static SceneObject VibrationIcon(SceneObject button)
    {
        Part(button, "Pad", new Vector2(0f, -2f), new Vector2(46f, 30f), White, UiShape.RoundedRectangle).CornerRadius = 12f;
        Part(button, "LeftGrip", new Vector2(-15f, -14f), new Vector2(16f, 20f), White, UiShape.Circle);
        Part(button, "RightGrip", new Vector2(15f, -14f), new Vector2(16f, 20f), White, UiShape.Circle);
        Part(button, "WaveL", new Vector2(-33f, 0f), new Vector2(5f, 22f), White, UiShape.RoundedRectangle).CornerRadius = 2.5f;
        Part(button, "WaveR", new Vector2(33f, 0f), new Vector2(5f, 22f), White, UiShape.RoundedRectangle).CornerRadius = 2.5f;
        var slash = Part(button, "Off", Vector2.Zero, new Vector2(8f, 70f), Ink, UiShape.RoundedRectangle, 45f);
        slash.CornerRadius = 4f;
        return slash.SceneObject;
    }
}

/// <summary>An on/off control bound to a setting: shows the state (colour, knob side, "On"/"Off", an "off" mark) and flips it.</summary>
public sealed class SettingSwitch : Behaviour
{
    private Action? _refresh;

    public Func<bool>? read;
    public Action<bool>? write;
    public UiImage? background;
    public Vector4 onColor = Vector4.One;
    public Vector4 offColor = Vector4.One;
    public UiText? stateText;
    public UiRect? knob;

    /// <summary>Shown only while the setting is off.</summary>
    public SceneObject? whenOff;

    public bool IsOn => read?.Invoke() ?? false;

    public void Flip()
    {
        write?.Invoke(!IsOn);
        Refresh();
    }

    public void Refresh()
    {
        bool on = IsOn;
        if (background is not null)
            background.Color = on ? onColor : offColor;
        if (stateText is not null)
        {
            stateText.Text = on ? "On" : "Off";
            stateText.Rect.AnchoredPosition = new Vector2(on ? -35f : 35f, 0f);
        }
        if (knob is not null)
            knob.AnchoredPosition = new Vector2(on ? 62f : -62f, 0f);
        whenOff?.SetActive(!on);
    }

    protected override void OnEnabled()
    {
        World.Get<UserSettings>().Changed += _refresh ??= Refresh;
        Refresh();
    }

    protected override void OnDisabled() => World.Get<UserSettings>().Changed -= _refresh;
}

/// <summary>A stepped value bound to a setting: a bar and a percent readout, minus and plus buttons.</summary>
public sealed class SettingStepper : Behaviour
{
    private Action? _refresh;

    public Func<float>? read;
    public Action<float>? write;
    public UiSlider? bar;
    public UiText? readout;
    public float step = 0.1f;
    public float min;
    public float max = 1f;

    /// <summary>A lower top the situation sets (the window's size), read each frame; null keeps <see cref="max"/>.</summary>
    public Func<float>? limit;

    /// <summary>Says why the value stops short of <see cref="max"/>, while it does.</summary>
    public UiText? limitText;

    private float _shownTop = float.NaN;

    public float Value => read?.Invoke() ?? 0f;

    /// <summary>The highest value the stepper goes to now.</summary>
    public float Top => limit is null ? max : Math.Clamp(limit(), min, max);

    public void Increase() => Set(Value + step);

    public void Decrease() => Set(Value - step);

    public void Refresh()
    {
        float top = Top;
        _shownTop = top;
        float value = MathF.Min(Value, top);
        if (bar is not null)
            bar.Value = value;
        if (readout is not null)
            readout.Text = PercentLabel(value);
        if (limitText is not null)
            limitText.Text = top < max - step * 0.5f ? "Largest for this window" : "";
    }

    // The window can be resized while the panel is open.
    protected override void OnFrame()
    {
        if (limit is not null && Top != _shownTop)
            Refresh();
    }

    /// <summary>"62 %" for 0.62.</summary>
    public static string PercentLabel(float value) =>
        ((int)MathF.Round(value * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    protected override void OnEnabled()
    {
        World.Get<UserSettings>().Changed += _refresh ??= Refresh;
        Refresh();
    }

    protected override void OnDisabled() => World.Get<UserSettings>().Changed -= _refresh;

    private void Set(float value)
    {
        // Steps land on whole tenths (or whatever the step is) whatever the stored value was.
        float snapped = MathF.Round(value / step) * step;
        write?.Invoke(Math.Clamp(snapped, min, Top));
        Refresh();
    }
}

/// <summary>Asks before the white flag ends the day: "Give up" stops the salon as failed, "Keep playing" (or Esc) goes back.</summary>
public sealed class GiveUpConfirm : Behaviour
{
    public SceneObject? dialog;

    public bool IsOpen => dialog is not null && dialog.ActiveSelf;

    public void Open()
    {
        if (GameManager.IsPlaying)
            dialog?.SetActive(true);
    }

    public void Cancel() => dialog?.SetActive(false);

    public void Confirm()
    {
        dialog?.SetActive(false);
        // A salon completed while the question stood is not given up after all.
        if (GameManager.IsPlaying)
            LevelManager.StopLevel(false);
    }
}
