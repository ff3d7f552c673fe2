using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Something the drawer paints over a UI rectangle. The object gets a <see cref="UiRect"/>
/// if it has none. Colours are red, green, blue, alpha floats 0..1.
/// </summary>
public abstract class UiGraphic : Behaviour
{
    private UiRect? _rect;

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether the pointer hits this graphic (and so stops at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiRect Rect
    {
        get
        {
            if (_rect is null || _rect.IsDestroyPending)
                _rect = SceneObject.Get<UiRect>() ?? SceneObject.Add<UiRect>();
            return _rect;
        }
    }

    /// <summary>The colour to draw: <see cref="Color"/> times the tint of a button that drives this graphic.</summary>
    public Vector4 DrawColor => TintSource is { } button && button.IsActiveAndEnabled ? Color * button.CurrentTint : Color;

    internal UiButton? TintSource { get; set; }

    protected override void OnCreated() => _ = Rect;
}

/// <summary>The drawn outline of an image; the drawer fits it to the rectangle.</summary>
public enum UiShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    /// <summary>The border of a rounded rectangle, <see cref="UiImage.Thickness"/> wide, hollow inside (focus frames).</summary>
    RoundedFrame,
    ArrowUp,
    ArrowDown,
    ArrowLeft,
    ArrowRight,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>
/// Where a fill starts. Horizontal fills use Left or Right (others mean Left), vertical
/// fills Bottom or Top (others mean Bottom), radial fills start at any of the four sides.
/// </summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>A coloured shape (or a named icon) with a fill amount: bars, rings, icons, hands.</summary>
public sealed class UiImage : UiGraphic, IFillTarget
{
    private float _fillAmount = 1f;

    public UiShape Shape { get; set; } = UiShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in local units.</summary>
    public float CornerRadius { get; set; } = 12f;

    /// <summary>Line width of a ring or a rounded frame, in local units.</summary>
    public float Thickness { get; set; } = 8f;

    /// <summary>An icon the drawer may have; when it does, it draws the icon instead of the shape.</summary>
    public string? Sprite { get; set; }

    /// <summary>Pieces the content supplies; when set, they are drawn instead of <see cref="Shape"/>.</summary>
    public UiIcon? Icon { get; set; }

    /// <summary>How much of the image shows, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Radial fills grow clockwise as seen on the screen unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The part of the rectangle a linear fill keeps, in local units (y up).</summary>
    public (Vector2 Min, Vector2 Max) GetFillLocalRect()
    {
        var (min, max) = Rect.LocalRect;
        var size = max - min;
        switch (FillMethod)
        {
            case FillMethod.Horizontal when FillOrigin == FillOrigin.Right:
                return (new Vector2(max.X - size.X * _fillAmount, min.Y), max);
            case FillMethod.Horizontal:
                return (min, new Vector2(min.X + size.X * _fillAmount, max.Y));
            case FillMethod.Vertical when FillOrigin == FillOrigin.Top:
                return (new Vector2(min.X, max.Y - size.Y * _fillAmount), max);
            case FillMethod.Vertical:
                return (min, new Vector2(max.X, min.Y + size.Y * _fillAmount));
            default:
                return (min, max);
        }
    }

    /// <summary>Where a radial fill starts: degrees in local space, 0 along +x, 90 toward the top.</summary>
    public float RadialStartDegrees => FillOrigin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Top => 90f,
        FillOrigin.Left => 180f,
        _ => 270f,
    };

    /// <summary>The sector a radial fill keeps, in degrees; negative runs clockwise on the screen.</summary>
    public float RadialSweepDegrees => (FillClockwise ? -360f : 360f) * _fillAmount;
}

public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label. The engine loads no fonts: the drawer measures and draws. Sizes are in the
/// element's local units (reference units on a screen canvas).
/// </summary>
public sealed class UiText : UiGraphic, ILayoutInput
{
    private string _text = "";

    public UiText() => RaycastTarget = false;

    private float _fontSize = 48f;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                return;
            }
            _text = value;
            FittedTextChanged();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value)
                return;
            _fontSize = value;
            FittedTextChanged();
        }
    }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    public bool Bold { get; set; }

    public Vector4 OutlineColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Outline width in local units; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Shadow colour; an alpha of 0 (the default) draws no shadow.</summary>
    public Vector4 ShadowColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Shadow offset in local units, y up.</summary>
    public Vector2 ShadowOffset { get; set; } = new(4f, -4f);

    // Added or removed: a fitted text's container measures it again.
    protected override void OnEnabled() => FittedTextChanged();

    protected override void OnDestroyed() => FittedTextChanged();

    void ILayoutInput.LayoutInputGone() => FittedTextChanged();

    /// <summary>A text that sizes its object (a fitted layout element) asks its containers for a layout.</summary>
    private void FittedTextChanged()
    {
        if (SceneObjectOrNull is { } obj && obj.Get<UiLayoutElement>() is { FitText: true })
            obj.World.Ui.LayoutInputChanged(obj);
    }

    /// <summary>The font size in output units (pixels on a screen canvas).</summary>
    public float DrawFontSize => FontSize * Rect.DrawScale;

    /// <summary>The text's size in local units: the window's measure (<see cref="Screen.TextMeasurer"/>), or a rough estimate.</summary>
    public Vector2 MeasureText()
    {
        if (World.Screen.TextMeasurer is { } measure)
            return measure(_text, FontSize);
        int lines = 1, longest = 0, current = 0;
        foreach (char c in _text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            longest = Math.Max(longest, current);
        }
        return new Vector2(longest * FontSize * 0.55f, lines * FontSize * 1.2f);
    }
}
