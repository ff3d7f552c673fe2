using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;

namespace Calendra.App.Demo;

/// <summary>
/// The demo's HUD, built from engine UI: a title pill, a coin counter, a looping radial
/// timer, a walk-speed slider, a button that swaps to the overview camera, the fps and a
/// hint, and under it all the floating joystick over the lower screen. Positions are in the
/// 1080 x 1920 reference, y up from each anchor; no text is under 36 units, 12 px in the
/// smallest window the host allows.
/// </summary>
public static class DemoHud
{
    public static Vector4 Ink { get; } = new(0.32f, 0.16f, 0.24f, 1f);
    public static Vector4 Plum { get; } = new(0.25f, 0.12f, 0.2f, 0.62f);
    public static Vector4 Shadow { get; } = new(0.3f, 0.1f, 0.2f, 0.4f);

    public sealed record Parts(Canvas Canvas, Joystick Joystick, UiText Title, UiButton CameraButton, UiSlider Speed);

    public static Parts Build(World world, DemoPlayer player, DemoCameras cameras)
    {
        var canvas = UiBuild.Canvas(world, "Hud");
        var root = canvas.SceneObject;

        // The joystick goes first so everything else is drawn over it and hit before it.
        var stickArea = UiBuild.Rect(root, "StickArea", Vector2.Zero, Vector2.Zero);
        stickArea.AnchorMin = Vector2.Zero;
        stickArea.AnchorMax = new Vector2(1f, 0.62f);
        stickArea.Size = Vector2.Zero;
        stickArea.AnchoredPosition = Vector2.Zero;
        var joystick = UiBuild.Joystick(stickArea.SceneObject, "Joystick", 130f);
        StyleJoystick(joystick);

        // Title: a white pill with a pink rim.
        var top = new Vector2(0.5f, 1f);
        UiBuild.Image(root, "TitleRim", new Vector2(0f, -100f), new Vector2(692f, 140f), Art.DeepPink, UiShape.RoundedRectangle, top).CornerRadius = 70f;
        var pill = UiBuild.Image(root, "TitlePill", new Vector2(0f, -100f), new Vector2(680f, 128f), new Vector4(1f, 1f, 1f, 0.95f), UiShape.RoundedRectangle, top);
        pill.CornerRadius = 64f;
        var title = UiBuild.Text(pill.SceneObject, "Title", "Calendra Salon", 74f, Vector2.Zero, Vector2.Zero);
        title.Rect.Stretch();
        title.Color = Ink;
        title.Bold = true;

        // Coins: a dark pill with the coin and the count.
        var topLeft = new Vector2(0f, 1f);
        var coinPill = UiBuild.Image(root, "CoinPill", new Vector2(184f, -248f), new Vector2(320f, 100f), Plum, UiShape.RoundedRectangle, topLeft);
        coinPill.CornerRadius = 50f;
        UiBuild.Image(coinPill.SceneObject, "Coin", new Vector2(-110f, 0f), new Vector2(88f, 88f), Vector4.One, Icons.Coin);
        var coins = UiBuild.Text(coinPill.SceneObject, "Count", "0", 60f, new Vector2(42f, 0f), new Vector2(200f, 90f));
        coins.Alignment = TextAlign.MiddleLeft;
        coins.Bold = true;
        coins.ShadowColor = Shadow;
        coins.ShadowOffset = new Vector2(0f, -4f);

        // A station timer: a ring filling clockwise from the top around a turning arrow.
        var topRight = new Vector2(1f, 1f);
        var dial = UiBuild.Image(root, "Timer", new Vector2(-112f, -248f), new Vector2(140f, 140f), new Vector4(1f, 1f, 1f, 0.92f), UiShape.Circle, topRight);
        var track = UiBuild.Image(dial.SceneObject, "Track", Vector2.Zero, new Vector2(116f, 116f), new Vector4(0.85f, 0.93f, 0.92f, 1f), UiShape.Ring);
        track.Thickness = 15f;
        var ring = UiBuild.Image(dial.SceneObject, "Fill", Vector2.Zero, new Vector2(116f, 116f), Art.Teal, UiShape.Ring);
        ring.Thickness = 15f;
        ring.FillMethod = FillMethod.Radial;
        ring.FillOrigin = FillOrigin.Top;
        var arrow = UiBuild.Image(dial.SceneObject, "Arrow", Vector2.Zero, new Vector2(50f, 56f), Art.DeepPink, UiShape.ArrowUp);

        // Bottom: walk speed, the camera button, fps and the hint.
        var bottomLeft = Vector2.Zero;
        var speedPanel = UiBuild.Image(root, "SpeedPanel", new Vector2(224f, 230f), new Vector2(400f, 132f), Plum, UiShape.RoundedRectangle, bottomLeft);
        speedPanel.CornerRadius = 36f;
        var speedLabel = UiBuild.Text(speedPanel.SceneObject, "Label", "Walk speed", 36f, new Vector2(0f, 30f), new Vector2(340f, 50f));
        speedLabel.Alignment = TextAlign.MiddleLeft;
        speedLabel.Bold = true;
        var slider = UiBuild.Slider(speedPanel.SceneObject, "Bar", new Vector2(0f, -28f), new Vector2(340f, 30f), 2f, 8f,
            new Vector4(1f, 1f, 1f, 0.35f), Art.Gold);
        slider.SceneObject.Get<UiImage>()!.CornerRadius = 15f;
        slider.Fill!.CornerRadius = 15f;
        var knob = UiBuild.Image(slider.SceneObject, "Knob", Vector2.Zero, new Vector2(52f, 52f), Vector4.One, UiShape.Circle);
        knob.RaycastTarget = false;
        slider.SceneObject.Add<SliderDrag>().knob = knob.Rect;
        slider.OnValueChanged += v => player.speed = v;
        slider.Value = player.speed;

        var button = UiBuild.Button(root, "CameraButton", new Vector2(-196f, 230f), new Vector2(320f, 120f), Art.DeepPink, "Overview", new Vector2(1f, 0f));
        var buttonImage = button.SceneObject.Get<UiImage>()!;
        buttonImage.CornerRadius = 60f;
        button.HoverTint = new Vector4(1.08f, 1.08f, 1.08f, 1f);
        button.PressedTint = new Vector4(0.78f, 0.72f, 0.75f, 1f);
        var label = button.SceneObject.GetInChildren<UiText>()!;
        label.FontSize = 46f;
        label.Bold = true;
        label.ShadowColor = Shadow;
        label.ShadowOffset = new Vector2(0f, -3f);
        button.OnClick += cameras.Toggle;

        var fpsPill = UiBuild.Image(root, "FpsPill", new Vector2(124f, 62f), new Vector2(200f, 68f), Plum, UiShape.RoundedRectangle, bottomLeft);
        fpsPill.CornerRadius = 20f;
        var fps = UiBuild.Text(fpsPill.SceneObject, "Fps", "fps --", 36f, Vector2.Zero, Vector2.Zero);
        fps.Rect.Stretch();
        var hintPill = UiBuild.Image(root, "HintPill", new Vector2(-344f, 62f), new Vector2(640f, 68f), Plum, UiShape.RoundedRectangle, new Vector2(1f, 0f));
        hintPill.CornerRadius = 34f;
        var hint = UiBuild.Text(hintPill.SceneObject, "Hint", "WASD or drag to walk  \u00b7  Tab: camera", 36f, Vector2.Zero, Vector2.Zero);
        hint.Rect.Stretch();

        var driver = root.Add<DemoHudDriver>();
        driver.coins = coins;
        driver.fps = fps;
        driver.timer = ring;
        driver.arrow = arrow.Rect;
        driver.cameraLabel = label;
        driver.cameras = cameras;
        return new Parts(canvas, joystick, title, button, slider);
    }

    private static void StyleJoystick(Joystick joystick)
    {
        if (joystick.Background?.SceneObject.Get<UiImage>() is { } ring)
        {
            ring.Color = new Vector4(0.42f, 0.2f, 0.32f, 0.45f);
            ring.Thickness = 18f;
        }
        if (joystick.Handle?.SceneObject.Get<UiImage>() is { } knob)
        {
            knob.Color = new Vector4(1f, 0.93f, 0.95f, 0.92f);
            knob.Rect.Size = new Vector2(110f);
        }
    }
}

/// <summary>Keeps the HUD's live values: coins, fps (a few times a second), the timer and the camera label.</summary>
public sealed class DemoHudDriver : Behaviour
{
    public const float FpsInterval = 0.25f;

    public UiText? coins;
    public UiText? fps;
    public UiImage? timer;
    public UiRect? arrow;
    public UiText? cameraLabel;
    public DemoCameras? cameras;

    private readonly NumberLabels _coinLabels = new("");
    private readonly NumberLabels _fpsLabels = new("fps ");
    private float _fpsClock;
    private int _fpsFrames;
    private int _shownFps = -1;
    private int _shownCoins = -1;
    private bool? _shownOverview;

    protected override void OnFrame()
    {
        int value = 120 + (int)(Clock.FrameTime * 7f);
        if (coins is not null && value != _shownCoins)
        {
            _shownCoins = value;
            coins.Text = _coinLabels.For(value);
        }

        // Frames over real time in windows of a quarter second, so the number is readable.
        _fpsClock += Clock.UnscaledDeltaTime;
        _fpsFrames++;
        if (_fpsClock >= FpsInterval)
        {
            int shown = (int)MathF.Round(_fpsFrames / _fpsClock);
            _fpsClock = 0f;
            _fpsFrames = 0;
            if (fps is not null && shown != _shownFps)
            {
                _shownFps = shown;
                fps.Text = _fpsLabels.For(shown);
            }
        }

        float fill = Clock.FrameTime / 3f % 1f;
        if (timer is not null)
            timer.FillAmount = fill;
        if (arrow is not null)
            arrow.SceneObject.LocalRotation = Rotations.FromEuler(0f, 0f, -fill * 360f);

        bool overview = cameras?.IsOverview ?? false;
        if (cameraLabel is not null && overview != _shownOverview)
        {
            _shownOverview = overview;
            cameraLabel.Text = overview ? "Follow" : "Overview";
        }
    }
}

/// <summary>Number strings made once each, so a counter that changes often allocates only the first time it shows a value.</summary>
public sealed class NumberLabels(string prefix, int capacity = 4096)
{
    private readonly string?[] _cache = new string?[capacity];

    public string For(int value)
    {
        if ((uint)value >= (uint)_cache.Length)
            return prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return _cache[value] ??= prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Lets the pointer set a slider: press or drag along the bar; the knob rides the fill's end.</summary>
public sealed class SliderDrag : Behaviour, IPointerDownHandler, IDragHandler
{
    public UiRect? knob;

    public void OnPointerDown(PointerEvent e) => SetFrom(e.Position);

    public void OnDrag(PointerEvent e) => SetFrom(e.Position);

    protected override void OnLateFrame()
    {
        var slider = Get<UiSlider>();
        if (knob is null || slider is null)
            return;
        var (min, max) = Get<UiRect>()!.LocalRect;
        knob.AnchoredPosition = new Vector2(min.X + (max.X - min.X) * slider.NormalizedValue - (min.X + max.X) * 0.5f, 0f);
    }

    private void SetFrom(Vector2 pointer)
    {
        var slider = Get<UiSlider>();
        var rect = Get<UiRect>()?.ScreenRect;
        if (slider is null || rect is not { Width: > 0f } r)
            return;
        slider.NormalizedValue = (pointer.X - r.X) / r.Width;
    }
}
