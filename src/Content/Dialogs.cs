using System.Numerics;
using Calendra.Engine;
using Quillory.Utility;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content;

/// <summary>
/// The one builder of the game's dialogs: a dim veil over the window, a frame that shrinks the
/// card when it cannot fit any more, and the card itself, a vertical stack sized from its
/// content (the title first, then whatever the panel adds) that pops in on every opening.
/// Every panel (upgrades, cashier, results, pause, settings, giving up, ledger, away) is made
/// here, so they share one look: the theme's title size, padding, spacing and corners.
/// </summary>
public static class Dialogs
{
    public static UiTheme Theme => UiTheme.Default;

    public static Vector4 Veil { get; } = new(0.25f, 0.1f, 0.2f, 0.55f);

    public static Vector4 RowBack { get; } = new(0.98f, 0.9f, 0.92f, 1f);

    /// <summary>A built dialog: the panel object (the veil), the card's stack and its title.</summary>
    public sealed record Built(SceneObject Back, SceneObject Card, UiStack Stack, UiText Title);

    /// <summary>Where the card sits in the window.</summary>
    public enum Place
    {
        Centre,

        /// <summary>Low in the window, so the salon stays in sight above it (the result panels).</summary>
        Low,
    }

    /// <param name="cardName">The card's object name; "Card" unless a check from outside must tell it from the others on screen.</param>
    public static Built Dialog(SceneObject root, string name, string heading, Place place = Place.Centre, float veilAlpha = 0.55f, float titleFont = 0f, string cardName = "Card")
    {
        var back = UiBuild.Image(root, name, Vector2.Zero, Vector2.Zero, new Vector4(Veil.X, Veil.Y, Veil.Z, veilAlpha));
        back.Rect.Stretch();
        var frame = UiBuild.Panel(back.SceneObject, "Frame");
        frame.SceneObject.Add<UiShrinkToFit>();
        var card = UiBuild.Image(frame.SceneObject, cardName, Vector2.Zero, new Vector2(400f), CardColor, UiShape.RoundedRectangle);
        card.CornerRadius = Theme.CardRadius;
        if (place == Place.Low)
        {
            card.Rect.AnchorMin = card.Rect.AnchorMax = new Vector2(0.5f, 0f);
            card.Rect.Pivot = new Vector2(0.5f, 0f);
            // Above the pause button in the bottom-left corner.
            card.Rect.AnchoredPosition = new Vector2(0f, 150f);
        }
        var stack = card.SceneObject.Add<UiStack>();
        stack.Padding = Theme.Padding;
        stack.Spacing = Theme.Spacing;
        // Every opening pops the card in from a little smaller, with a slight overshoot.
        // On the unscaled clock, so the menus over a paused game pop in too.
        var pop = card.SceneObject.Add<PopIn>();
        pop.from = 0.8f;
        pop.unscaled = true;
        var title = UiBuild.Text(card.SceneObject, "Title", heading, titleFont > 0f ? titleFont : Theme.TitleFont, Vector2.Zero, new Vector2(100f, Theme.TitleHeight));
        title.Bold = true;
        title.Color = DeepPink;
        var fit = title.SceneObject.Add<UiLayoutElement>();
        fit.FitText = true;
        fit.TextPadding = new Vector2(40f, 0f);
        fit.MinSize = new Vector2(0f, Theme.TitleHeight);
        return new Built(back.SceneObject, card.SceneObject, stack, title);
    }

    /// <summary>The round "X" on the card's top-right corner, outside the stack; the title keeps clear of it.</summary>
    public static UiButton Close(Built dialog, Action onClick)
    {
        float size = Theme.CloseSize;
        var button = UiBuild.Button(dialog.Card, "Close", new Vector2(-22f - size * 0.5f, -22f - size * 0.5f), new Vector2(size), DeepPink, "X", new Vector2(1f, 1f));
        button.SceneObject.Add<UiLayoutElement>().Ignore = true;
        button.OnClick += onClick;
        var title = dialog.Title.SceneObject.Get<UiLayoutElement>()!;
        title.TextPadding = new Vector2((size + 30f) * 2f, 0f);
        return button;
    }

    /// <summary>A stack child of its own: a plain rectangle holding a vertical or horizontal stack.</summary>
    public static UiStack Stack(SceneObject parent, string name, UiAxis axis, float spacing, float padding = 0f, UiAlign align = UiAlign.Center)
    {
        var rect = UiBuild.Rect(parent, name, Vector2.Zero, Vector2.Zero);
        var stack = rect.SceneObject.Add<UiStack>();
        stack.Axis = axis;
        stack.Spacing = spacing;
        stack.Padding = padding;
        stack.Align = align;
        return stack;
    }

    /// <summary>A grid of the card's rows that wraps into more columns where the window is wide.</summary>
    public static UiGrid Rows(SceneObject card, string name = "Rows", int maxColumns = 2)
    {
        var rect = UiBuild.Rect(card, name, Vector2.Zero, Vector2.Zero);
        var grid = rect.SceneObject.Add<UiGrid>();
        grid.MaxColumns = maxColumns;
        grid.Padding = 0f;
        grid.Spacing = Theme.Spacing;
        return grid;
    }

    /// <summary>A row's rounded backing with a horizontal stack laying out its parts.</summary>
    public static UiStack Row(SceneObject parent, string name, float padding = 20f)
    {
        var stack = Stack(parent, name, UiAxis.Horizontal, Theme.Spacing, padding);
        var back = stack.SceneObject.Add<UiImage>();
        back.Shape = UiShape.RoundedRectangle;
        back.CornerRadius = Theme.RowRadius;
        back.Color = RowBack;
        back.RaycastTarget = false;
        return stack;
    }

    /// <summary>A text line of a fixed size in a stack.</summary>
    public static UiText Line(SceneObject parent, string name, string text, float font, Vector2 size, Vector4 color, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = UiBuild.Text(parent, name, text, font, Vector2.Zero, size);
        label.Color = color;
        label.Bold = bold;
        label.Alignment = align;
        return label;
    }

    /// <summary>Room a child of a stack takes without drawing anything.</summary>
    public static UiRect Gap(SceneObject parent, Vector2 size, float flex = 0f)
    {
        var rect = UiBuild.Rect(parent, "Gap", Vector2.Zero, size);
        if (flex > 0f)
            rect.SceneObject.Add<UiLayoutElement>().Flex = flex;
        return rect;
    }

    /// <summary>The card's main pill button (white bold label).</summary>
    public static UiButton Button(SceneObject parent, string name, Vector4 color, string label, float width = 560f)
    {
        float height = Theme.ButtonHeight;
        var button = UiBuild.Button(parent, name, Vector2.Zero, new Vector2(width, height), color, label);
        button.SceneObject.Get<UiImage>()!.CornerRadius = height * 0.5f;
        var text = button.SceneObject.FindChild("Label")!.Get<UiText>()!;
        text.Bold = true;
        text.Color = White;
        text.FontSize = Theme.ButtonFont;
        return button;
    }
}
