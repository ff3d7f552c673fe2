using System.Numerics;

namespace Calendra.Engine;

/// <summary>An axis-aligned rectangle on the screen in pixels: origin top-left, y down.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;
}

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. All its values are
/// in the parent's local units (reference units under a canvas) with y UP, like the anchors:
/// anchor (0, 0) is the parent's bottom-left corner, (1, 1) its top-right.
///
/// The object's placement is the truth: the local position is the pivot point in the parent's
/// local space, relative to the parent's pivot. <see cref="AnchoredPosition"/> is the pivot's
/// offset from its anchor reference point (the anchors' box, interpolated by the pivot), so
/// writing it moves the object at once, and moving the object (Position, LocalPosition,
/// reparenting with the world placement kept) is read back as a new anchored position.
/// Reparenting without keeping the world placement keeps the anchored position, as a copy of
/// a UI template placed under a panel expects. Size follows the familiar size-delta rule:
/// the rectangle's size is the anchors' span of the parent's size plus <see cref="Size"/>, so
/// with both anchors at one point Size is the plain size. The object's LocalScale (and
/// rotation) applies on top, through the placement, and does not change layout.
/// </summary>
public sealed class UiRect : Behaviour, IParentChangeListener, IRectTarget, ILayoutInput
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _size = new(100f);
    private Vector2 _anchored;
    private Vector2 _lastLocal;
    private bool _synced;
    private bool _anchoredPending;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(ref _anchorMax, value);
    }

    /// <summary>The point of the rectangle that the placement puts at the local position; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLayout(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units, y up.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchored;
        }
        set
        {
            if (IsCanvasRoot)
                return; // the canvas places itself on the screen
            bool changed = _anchored != value;
            _anchored = value;
            if (SceneObjectOrNull is not { } obj)
            {
                _anchoredPending = true;
                return;
            }
            WriteLocal();
            if (changed)
                obj.World.Ui.LayoutInputChanged(obj);
        }
    }

    /// <summary>The size delta: with anchors at one point, the rectangle's size.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (IsCanvasRoot)
                return;
            ChangeLayout(ref _size, value);
        }
    }

    /// <summary>The rectangle's actual size in its own local units.</summary>
    public Vector2 RectSize
    {
        get
        {
            if (IsCanvasRoot)
                return _size;
            var parent = ParentRect;
            return parent is null ? _size : parent.RectSize * (_anchorMax - _anchorMin) + _size;
        }
    }

    /// <summary>The rectangle in its own local space (y up), relative to the pivot.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var size = RectSize;
            var min = -_pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>The rectangle of the parent object, if it has one.</summary>
    public UiRect? ParentRect => SceneObjectOrNull?.Parent?.Get<UiRect>();

    /// <summary>The canvas this element belongs to (the nearest one above it, itself included).</summary>
    public Canvas? Canvas => SceneObjectOrNull?.GetInParent<Canvas>(includeInactive: true);

    /// <summary>How many output units (pixels, or world units on a world canvas) one local unit covers.</summary>
    public float DrawScale => MathF.Abs(SceneObject.LossyScale.Y);

    /// <summary>Bounds on the screen of a screen-space element, in pixels (top-left origin, y down).</summary>
    public PixelRect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new PixelRect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    internal bool IsCanvasRoot { get; set; }

    /// <summary>Anchors at the parent's corners and no size delta: the rectangle covers its parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _size = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        RefreshChildren();
        LayoutChanged();
    }

    /// <summary>
    /// The corners in world space (pixels on a screen canvas), in the order top-left, top-right,
    /// bottom-right, bottom-left as the element reads (local y up is "top").
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        Sync();
        var (min, max) = LocalRect;
        var m = SceneObject.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
    }

    /// <summary>Whether a screen pixel lies on this (screen-space) element, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Sync();
        if (!Matrix4x4.Invert(SceneObject.LocalToWorld, out var inverse))
            return false; // scaled to nothing
        var local = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        var (min, max) = LocalRect;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    /// <summary>Brings this rectangle and those below it in line after its parent's rectangle changed.</summary>
    public void Refresh()
    {
        Sync();
        if (!IsCanvasRoot)
        {
            var wanted = AnchorReference() + _anchored;
            var local = SceneObject.LocalPosition;
            if (wanted.X != local.X || wanted.Y != local.Y)
                WriteLocal();
        }
        RefreshChildren();
    }

    void IParentChangeListener.ParentChanging()
    {
        Sync();
        LayoutChanged(); // the container it leaves counts one child less
    }

    void IParentChangeListener.ParentChanged(bool keptWorldPlacement)
    {
        if (keptWorldPlacement)
            Adopt();
        else
            WriteLocal();
        RefreshChildren();
        LayoutChanged();
    }

    protected override void OnCreated() => Sync();

    // Added, removed, shown or hidden with its object: the container above counts its children again.
    protected override void OnEnabled() => LayoutChanged();

    protected override void OnDisabled() => LayoutChanged();

    protected override void OnDestroyed() => LayoutChanged();

    void ILayoutInput.LayoutInputGone() => LayoutChanged();

    internal void SetCanvasSize(Vector2 size)
    {
        if (_size == size && _pivot == new Vector2(0.5f))
            return;
        _size = size;
        _pivot = new Vector2(0.5f);
        RefreshChildren();
    }

    private void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        if (SceneObjectOrNull is null)
        {
            field = value;
            return;
        }
        Sync();
        field = value;
        Refresh();
        LayoutChanged();
    }

    /// <summary>Tells the containers on this object and above it that their layout's inputs changed.</summary>
    private void LayoutChanged()
    {
        if (SceneObjectOrNull is { } obj)
            obj.World.Ui.LayoutInputChanged(obj);
    }

    /// <summary>Reads back a move that did not come through this rectangle.</summary>
    private void Sync()
    {
        var obj = SceneObjectOrNull;
        if (obj is null || IsCanvasRoot)
            return;
        if (!_synced)
        {
            if (_anchoredPending)
                WriteLocal();
            else
                Adopt();
            return;
        }
        var local = obj.LocalPosition;
        if (local.X != _lastLocal.X || local.Y != _lastLocal.Y)
        {
            Adopt();
            LayoutChanged(); // moved without this rectangle: a container puts it back
        }
    }

    private void Adopt()
    {
        if (IsCanvasRoot)
            return;
        var local = SceneObject.LocalPosition;
        _lastLocal = new Vector2(local.X, local.Y);
        _anchored = _lastLocal - AnchorReference();
        _synced = true;
        _anchoredPending = false;
    }

    private void WriteLocal()
    {
        if (IsCanvasRoot)
            return;
        var obj = SceneObject;
        var wanted = AnchorReference() + _anchored;
        obj.LocalPosition = new Vector3(wanted, obj.LocalPosition.Z);
        _lastLocal = wanted;
        _synced = true;
        _anchoredPending = false;
    }

    /// <summary>Where an anchored position of zero puts the pivot, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null)
            return Vector2.Zero;
        var parentSize = parent.RectSize;
        var parentMin = -parent._pivot * parentSize;
        var lo = parentMin + _anchorMin * parentSize;
        var hi = parentMin + _anchorMax * parentSize;
        return lo + (hi - lo) * _pivot;
    }

    private void RefreshChildren()
    {
        var obj = SceneObjectOrNull;
        if (obj is null)
            return;
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].Get<UiRect>()?.Refresh();
    }
}
