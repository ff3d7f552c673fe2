using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Shorthands for building UI in code (templates, tests). Positions and sizes are in the
/// parent's local units (reference units under a canvas), y up; anchor and pivot default to
/// the parent's centre.
/// </summary>
public static class UiBuild
{
    public static Canvas Canvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        obj.Add<UiRect>();
        var canvas = new Canvas { SortOrder = sortOrder };
        obj.Add(canvas);
        return canvas;
    }

    public static UiRect Rect(SceneObject parent, string name, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.Add<UiRect>();
        var a = anchor ?? new Vector2(0.5f);
        rect.AnchorMin = a;
        rect.AnchorMax = a;
        rect.Pivot = pivot ?? new Vector2(0.5f);
        rect.Size = size;
        rect.AnchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public static UiRect Panel(SceneObject parent, string name)
    {
        var rect = parent.CreateChild(name).Add<UiRect>();
        rect.Stretch();
        return rect;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 anchoredPosition, Vector2 size, Vector4 color, UiShape shape = UiShape.Rectangle, Vector2? anchor = null)
    {
        var rect = Rect(parent, name, anchoredPosition, size, anchor);
        var image = rect.SceneObject.Add<UiImage>();
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    /// <summary>An image drawn as an icon the content supplies.</summary>
    public static UiImage Image(SceneObject parent, string name, Vector2 anchoredPosition, Vector2 size, Vector4 color, UiIcon icon, Vector2? anchor = null)
    {
        var image = Image(parent, name, anchoredPosition, size, color, UiShape.Rectangle, anchor);
        image.Icon = icon;
        return image;
    }

    public static UiText Text(SceneObject parent, string name, string text, float fontSize, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null)
    {
        var rect = Rect(parent, name, anchoredPosition, size, anchor);
        var label = rect.SceneObject.Add<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>A rounded button with an optional centred label as its child.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 anchoredPosition, Vector2 size, Vector4 color, string? label = null, Vector2? anchor = null)
    {
        var image = Image(parent, name, anchoredPosition, size, color, UiShape.RoundedRectangle, anchor);
        var button = image.SceneObject.Add<UiButton>();
        if (label is not null)
        {
            var text = Text(image.SceneObject, "Label", label, size.Y * 0.45f, Vector2.Zero, Vector2.Zero);
            text.Rect.Stretch();
        }
        return button;
    }

    /// <summary>A level bar: a background image and a horizontally filled child image.</summary>
    public static UiSlider Slider(SceneObject parent, string name, Vector2 anchoredPosition, Vector2 size, float min, float max, Vector4 background, Vector4 fill, Vector2? anchor = null)
    {
        var back = Image(parent, name, anchoredPosition, size, background, UiShape.RoundedRectangle, anchor);
        var fillImage = back.SceneObject.CreateChild("Fill").Add<UiImage>();
        fillImage.Rect.Stretch();
        fillImage.Color = fill;
        fillImage.Shape = UiShape.RoundedRectangle;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.RaycastTarget = false;
        var slider = back.SceneObject.Add<UiSlider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Fill = fillImage;
        return slider;
    }

    /// <summary>A floating joystick whose touch area covers its parent.</summary>
    public static Joystick Joystick(SceneObject parent, string name = "Joystick", float handleRange = 120f)
    {
        var area = Panel(parent, name);
        var joystick = new Joystick { HandleRange = handleRange };
        area.SceneObject.Add(joystick);
        return joystick;
    }
}
