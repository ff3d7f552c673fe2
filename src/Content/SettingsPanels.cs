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
    public const int MenuSortOrder = 10;
    public const int OverlaySortOrder = 20;

    private static readonly Vector4 _off = new(0.8f, 0.76f, 0.78f, 1f);

    public sealed record Built(Canvas Menus, Canvas Overlay, PauseManager Pause, UiFocusScope PauseScope, UiFocusScope SettingsScope);

    /// <summary>
    /// Builds the menus and overlay canvases and the pause manager under the (inactive)
    /// managers, and gives the HUD's panels their focus scopes. Call after <see cref="Panels.Build"/>.
    /// </summary>
    public static Built Build(World world, Canvas hud, SceneObject managers, UIManager ui)
    {
        // No canvas limits the interface size: a dialog too large for the window wraps its rows
        // into columns and, past that, shrinks as a whole (see Dialogs).
        hud.MatchShorterSide = true;
        var pause = managers.CreateChild("Pause").Add<PauseManager>();

        var menus = UiBuild.Canvas(world, "Menus", MenuSortOrder);
        menus.MatchShorterSide = true;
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
        var vibration = IconButton(obj, "Vibration", Mint);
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

        var settings = IconButton(obj, "Settings", Lilac);
        GearIcon(settings.SceneObject, White);
        settings.OnClick += () => PauseManager.Instance?.OpenSettings();

        var giveUp = IconButton(obj, "GiveUp", DeepPink);
        FlagIcon(giveUp.SceneObject);
        // Giving up ends the day, so it asks first.
        giveUp.OnClick += () => obj.World.FindFirst<GiveUpConfirm>()?.Open();

        var ledger = IconButton(obj, "Ledger", Gold);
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
            if (home.SceneObject.Get<UiButton>() is { } screen)
                screen.Focusable = false;
            home.SceneObject.Add<UiFocusScope>().DefaultButton = home.defaultButton;
        }
        foreach (var panel in (ReadOnlySpan<Quillory.UI.UI?>)[ui.levelCompletedUI, ui.levelFailedUI])
            if (panel is not null)
                panel.SceneObject.Add<UiFocusScope>().DefaultButton = panel.defaultButton;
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
        var dialog = Dialogs.Dialog(root, "PauseMenu", "Paused", veilAlpha: 0.6f);
        var (back, card) = (dialog.Back, dialog.Card);
        var panel = back.Add<PauseUI>();
        var resume = Dialogs.Button(card, "Resume", Teal, "Resume");
        resume.OnClick += pause.Resume;
        var settings = Dialogs.Button(card, "Settings", Lilac, "Settings");
        settings.OnClick += pause.OpenSettings;
        var quit = Dialogs.Button(card, "Quit", DeepPink, "Quit to desktop");
        quit.OnClick += pause.QuitToDesktop;
        Footer(card, "Esc  resume", "Start  resume");
        panel.defaultButton = resume;
        var scope = back.Add<UiFocusScope>();
        scope.DefaultButton = resume;
        scope.OnCancel += pause.Resume;
        return (panel, scope);
    }

    private static (SettingsUI, UiFocusScope) SettingsMenu(SceneObject root, PauseManager pause)
    {
        // Its card has a name of its own: it shows over the pause menu's, and the window's checks tell them apart.
        var dialog = Dialogs.Dialog(root, "SettingsMenu", "Settings", veilAlpha: 0.6f, cardName: "SettingsCard");
        var (back, card) = (dialog.Back, dialog.Card);
        var panel = back.Add<SettingsUI>();
        var world = root.World;
        var user = world.Get<UserSettings>();
        // One column in a tall window, two in a wide one.
        var rows = Dialogs.Rows(card).SceneObject;
        Stepper(rows, "Volume", "Effects volume", () => user.Volume, user.SetVolume, 0f, 1f, 0.1f);
        Stepper(rows, "MusicVolume", "Music volume", () => user.MusicVolume, user.SetMusicVolume, 0f, 1f, 0.1f);
        Switch(rows, "Vibration", "Vibration", () => user.Vibration, user.SetVibration);
        Switch(rows, "Fullscreen", "Fullscreen (F11)", () => user.Fullscreen, user.SetFullscreen);
        var scale = Stepper(rows, "UiScale", "Interface size",
            () => user.UiScale, user.SetUiScale,
            UserSettings.MinUiScalePercent / 100f, UserSettings.MaxUiScalePercent / 100f, 0.1f);
        // A canvas may still cap the interface size for its window; the row says so where it stops.
        scale.limit = () => UserSettings.MaxUiScalePercentFor(world) / 100f;
        var reason = Dialogs.Line(scale.SceneObject.FindChild("Label")!, "Limit", "", Dialogs.Theme.SmallFont, new Vector2(330f, 40f), Shade(Ink, 1.4f), align: TextAlign.MiddleLeft);
        scale.limitText = reason;
        Switch(rows, "ReducedMotion", "Reduced motion", () => user.ReducedMotion, user.SetReducedMotion);
        Switch(rows, "ShowFps", "Frame counter", () => user.ShowFps, user.SetShowFps);
        var done = Dialogs.Button(card, "Back", Teal, "Back");
        done.OnClick += pause.CloseSettings;
        Footer(card, "Esc  back", "B  back");
        panel.defaultButton = done;
        var scope = back.Add<UiFocusScope>();
        scope.OnCancel += pause.CloseSettings;
        return (panel, scope);
    }

    /// <summary>A row with a name, a bar showing the value, and minus and plus buttons that step it.</summary>
    private static SettingStepper Stepper(SceneObject rows, string name, string label, Func<float> read, Action<float> write, float min, float max, float step)
    {
        var row = Row(rows, name, label);
        var minus = UiBuild.Button(row, "Less", Vector2.Zero, new Vector2(90f, 90f), DeepPink, "-");
        var middle = Dialogs.Stack(row, "Reading", UiAxis.Vertical, 4f).SceneObject;
        var readout = Dialogs.Line(middle, "Value", "", 40f, new Vector2(170f, 48f), Ink, bold: true);
        var bar = UiBuild.Slider(middle, "Bar", Vector2.Zero, new Vector2(170f, 30f), min, max, White, Teal);
        bar.SceneObject.Get<UiImage>()!.RaycastTarget = false;
        var plus = UiBuild.Button(row, "More", Vector2.Zero, new Vector2(90f, 90f), DeepPink, "+");
        foreach (var sign in (ReadOnlySpan<UiButton>)[minus, plus])
        {
            var text = sign.SceneObject.FindChild("Label")!.Get<UiText>()!;
            text.Bold = true;
            text.FontSize = 64f;
        }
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
    private static void Switch(SceneObject rows, string name, string label, Func<bool> read, Action<bool> write)
    {
        var row = Row(rows, name, label);
        var button = UiBuild.Button(row, "Switch", Vector2.Zero, new Vector2(220f, 96f), Teal);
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

    /// <summary>A settings row: its name (and room for a note under it) on the left, the controls pushed to the right.</summary>
    private static SceneObject Row(SceneObject rows, string name, string label)
    {
        var row = Dialogs.Row(rows, name, 14f).SceneObject;
        var labelStack = Dialogs.Stack(row, "Label", UiAxis.Vertical, 0f, 0f, UiAlign.Start);
        labelStack.Justify = UiAlign.Center;
        var column = labelStack.SceneObject;
        column.Add<UiLayoutElement>().MinSize = new Vector2(0f, 96f);
        Dialogs.Line(column, "Name", label, Dialogs.Theme.BodyFont, new Vector2(330f, 56f), Ink, bold: true, TextAlign.MiddleLeft);
        Dialogs.Gap(row, new Vector2(0f, 10f), flex: 1f);
        return row;
    }

    /// <summary>What giving up keeps, said before the player chooses.</summary>
    public const string GiveUpNote = "Your money, stations and assistants\nare all kept. Retry opens the\nsame salon again.";

    /// <summary>"Give up this salon?" with the choice to keep playing, the default.</summary>
    private static void GiveUpDialog(SceneObject menus)
    {
        var dialog = Dialogs.Dialog(menus, "GiveUp", "Give up this salon?", veilAlpha: 0.6f);
        var (back, card) = (dialog.Back, dialog.Card);
        Dialogs.Line(card, "Note", GiveUpNote, 40f, new Vector2(720f, 150f), Ink);
        var keep = Dialogs.Button(card, "Keep", Teal, "Keep playing");
        var quit = Dialogs.Button(card, "Confirm", DeepPink, "Give up");
        var confirm = menus.Add<GiveUpConfirm>();
        confirm.dialog = back;
        keep.OnClick += confirm.Cancel;
        quit.OnClick += confirm.Confirm;
        var scope = back.Add<UiFocusScope>();
        scope.DefaultButton = keep;
        scope.OnCancel += confirm.Cancel;
        back.SetActive(false);
    }

    /// <summary>A line naming the back key of the device in use; empty for the pointer.</summary>
    private static void Footer(SceneObject card, string keyboard, string gamepad)
    {
        var text = Dialogs.Line(card, "Keys", "", 40f, new Vector2(600f, 50f), Shade(Ink, 1.4f));
        var prompt = text.SceneObject.Add<DevicePrompt>();
        prompt.text = text;
        prompt.keyboard = keyboard;
        prompt.gamepad = gamepad;
    }

    /// <summary>The pause button at the bottom-left of the play screen, labelled with the key that does the same.</summary>
    private static void PauseButton(SceneObject gamePanel, PauseManager pause)
    {
        // Wide enough for the longest label ("Pause", "Start") beside the two bars.
        var stack = Dialogs.Stack(gamePanel, "PauseButton", UiAxis.Horizontal, 9f, 26f);
        var rect = stack.SceneObject.Get<UiRect>()!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(25f, 42f);
        stack.Padding = 13f;
        var image = stack.SceneObject.Add<UiImage>();
        image.Shape = UiShape.RoundedRectangle;
        image.Color = new Vector4(0.3f, 0.12f, 0.22f, 0.6f);
        image.CornerRadius = 48f;
        var button = stack.SceneObject.Add<UiButton>();
        button.SceneObject.Add<ScreenObstacle>();
        Dialogs.Gap(stack.SceneObject, new Vector2(8f, 70f));
        Part(button.SceneObject, "BarL", Vector2.Zero, new Vector2(13f, 44f), White, UiShape.RoundedRectangle).CornerRadius = 4f;
        Part(button.SceneObject, "BarR", Vector2.Zero, new Vector2(13f, 44f), White, UiShape.RoundedRectangle).CornerRadius = 4f;
        var key = UiBuild.Text(button.SceneObject, "Key", "Esc", 40f, Vector2.Zero, new Vector2(120f, 70f));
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
        // Bottom right, 15 units in: a small pill around its figure.
        var stack = Dialogs.Stack(root, "Fps", UiAxis.Horizontal, 0f, 5f);
        var rect = stack.SceneObject.Get<UiRect>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(1f, 0f);
        rect.AnchoredPosition = new Vector2(-15f, 20f);
        var back = stack.SceneObject.Add<UiImage>();
        back.Shape = UiShape.RoundedRectangle;
        back.Color = new Vector4(0.2f, 0.1f, 0.15f, 0.55f);
        back.CornerRadius = 20f;
        back.RaycastTarget = false;
        back.SceneObject.Add<ScreenObstacle>();
        var text = UiBuild.Text(back.SceneObject, "Text", "", 38f, Vector2.Zero, new Vector2(160f, 50f));
        text.Color = White;
        var counter = root.Add<FpsCounter>();
        counter.text = text;
        counter.display = back.SceneObject;
        back.SceneObject.SetActive(false);
    }

    private static UiButton IconButton(SceneObject holder, string name, Vector4 color)
    {
        var button = UiBuild.Button(holder, name, Vector2.Zero, new Vector2(90f, 90f), color);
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
        {
            bool reached = LimitReached(value, top, max, step);
            limitText.Text = reached ? LimitText : "";
            // Gone while it says nothing, so the row's name stands in the middle of the row.
            limitText.SceneObject.SetActive(reached);
        }
    }

    // The window can be resized while the panel is open.
    protected override void OnFrame()
    {
        if (limit is not null && Top != _shownTop)
            Refresh();
    }

    public const string LimitText = "Largest for this window";

    /// <summary>Whether the row says the window stops it: only once the value stands at the window's top, below the setting's own.</summary>
    public static bool LimitReached(float value, float top, float max, float step) =>
        top < max - step * 0.5f && value >= top - step * 0.5f;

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
