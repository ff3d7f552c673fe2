using System.Numerics;
using Calendra.Engine;
using Quillory.Settings;

namespace Quillory.UI;

/// <summary>The names of the bound keys and buttons, by the device the player used last.</summary>
public static class Prompts
{
    public static string Pause(InputDevice device) => device == InputDevice.Gamepad ? "Start" : "Esc";

    public static string Confirm(InputDevice device) => device == InputDevice.Gamepad ? "A" : "Enter";

    public static string Back(InputDevice device) => device == InputDevice.Gamepad ? "B" : "Esc";
}

/// <summary>
/// A label whose wording follows the last-used device: one text for the keyboard, one for the
/// gamepad, one for the pointer; an optional part can hide while the pointer is in use.
/// The text is swapped only when the device changes.
/// </summary>
public class DevicePrompt : Behaviour
{
    private InputDevice? _shown;

    public UiText? text;
    public string keyboard = "";
    public string gamepad = "";
    public string pointer = "";

    /// <summary>Hidden while the pointer is in use (the prompt's own object stays, this part goes).</summary>
    public SceneObject? hideForPointer;

    protected override void OnEnabled() => _shown = null;

    protected override void OnLateFrame()
    {
        var device = World.Input.LastDevice;
        if (device == _shown)
            return;
        _shown = device;
        if (text is not null)
            text.Text = device switch
            {
                InputDevice.Gamepad => gamepad,
                InputDevice.Keyboard => keyboard,
                _ => pointer,
            };
        hideForPointer?.SetActive(device != InputDevice.Pointer);
    }
}

/// <summary>
/// Draws the keyboard and gamepad focus: a frame around the focused button and a badge at its
/// corner naming the key that presses it ("Enter" or "A"). It lives on an overlay canvas above
/// the panels and follows the button every late frame, after the UI pass; it hides while the
/// pointer is the last device or nothing is focused.
/// </summary>
public class FocusHighlight : Behaviour
{
    private bool _visible = true;
    private InputDevice? _badgeDevice;

    public UiImage? frame;
    public UiRect? badge;
    public UiText? badgeText;
    public Canvas? canvas;

    /// <summary>Reference units between the button's edge and the frame.</summary>
    public float margin = 14f;

    protected override void OnFirstFrame() => SetVisible(false);

    protected override void OnLateFrame()
    {
        var ui = World.Ui;
        var button = ui.FocusedButton;
        bool show = ui.ShowsFocus && button is not null && frame is not null && canvas is not null;
        SetVisible(show);
        if (!show)
            return;
        var rect = button!.SceneObject.Get<UiRect>();
        if (rect is null)
        {
            SetVisible(false);
            return;
        }
        float scale = canvas!.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        var pixels = rect.ScreenRect;
        var size = new Vector2(pixels.Width, pixels.Height) / scale + new Vector2(margin * 2f);
        frame!.Rect.Size = size;
        frame.SceneObject.Position = new Vector3(pixels.Center, 0f);
        if (button.SceneObject.Get<UiImage>() is { Shape: UiShape.RoundedRectangle } image)
            frame.CornerRadius = image.CornerRadius * rect.DrawScale / scale + margin;
        else
            frame.CornerRadius = margin * 2f;

        var device = World.Input.LastDevice;
        if (badge is null)
            return;
        if (device != _badgeDevice && badgeText is not null)
        {
            _badgeDevice = device;
            badgeText.Text = Prompts.Confirm(device);
            badge.Size = new Vector2(device == InputDevice.Gamepad ? 70f : 124f, 60f);
        }
        // Bottom-right corner of the frame, kept inside the screen.
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        var half = badge.Size * 0.5f * scale;
        var at = new Vector2(pixels.Right + margin * scale, pixels.Bottom + margin * scale);
        at = Vector2.Clamp(at, half, Vector2.Max(half, screen - half));
        badge.SceneObject.Position = new Vector3(at, 0f);
    }

    private void SetVisible(bool visible)
    {
        if (visible == _visible)
            return;
        _visible = visible;
        frame?.SceneObject.SetActive(visible);
        badge?.SceneObject.SetActive(visible);
    }
}

/// <summary>
/// The frame-rate counter: frames over unscaled time, refreshed twice a second, drawn while
/// the player's setting is on. Its strings are made once per distinct figure, so it does not
/// allocate per frame.
/// </summary>
public class FpsCounter : Behaviour
{
    private static readonly Dictionary<int, string> _labels = [];

    private float _elapsed;
    private int _frames;

    public UiText? text;

    /// <summary>The part shown and hidden with the setting (the counter's backing and text).</summary>
    public SceneObject? display;

    public int LastFps { get; private set; }

    public static string Label(int fps)
    {
        fps = Math.Clamp(fps, 0, 9999);
        lock (_labels)
        {
            if (!_labels.TryGetValue(fps, out var label))
                _labels[fps] = label = fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps";
            return label;
        }
    }

    protected override void OnFrame()
    {
        bool on = World.Get<UserSettings>().ShowFps;
        if (display is not null && display.ActiveSelf != on)
            display.SetActive(on);
        _elapsed += Clock.UnscaledDeltaTime;
        _frames++;
        if (_elapsed < 0.5f)
            return;
        LastFps = (int)MathF.Round(_frames / _elapsed);
        _elapsed = 0f;
        _frames = 0;
        if (on && text is not null)
            text.Text = Label(LastFps);
    }
}
