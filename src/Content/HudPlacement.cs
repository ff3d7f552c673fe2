using System.Numerics;
using Calendra.Engine;

namespace Calendra.Content;

/// <summary>
/// A HUD piece that sits elsewhere in a landscape window: the level's name and progress go
/// from the top middle (where a landscape view shows the salon's stations) to the top left,
/// under the coins, so the top of the view stays clear (and so it does in a tall window whose
/// HUD is too narrow for both side by side). The portrait place is the one the piece was
/// built with; the switch follows the window and the interface size as they change.
/// </summary>
public sealed class HudPlacement : Behaviour
{
    private static readonly Vector2 _topLeft = new(0f, 1f);

    public Vector2 landscapeAnchor = _topLeft;
    public Vector2 landscapePivot = _topLeft;
    public Vector2 landscapePosition;

    /// <summary>
    /// Takes the landscape place in a tall window too when the HUD is narrower than this many
    /// reference units (a large interface size): the coins and the name side by side no longer fit.
    /// </summary>
    public float narrowerThan;

    private UiRect? _rect;
    private Vector2 _anchorMin, _anchorMax, _pivot, _position;
    private TextAlign _alignment;
    private UiText? _text;
    private UiStack? _stack;
    private UiAlign _stackAlign;
    private readonly List<(UiText Text, TextAlign Alignment)> _children = [];
    private int _landscape = -1;

    /// <summary>Gives a piece its landscape place: top left, its left edge at x, its top at y (reference units).</summary>
    public static HudPlacement Landscape(UiRect rect, Vector2 topLeft)
    {
        var placement = rect.SceneObject.Add<HudPlacement>();
        placement.landscapePosition = topLeft;
        return placement;
    }

    /// <summary>Whether the window counts as landscape for the HUD.</summary>
    public static bool IsLandscape(Screen screen) => screen.Width > screen.Height;

    protected override void OnCreated()
    {
        _rect = Get<UiRect>();
        _text = Get<UiText>();
        if (_rect is null)
            return;
        _anchorMin = _rect.AnchorMin;
        _anchorMax = _rect.AnchorMax;
        _pivot = _rect.Pivot;
        _position = _rect.AnchoredPosition;
        _alignment = _text?.Alignment ?? TextAlign.MiddleCenter;
        // A stack of pieces (the level's name over its goal) lines them up on the left too.
        _stack = Get<UiStack>();
        if (_stack is not null)
        {
            _stackAlign = _stack.Align;
            foreach (var child in SceneObject.Children)
                if (child.Get<UiText>() is { } text)
                    _children.Add((text, text.Alignment));
        }
    }

    protected override void OnEnabled() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (_rect is null)
            return;
        bool narrow = narrowerThan > 0f && _rect.Canvas is { } canvas && canvas.Rect.RectSize.X < narrowerThan;
        int landscape = IsLandscape(World.Screen) || narrow ? 1 : 0;
        if (landscape == _landscape)
            return;
        _landscape = landscape;
        if (landscape == 1)
        {
            _rect.AnchorMin = landscapeAnchor;
            _rect.AnchorMax = landscapeAnchor;
            _rect.Pivot = landscapePivot;
            _rect.AnchoredPosition = landscapePosition;
            if (_text is not null)
                _text.Alignment = TextAlign.MiddleLeft;
            if (_stack is not null)
                _stack.Align = UiAlign.Start;
            foreach (var (text, _) in _children)
                text.Alignment = TextAlign.MiddleLeft;
        }
        else
        {
            _rect.AnchorMin = _anchorMin;
            _rect.AnchorMax = _anchorMax;
            _rect.Pivot = _pivot;
            _rect.AnchoredPosition = _position;
            if (_text is not null)
                _text.Alignment = _alignment;
            if (_stack is not null)
                _stack.Align = _stackAlign;
            foreach (var (text, alignment) in _children)
                text.Alignment = alignment;
        }
    }
}
