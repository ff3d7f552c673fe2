using System.Numerics;
using Calendra.Engine;
using Quillory.UI;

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

/// <summary>
/// The settings holder's shape for the window: a column down the right side in a wide window
/// (the view is framed round it), a row at the bottom right in a tall one, in the bottom bar
/// beside the pause button, where the followed view never passes under it. The toggle leads
/// either way, and the fold shortens the holder along its length.
/// </summary>
public sealed class HolderPlacement : Behaviour
{
    /// <summary>Reference units between the row and the window's right and bottom edges.</summary>
    public static Vector2 RowInset { get; } = new(25f, 42f);

    public GameUI? game;

    private UiRect? _rect;
    private UiStack? _stack;
    private Vector2 _anchor, _pivot, _position, _columnSize;
    private int _row = -1;

    protected override void OnCreated()
    {
        _rect = Get<UiRect>();
        _stack = Get<UiStack>();
        if (_rect is null)
            return;
        _anchor = _rect.AnchorMin;
        _pivot = _rect.Pivot;
        _position = _rect.AnchoredPosition;
        _columnSize = _rect.Size;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (_rect is null || _stack is null)
            return;
        int row = HudPlacement.IsLandscape(World.Screen) ? 0 : 1;
        if (row == _row)
            return;
        _row = row;
        Vector2 size;
        if (row == 1)
        {
            _stack.Axis = UiAxis.Horizontal;
            // Measured with every control shown, whether or not the holder is folded now.
            size = Unfolded(new Vector2(10000f, _columnSize.X));
            size.Y = _columnSize.X;
            _rect.AnchorMin = _rect.AnchorMax = new Vector2(1f, 0f);
            // The toggle stays put and the controls fold in toward it.
            _rect.Pivot = Vector2.Zero;
            _rect.AnchoredPosition = new Vector2(-RowInset.X - size.X, RowInset.Y);
        }
        else
        {
            _stack.Axis = UiAxis.Vertical;
            size = _columnSize;
            _rect.AnchorMin = _rect.AnchorMax = _anchor;
            _rect.Pivot = _pivot;
            _rect.AnchoredPosition = _position;
        }
        if (game is not null)
            game.SetSettingsSize(size);
        else
            _rect.Size = size;
    }

    private Vector2 Unfolded(Vector2 room)
    {
        var items = game?.settingsItems;
        if (items is null || items.Count == 0 || items[0].ActiveSelf)
            return _stack!.Measure(room);
        foreach (var item in items)
            item.SetActive(true);
        var size = _stack!.Measure(room);
        foreach (var item in items)
            item.SetActive(false);
        return size;
    }
}

/// <summary>
/// The bars of a tall window's HUD: a solid one across the top behind the coins and the level's
/// name and progress, a thin one across the bottom behind the pause button and the settings row.
/// The game camera draws only between them (its insets), so the followed view, which slides
/// things anywhere in the window, never passes one under the HUD; the bars keep the world's
/// labels out too. Each bar is as deep as the pieces in it, so it follows the interface size.
/// A wide window frames its view round the HUD instead, so there the bars are gone.
/// </summary>
public sealed class HudBars : Behaviour
{
    /// <summary>Reference units of bar beyond the deepest piece in it.</summary>
    public const float Pad = 16f;

    public UiRect? top, bottom;

    /// <summary>The pieces in each bar.</summary>
    public readonly List<UiRect> topPieces = [], bottomPieces = [];

    /// <summary>Looks the pieces built later (the pause button) up by name under the panel.</summary>
    public readonly List<string> bottomNames = [];

    protected override void OnFirstFrame()
    {
        foreach (var name in bottomNames)
            if (SceneObject.FindChild(name)?.Get<UiRect>() is { } rect && !bottomPieces.Contains(rect))
                bottomPieces.Add(rect);
    }

    protected override void OnLateFrame()
    {
        var camera = World.Rendering.MainCamera;
        bool tall = !HudPlacement.IsLandscape(World.Screen);
        Show(top, tall);
        Show(bottom, tall);
        if (!tall || top is null || bottom is null || top.Canvas is not { } canvas)
        {
            Clear(camera);
            return;
        }
        float scale = canvas.ScaleFactor;
        float height = World.Screen.Height;
        float topDepth = 0f, bottomDepth = 0f;
        TopDepth = 0f;
        foreach (var piece in topPieces)
            if (piece.SceneObject.ActiveInHierarchy)
                topDepth = MathF.Max(topDepth, piece.ScreenRect.Bottom);
        foreach (var piece in bottomPieces)
            if (piece.SceneObject.ActiveInHierarchy)
                bottomDepth = MathF.Max(bottomDepth, height - piece.ScreenRect.Y);
        // Whole pixels, so the bar's edge and the view's meet exactly.
        topDepth = MathF.Ceiling(topDepth + Pad * scale);
        bottomDepth = MathF.Ceiling(bottomDepth + Pad * scale);
        if (scale > 0f)
        {
            top.Size = new Vector2(0f, topDepth / scale);
            bottom.Size = new Vector2(0f, bottomDepth / scale);
        }
        TopDepth = topDepth;
        if (camera is not null)
        {
            camera.insetTop = topDepth;
            camera.insetBottom = bottomDepth;
        }
    }

    /// <summary>Pixels the top bar takes now (0 when it is not shown).</summary>
    public float TopDepth { get; private set; }

    protected override void OnDisabled()
    {
        TopDepth = 0f;
        Clear(World.Rendering.MainCamera);
    }

    private static void Show(UiRect? bar, bool shown)
    {
        if (bar is not null && bar.SceneObject.ActiveSelf != shown)
            bar.SceneObject.SetActive(shown);
    }

    private void Clear(Camera? camera)
    {
        TopDepth = 0f;
        if (camera is null)
            return;
        camera.insetTop = 0f;
        camera.insetBottom = 0f;
    }
}

/// <summary>
/// A piece hung from the window's top (a hint's line) that keeps below a tall window's top bar:
/// it comes down as far as the bar is deep, and goes back to its own place when the bar is gone.
/// </summary>
public sealed class BelowTopBar : Behaviour
{
    /// <summary>Reference units kept between the bar and the piece.</summary>
    public const float Gap = 12f;

    private UiRect? _rect;
    private HudBars? _bars;
    private Vector2 _home;

    protected override void OnCreated()
    {
        _rect = Get<UiRect>();
        if (_rect is not null)
            _home = _rect.AnchoredPosition;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (_rect is null || _rect.Canvas is not { } canvas)
            return;
        if (_bars is null || !IsAlive(_bars))
            _bars = World.FindFirst<HudBars>(includeInactive: true);
        float scale = canvas.ScaleFactor;
        float depth = _bars is not null && _bars.IsActiveAndEnabled && scale > 0f ? _bars.TopDepth / scale + Gap : 0f;
        var at = new Vector2(_home.X, MathF.Min(_home.Y, -depth));
        if (_rect.AnchoredPosition != at)
            _rect.AnchoredPosition = at;
    }
}
