// How the desktop backend draws the UI (the engine draws nothing itself):
//
// Feed back first: the window size through World.Screen.Resize, and the pointer (pixels from
// the top-left, y down; button held or not) and keys through the IInputSource, as for the
// rest of the game. The UI system lays out and routes the pointer during World.Step.
//
// Then, after World.Step:
// 1. World canvases (RenderMode World) are drawn with the 3D scene; screen canvases after
//    it, over everything. world.Ui.Canvases is in draw order (SortOrder, then the
//    order they were enabled); skip canvases that are not IsActiveAndEnabled.
// 2. canvas.CollectDrawList(list) gives the graphics of one canvas in draw order: the
//    hierarchy depth first, a parent before its children, siblings in order, behaviours of
//    one object in the order they were added. Inactive objects and disabled graphics are
//    left out. Later entries cover earlier ones; hit tests use the reverse of this order.
// 3. Each graphic's corners: canvas.GetDrawCorners(graphic.Rect, camera, corners) gives four
//    points: top-left, top-right, bottom-right, bottom-left. On a screen canvas they are
//    pixels (x right, y down; z is 0) and usually an axis-aligned box (Rect.ScreenRect); on a
//    world canvas they are world points (billboard canvases turned to face the camera).
//    A point inside the rectangle: graphic.Rect.LocalRect gives (Min, Max) in the element's
//    local units (y up); graphic.SceneObject.TransformPoint(new Vector3(x, y, 0)) maps it
//    (screen canvases; use GetDrawCorners' bilinear mapping for billboards).
// 4. Colour: graphic.DrawColor (red, green, blue, alpha floats 0..1; a button's tint is
//    already applied), its alpha times the canvas's Alpha. A world canvas with DepthTest off
//    is drawn over the scene, after the depth-tested ones. Sizes given in local units (font
//    size, corner radius, ring thickness, outline width, shadow offset) become output units
//    through graphic.Rect.DrawScale.
// 5. UiImage: draw its Shape over the rectangle (Circle and Ring as the inscribed ellipse,
//    RoundedFrame as a rounded rectangle's border Thickness wide,
//    Coin as a disc with a rim, arrows pointing to the named side filling the box, Hand as
//    a pointing hand; Sprite names an icon that replaces the shape when the drawer has it).
//    Then clip to the fill: FillMethod Horizontal or Vertical keeps GetFillLocalRect();
//    Radial keeps the sector from RadialStartDegrees sweeping RadialSweepDegrees (degrees in
//    local space, 0 = +x, counter-clockwise positive, so a negative sweep runs clockwise).
// 6. UiText: draw Text (lines split at '\n') inside the rectangle at Alignment, font size
//    FontSize * DrawScale, bold if Bold; first the shadow (ShadowColor, offset ShadowOffset
//    in local units, y up) if its alpha is above 0, then the outline (OutlineWidth above 0,
//    OutlineColor), then the text. The window sets Screen.TextMeasurer so layout code can measure text.
using System.Numerics;

namespace Calendra.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the scene; element positions are screen pixels.</summary>
    ScreenSpace,

    /// <summary>Drawn in the 3D scene on the canvas object's plane; positions are world points.</summary>
    World,
}

public enum WorldCanvasFacing
{
    /// <summary>The canvas lies in its object's x-y plane (pitch 90 degrees lays it on the floor, top toward +z).</summary>
    Fixed,

    /// <summary>The canvas turns to face the camera, keeping its position and scale.</summary>
    Billboard,
}

/// <summary>
/// The root of a UI hierarchy. A screen-space canvas places itself over the screen and
/// scales its reference resolution (1080 x 1920 by default) to the window: the scale factor
/// blends the width ratio and the height ratio in log space by <see cref="MatchWidthOrHeight"/>
/// (0 keeps the width, 1 the height; 0.5, the default, splits the difference, so a portrait
/// layout survives both a taller phone and a squarer desktop window). The canvas object gets
/// LocalScale (s, -s, 1) and sits at the screen's centre, so its local units are reference
/// units with y up while every descendant's world Position is its pivot's pixel point: set
/// Position to a screen point and the element's pivot lands there.
///
/// A world canvas is placed by its content (position, rotation, scale) and lays its elements
/// out in its object's local units; it takes no pointer input. Canvases should sit at the
/// scene root (a screen canvas writes its own placement); canvases inside canvases are not
/// supported.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private UiRect? _rect;
    private float _match = 0.5f;
    private int _laidOutWidth = -1, _laidOutHeight = -1;
    private float _laidOutMatch = float.NaN;
    private float _laidOutUiScale = float.NaN;
    private Vector2 _laidOutReference;
    private Vector2 _laidOutMinimum;
    private bool _laidOutShorter;
    private bool _laidOutFit;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    public WorldCanvasFacing Facing { get; set; } = WorldCanvasFacing.Fixed;

    public Vector2 ReferenceResolution { get; set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>0 matches the width, 1 the height, between them a log-space blend.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Scale by the window's shorter side against the reference's shorter side instead of the
    /// width/height blend: a layout for a tall window keeps its size in a wide one, where the
    /// blend would grow it with the extra width.
    /// </summary>
    public bool MatchShorterSide { get; set; }

    /// <summary>
    /// Lower the base scale, before the player's UI scale, to what <see cref="MinimumSize"/>
    /// allows, so a layout taller than a wide window still grows and shrinks with the UI scale
    /// from there instead of sitting at its limit whatever the setting says.
    /// </summary>
    public bool FitBaseToMinimumSize { get; set; }

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }

    private float _alpha = 1f;
    private Matrix4x4 _invertedFrom, _toCanvas = Matrix4x4.Identity;

    /// <summary>Multiplies the alpha of every graphic of the canvas (a label fading out of the way); 0 draws nothing.</summary>
    public float Alpha
    {
        get
        {
            // A world label's fade is the layout's: bring it up to date before it is read.
            Label?.World.Labels.LayOut();
            return _alpha;
        }
        set => _alpha = value;
    }

    /// <summary>The world label this canvas carries, if any.</summary>
    internal WorldLabel? Label { get; set; }

    /// <summary>
    /// World canvases only: whether the scene in front hides the canvas (the default). Without
    /// it the canvas is drawn over the scene, after every depth-tested world canvas: a price
    /// the player stands on stays readable.
    /// </summary>
    public bool DepthTest { get; set; } = true;

    /// <summary>
    /// Reference units that must stay on screen whatever the UI scale: the scale factor never
    /// grows past what keeps this much of the layout visible (zero, the default, means no
    /// limit). Set it to the largest card a panel shows, so a big UI scale cannot push a
    /// panel's buttons off a small window.
    /// </summary>
    public Vector2 MinimumSize { get; set; }

    /// <summary>Pixels per reference unit (screen canvases); 1 on a world canvas.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas object's own rectangle: the whole screen in reference units.</summary>
    public UiRect Rect => _rect ??= SceneObject.Get<UiRect>() ?? SceneObject.Add<UiRect>();

    internal int EnableOrder { get; set; }

    /// <summary>The scale factor for a screen size, by the rule above.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f)
            return 1f;
        float logWidth = MathF.Log(MathF.Max(screen.X, 1f) / reference.X);
        float logHeight = MathF.Log(MathF.Max(screen.Y, 1f) / reference.Y);
        return MathF.Exp(logWidth + (logHeight - logWidth) * match);
    }

    /// <summary>Pixels per reference unit for a screen size before the player's UI scale and the minimum size.</summary>
    public float BaseScale(Vector2 screen)
    {
        float s;
        if (!MatchShorterSide)
        {
            s = ComputeScaleFactor(screen, ReferenceResolution, _match);
        }
        else
        {
            float reference = MathF.Min(ReferenceResolution.X, ReferenceResolution.Y);
            s = reference > 0f ? MathF.Min(MathF.Max(screen.X, 1f), MathF.Max(screen.Y, 1f)) / reference : 1f;
        }
        return FitBaseToMinimumSize ? LimitToMinimumSize(s, screen, MinimumSize) : s;
    }

    /// <summary>The largest UI scale that this canvas shows in full on a screen (no limit: infinity).</summary>
    public float LargestUiScale(Vector2 screen)
    {
        if (RenderMode != CanvasRenderMode.ScreenSpace || (MinimumSize.X <= 0f && MinimumSize.Y <= 0f))
            return float.PositiveInfinity;
        float base_ = BaseScale(screen);
        return base_ > 0f ? LimitToMinimumSize(float.MaxValue, screen, MinimumSize) / base_ : float.PositiveInfinity;
    }

    /// <summary>The largest scale at or below <paramref name="scale"/> that keeps <paramref name="minimum"/> units inside the screen.</summary>
    public static float LimitToMinimumSize(float scale, Vector2 screen, Vector2 minimum)
    {
        if (minimum.X > 0f)
            scale = MathF.Min(scale, MathF.Max(screen.X, 1f) / minimum.X);
        if (minimum.Y > 0f)
            scale = MathF.Min(scale, MathF.Max(screen.Y, 1f) / minimum.Y);
        return scale;
    }

    /// <summary>
    /// Follows the screen size. The UI system calls it every frame before pointer input; call
    /// it yourself after changing the reference or the match to see the result at once.
    /// </summary>
    public void Layout()
    {
        var rect = Rect;
        if (RenderMode != CanvasRenderMode.ScreenSpace)
        {
            if (rect.IsCanvasRoot)
            {
                rect.IsCanvasRoot = false;
                _laidOutWidth = -1;
                rect.Refresh();
            }
            ScaleFactor = 1f;
            return;
        }

        var screen = World.Screen;
        float uiScale = World.Ui.UiScale;
        if (rect.IsCanvasRoot && screen.Width == _laidOutWidth && screen.Height == _laidOutHeight
            && _match == _laidOutMatch && ReferenceResolution == _laidOutReference && MatchShorterSide == _laidOutShorter
            && FitBaseToMinimumSize == _laidOutFit
            && uiScale == _laidOutUiScale && MinimumSize == _laidOutMinimum)
            return;
        _laidOutWidth = screen.Width;
        _laidOutHeight = screen.Height;
        _laidOutMatch = _match;
        _laidOutReference = ReferenceResolution;
        _laidOutUiScale = uiScale;
        _laidOutMinimum = MinimumSize;
        _laidOutShorter = MatchShorterSide;
        _laidOutFit = FitBaseToMinimumSize;
        rect.IsCanvasRoot = true;

        var size = new Vector2(screen.Width, screen.Height);
        float s = BaseScale(size) * uiScale;
        s = LimitToMinimumSize(s, size, MinimumSize);
        ScaleFactor = s;
        var obj = SceneObject;
        var parentScale = obj.Parent?.LossyScale ?? Vector3.One;
        obj.LocalScale = new Vector3(s / parentScale.X, -s / parentScale.Y, 1f / parentScale.Z);
        obj.Rotation = Quaternion.Identity;
        obj.Position = new Vector3(size * 0.5f, 0f);
        rect.SetCanvasSize(size / s);
    }

    /// <summary>The graphics to draw, in draw order (see the note at the top of this file).</summary>
    public void CollectDrawList(List<UiGraphic> results)
    {
        if (SceneObjectOrNull is { } obj)
            CollectGraphics(obj, results);
    }

    /// <summary>
    /// The four corners to draw an element at: top-left, top-right, bottom-right, bottom-left.
    /// Pixels on a screen canvas, world points on a world canvas; a billboard canvas needs the
    /// camera it is drawn through (without one it draws as if fixed).
    /// </summary>
    public void GetDrawCorners(UiRect rect, Camera? camera, Span<Vector3> corners)
    {
        rect.GetWorldCorners(corners);
        if (RenderMode != CanvasRenderMode.World || Facing != WorldCanvasFacing.Billboard || camera is null)
            return;
        var obj = SceneObject;
        // The inverse is kept while the canvas stands still: every graphic of a label asks for it each frame.
        var toWorld = obj.LocalToWorld;
        if (toWorld != _invertedFrom)
        {
            _invertedFrom = toWorld;
            _toCanvas = Matrix4x4.Invert(toWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
        var toCanvas = _toCanvas;
        var scale = obj.LossyScale;
        var origin = toWorld.Translation;
        var facing = camera.SceneObject.Rotation;
        for (int i = 0; i < 4; i++)
        {
            var local = Vector3.Transform(corners[i], toCanvas);
            corners[i] = origin + Vector3.Transform(local * scale, facing);
        }
    }

    protected override void OnCreated() => _ = Rect;

    protected override void OnEnabled()
    {
        World.Ui.Register(this);
        Layout();
    }

    protected override void OnDisabled() => World.Ui.Unregister(this);

    private static void CollectGraphics(SceneObject obj, List<UiGraphic> results)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var behaviours = obj.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is UiGraphic graphic && graphic.IsActiveAndEnabled)
                results.Add(graphic);
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            CollectGraphics(children[i], results);
    }
}
