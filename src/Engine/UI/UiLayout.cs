using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// The measures every panel shares: the space between neighbours, the padding inside a
/// container, the margin a dialog keeps from the window's edge, the font sizes and the heights
/// of the common rows. Containers read their spacing and padding from here unless told
/// otherwise, so one change moves every panel alike. Values are reference units.
/// </summary>
public sealed record UiTheme
{
    public static UiTheme Default { get; } = new();

    public float Spacing { get; init; } = 20f;

    public float Padding { get; init; } = 40f;

    /// <summary>What a dialog keeps clear between its card and the window's edge.</summary>
    public float Margin { get; init; } = 30f;

    public float CardRadius { get; init; } = 50f;

    public float RowRadius { get; init; } = 30f;

    public float TitleFont { get; init; } = 72f;

    public float BodyFont { get; init; } = 42f;

    public float SmallFont { get; init; } = 38f;

    public float ButtonFont { get; init; } = 52f;

    public float TitleHeight { get; init; } = 110f;

    public float ButtonHeight { get; init; } = 130f;

    public float CloseSize { get; init; } = 96f;
}

public enum UiAxis
{
    Vertical,
    Horizontal,
}

/// <summary>Where children sit on an axis when they do not fill it.</summary>
public enum UiAlign
{
    Start,
    Center,
    End,

    /// <summary>On the cross axis only: each child takes the container's whole inner breadth.</summary>
    Stretch,
}

/// <summary>A behaviour a container's layout reads: told when a destroy request hides it from searches.</summary>
internal interface ILayoutInput
{
    void LayoutInputGone();
}

/// <summary>
/// What a child of a container asks for: to be left where it was put (a close button on a
/// card's corner), a share of the leftover room on the stack's axis, a size taken from its
/// text, or a smallest size.
/// </summary>
public sealed class UiLayoutElement : Behaviour, ILayoutInput
{
    private string? _measuredText;
    private float _measuredFont;
    private Vector2 _measured;
    private bool _ignore;
    private float _flex;
    private bool _fitText;
    private Vector2 _textPadding;
    private Vector2 _minSize;

    /// <summary>The container does not place this child nor count it.</summary>
    public bool Ignore
    {
        get => _ignore;
        set => UiContainer.Change(this, ref _ignore, value);
    }

    /// <summary>A weight for the leftover length on a stack's axis (0 takes none).</summary>
    public float Flex
    {
        get => _flex;
        set => UiContainer.Change(this, ref _flex, value);
    }

    /// <summary>The size comes from the text of this object's <see cref="UiText"/>, plus <see cref="TextPadding"/>.</summary>
    public bool FitText
    {
        get => _fitText;
        set => UiContainer.Change(this, ref _fitText, value);
    }

    /// <summary>Added to the measured text on each axis (both sides together).</summary>
    public Vector2 TextPadding
    {
        get => _textPadding;
        set => UiContainer.Change(this, ref _textPadding, value);
    }

    /// <summary>The smallest size the child is given, whatever it measures.</summary>
    public Vector2 MinSize
    {
        get => _minSize;
        set => UiContainer.Change(this, ref _minSize, value);
    }

    // Added, removed, switched: the container above counts this child differently.
    protected override void OnEnabled() => UiContainer.Changed(this);

    protected override void OnDisabled() => UiContainer.Changed(this);

    protected override void OnDestroyed() => UiContainer.Changed(this);

    void ILayoutInput.LayoutInputGone() => UiContainer.Changed(this);

    internal Vector2 TextSize(UiText text)
    {
        // Measured again only when the text or its size changes: the window's measure is not free.
        if (!ReferenceEquals(text.Text, _measuredText) || text.FontSize != _measuredFont)
        {
            _measuredText = text.Text;
            _measuredFont = text.FontSize;
            _measured = text.MeasureText();
        }
        return _measured + TextPadding;
    }
}

/// <summary>
/// Scales its object down (never up) so that the container below it fits inside its own
/// rectangle less the theme's margin: a dialog whose rows cannot wrap into the window any
/// more shrinks as a whole instead of leaving it, so the interface size never has to stop.
/// </summary>
public sealed class UiShrinkToFit : Behaviour
{
    /// <summary>The scale it set last (1 while the content fits).</summary>
    public float Scale { get; private set; } = 1f;

    internal void Apply(Vector2 content, Vector2 room)
    {
        float s = 1f;
        if (content.X > room.X && content.X > 0f)
            s = MathF.Min(s, room.X / content.X);
        if (content.Y > room.Y && content.Y > 0f)
            s = MathF.Min(s, room.Y / content.Y);
        s = MathF.Max(s, 0.05f);
        Scale = s;
        var scale = new Vector3(s, s, 1f);
        if (SceneObject.LocalScale != scale)
        {
            SceneObject.LocalScale = scale;
            World.Ui.LayoutWrites++;
        }
    }
}

/// <summary>
/// Base of the layout containers. A container places its active children (those with a
/// <see cref="UiRect"/> and no <see cref="UiLayoutElement.Ignore"/>) from its top-left corner,
/// anchoring each at that corner; a child that is itself a container is measured from its own
/// children and placed with that size. The outermost container of a tree (the root: no
/// container above it) sizes itself from its content when <see cref="FitContent"/> is on,
/// with its parent's rectangle less the theme's margin as the room it may take, and keeps its
/// own rectangle otherwise.
///
/// The UI system looks at every enabled root once a frame, after the canvases follow the
/// window and before the pointer is routed, so a row shown or hidden, a text that changes or a
/// resized window is in place before the next tap. A root is laid out again only when
/// something its layout reads changed since its last layout: the setters of those inputs
/// (a rectangle's anchors, size, pivot and anchored position, a layout element's values, a
/// fitted text's text and font size, a container's settings), a rectangle reading back a move
/// or a reparenting, a reordering of siblings, and a rectangle, layout element, fitted text or
/// container added, removed (from its destroy request on), shown or hidden mark the containers on the changed object and
/// above it; the root itself compares its parent's rectangle size (the canvas follows the
/// window and the UI scale), the shrink above it and its scale, and the window's text
/// measure. A layout that wrote anything runs again the next frame (it reads what it wrote:
/// a flexed child's size, the room a nested grid is left), so a root is left alone only once
/// a layout changed nothing, and the results are those of laying out every frame. With
/// <see cref="UiSystem.VerifyLayoutSkips"/> on, a skipped root is laid out anyway and any
/// value that changes is counted as a missed change. A layout writes a child's anchors, size
/// and position only when they differ from what it wants, and allocates nothing in steady
/// state. Call <see cref="LayoutNow"/> to see a change at once.
/// </summary>
public abstract class UiContainer : Behaviour, ILayoutInput
{
    private float? _spacing;
    private float? _padding;
    private UiTheme _theme = UiTheme.Default;
    private bool _fitContent = true;
    private bool _fillRoom;
    // What the last layout as a root read from outside its own tree.
    private Vector2 _laidOutRoom = new(float.NaN);
    private UiShrinkToFit? _laidOutFit;
    private Vector3 _laidOutFitScale;
    private protected readonly List<Vector2> _sizes = [];
    // The children the last measure counted, with their parts looked up once: the arrange that
    // follows it in the same layout places exactly these.
    private protected readonly List<Child> _children = [];

    private protected readonly record struct Child(UiRect Rect, UiLayoutElement? Element, UiContainer? Container);

    public UiTheme Theme
    {
        get => _theme;
        set
        {
            if (_theme == value)
                return;
            _theme = value;
            Changed(this);
        }
    }

    /// <summary>Between neighbours; the theme's unless set.</summary>
    public float Spacing
    {
        get => _spacing ?? Theme.Spacing;
        set => Change(this, ref _spacing, value);
    }

    /// <summary>Inside the container's edges, on every side; the theme's unless set.</summary>
    public float Padding
    {
        get => _padding ?? Theme.Padding;
        set => Change(this, ref _padding, value);
    }

    /// <summary>The root takes its size from its content (off: it keeps the size it was given).</summary>
    public bool FitContent
    {
        get => _fitContent;
        set => Change(this, ref _fitContent, value);
    }

    /// <summary>
    /// A root sized from its content still takes at least all the room it has (its parent less
    /// the margin), the extra going to its children's flex weights: a screen of its own, such
    /// as the home screen's column, spreads out in a tall window and closes up in a wide one.
    /// </summary>
    public bool FillRoom
    {
        get => _fillRoom;
        set => Change(this, ref _fillRoom, value);
    }

    /// <summary>The size the content asked for at the last measure.</summary>
    public Vector2 Measured { get; private set; }

    /// <summary>Whether this container is placed by one above it.</summary>
    public bool IsNested => SceneObjectOrNull?.Parent?.Get<UiContainer>() is { IsActiveAndEnabled: true };

    /// <summary>Lays this container's tree out now (from its root, if it is nested).</summary>
    public void LayoutNow()
    {
        var root = this;
        while (root.SceneObjectOrNull?.Parent?.Get<UiContainer>() is { } above)
            root = above;
        root.LayoutAsRoot();
    }

    /// <summary>Something this container's layout reads changed since its last layout (see the class notes).</summary>
    internal bool LayoutDirty { get; set; } = true;

    /// <summary>Whether this root must be laid out again: marked, or what it reads from above changed.</summary>
    internal bool NeedsLayout()
    {
        if (LayoutDirty)
            return true;
        var obj = SceneObject;
        var room = obj.Get<UiRect>()?.ParentRect?.RectSize ?? new Vector2(float.NaN);
        if (room != _laidOutRoom && !(float.IsNaN(room.X) && float.IsNaN(_laidOutRoom.X)))
            return true;
        var fit = obj.Parent?.Get<UiShrinkToFit>();
        if (!ReferenceEquals(fit, _laidOutFit))
            return true;
        return fit is not null && fit.SceneObject.LocalScale != _laidOutFitScale;
    }

    internal void LayoutAsRoot()
    {
        var rect = SceneObject.Get<UiRect>();
        if (rect is null)
            return;
        var ui = World.Ui;
        ui.LayingOut++;
        try
        {
            LayOut(rect, ui);
        }
        finally
        {
            ui.LayingOut--;
        }
    }

    private void LayOut(UiRect rect, UiSystem ui)
    {
        int writes = ui.LayoutWrites;
        var parent = rect.ParentRect;
        var fit = SceneObject.Parent?.Get<UiShrinkToFit>();
        Vector2 size;
        if (FitContent)
        {
            var room = parent is null ? rect.RectSize : parent.RectSize - new Vector2(Theme.Margin * 2f);
            room = Vector2.Max(room, Vector2.One);
            var content = Measure(room);
            size = FillRoom ? Vector2.Max(content, room) : content;
            if (rect.AnchorMin != rect.AnchorMax)
                rect.AnchorMin = rect.AnchorMax = (rect.AnchorMin + rect.AnchorMax) * 0.5f;
            if (rect.Size != size)
                rect.Size = size;
            if (fit is not null)
                fit.Apply(content, room);
        }
        else
        {
            size = rect.RectSize;
            Measure(size);
        }
        Arrange(size);
        // A layout that moved something reads those moves at its next run (a flexed child's
        // size, the room a nested grid is left), so only one that wrote nothing is settled.
        LayoutDirty = ui.LayoutWrites != writes;
        _laidOutRoom = parent?.RectSize ?? new Vector2(float.NaN);
        _laidOutFit = fit;
        _laidOutFitScale = fit?.SceneObject.LocalScale ?? default;
    }

    /// <summary>Marks the layout above a behaviour's object for a value that changed.</summary>
    internal static void Change<T>(Behaviour owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changed(owner);
    }

    /// <summary>Marks the containers on a behaviour's object and above it for layout.</summary>
    internal static void Changed(Behaviour owner)
    {
        if (owner.SceneObjectOrNull is { } obj)
            obj.World.Ui.LayoutInputChanged(obj);
    }

    /// <summary>The size this container's content asks for, given the room it may take.</summary>
    public Vector2 Measure(Vector2 available)
    {
        Measured = MeasureCore(available);
        return Measured;
    }

    protected abstract Vector2 MeasureCore(Vector2 available);

    /// <summary>Places the children in a rectangle of this size (measured first).</summary>
    internal abstract void Arrange(Vector2 size);

    protected override void OnEnabled()
    {
        var ui = World.Ui;
        ui.RegisterContainer(this);
        // The containers below that were roots are placed by this one now, and the one above counts it.
        ui.AllLayoutsChanged();
        ui.LayoutInputChanged(SceneObject);
        // A panel just shown is in place at once, before anyone aims at its buttons this frame.
        if (!IsNested)
            LayoutAsRoot();
    }

    protected override void OnDisabled()
    {
        var ui = World.Ui;
        ui.UnregisterContainer(this);
        // The containers below become roots, and the one above no longer counts this as a container.
        ui.AllLayoutsChanged();
        ui.LayoutInputChanged(SceneObject);
    }

    void ILayoutInput.LayoutInputGone()
    {
        var ui = World.Ui;
        ui.AllLayoutsChanged();
        ui.LayoutInputChanged(SceneObject);
    }

    /// <summary>Fills <see cref="_children"/> with the active children that have a rectangle and are not ignored.</summary>
    private protected void CollectChildren()
    {
        _children.Clear();
        var children = SceneObject.ChildList;
        // As much room as the object keeps for children: pooled pieces parented here in play grow nothing.
        _children.EnsureCapacity(children.Capacity);
        _sizes.EnsureCapacity(children.Capacity);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Get<UiRect>() is not { } rect)
                continue;
            var element = child.Get<UiLayoutElement>();
            if (element is { Ignore: true })
                continue;
            _children.Add(new Child(rect, element, child.Get<UiContainer>() is { Enabled: true } container ? container : null));
        }
    }

    /// <summary>What a child asks for: a container's measure, a fitted text's size, or its own size.</summary>
    private protected static Vector2 Preferred(in Child child, Vector2 available)
    {
        var element = child.Element;
        Vector2 size;
        if (child.Container is { } container)
            size = container.Measure(available);
        else if (element is { FitText: true } && child.Rect.SceneObject.Get<UiText>() is { } text)
            size = element.TextSize(text);
        else
            size = child.Rect.AnchorMin == child.Rect.AnchorMax ? child.Rect.Size : child.Rect.RectSize;
        return element is null ? size : Vector2.Max(size, element.MinSize);
    }

    /// <summary>Puts a child's top-left corner at (x, y) from this container's top-left (y down) with the given size.</summary>
    private protected static void Place(in Child placed, float x, float y, Vector2 size)
    {
        var child = placed.Rect;
        var corner = new Vector2(0f, 1f);
        if (child.AnchorMin != corner)
            child.AnchorMin = corner;
        if (child.AnchorMax != corner)
            child.AnchorMax = corner;
        if (child.Size != size)
            child.Size = size;
        var p = child.Pivot;
        var at = new Vector2(x + p.X * size.X, -(y + (1f - p.Y) * size.Y));
        if (child.AnchoredPosition != at)
            child.AnchoredPosition = at;
        placed.Container?.Arrange(size);
    }
}

/// <summary>
/// Children one after another down (vertical) or across (horizontal), <see cref="UiContainer.Spacing"/>
/// apart inside the padding. On the stack's axis the leftover room goes to the children with a
/// <see cref="UiLayoutElement.Flex"/> weight, or else places the run by <see cref="Justify"/>;
/// across it, <see cref="Align"/> places each child (Stretch gives each the whole breadth).
/// Children that are containers are measured last, with the room the others leave.
/// </summary>
public sealed class UiStack : UiContainer
{
    private UiAxis _axis = UiAxis.Vertical;
    private UiAlign _align = UiAlign.Center;
    private UiAlign _justify = UiAlign.Start;

    public UiAxis Axis
    {
        get => _axis;
        set => Change(this, ref _axis, value);
    }

    public UiAlign Align
    {
        get => _align;
        set => Change(this, ref _align, value);
    }

    public UiAlign Justify
    {
        get => _justify;
        set => Change(this, ref _justify, value);
    }

    protected override Vector2 MeasureCore(Vector2 available)
    {
        bool vertical = Axis == UiAxis.Vertical;
        var inner = Vector2.Max(available - new Vector2(Padding * 2f), Vector2.Zero);
        float innerMain = vertical ? inner.Y : inner.X, innerCross = vertical ? inner.X : inner.Y;
        _sizes.Clear();
        CollectChildren();
        float main = 0f, cross = 0f;
        int count = _children.Count, deferred = 0;
        for (int k = 0; k < count; k++)
        {
            if (_children[k].Container is not null)
            {
                _sizes.Add(Vector2.Zero);
                deferred++;
            }
            else
            {
                var s = Preferred(_children[k], inner);
                _sizes.Add(s);
                main += vertical ? s.Y : s.X;
                cross = MathF.Max(cross, vertical ? s.X : s.Y);
            }
        }
        float gaps = count > 1 ? Spacing * (count - 1) : 0f;
        if (deferred > 0)
        {
            float left = MathF.Max(innerMain - main - gaps, 0f) / deferred;
            for (int k = 0; k < count; k++)
            {
                if (_children[k].Container is null)
                    continue;
                var s = Preferred(_children[k], vertical ? new Vector2(innerCross, left) : new Vector2(left, innerCross));
                _sizes[k] = s;
                main += vertical ? s.Y : s.X;
                cross = MathF.Max(cross, vertical ? s.X : s.Y);
            }
        }
        main += gaps + Padding * 2f;
        cross += Padding * 2f;
        return vertical ? new Vector2(cross, main) : new Vector2(main, cross);
    }

    internal override void Arrange(Vector2 size)
    {
        bool vertical = Axis == UiAxis.Vertical;
        var inner = Vector2.Max(size - new Vector2(Padding * 2f), Vector2.Zero);
        float innerMain = vertical ? inner.Y : inner.X, innerCross = vertical ? inner.X : inner.Y;
        float total = 0f, weights = 0f;
        int count = _children.Count;
        for (int k = 0; k < count; k++)
        {
            var s = _sizes[k];
            total += vertical ? s.Y : s.X;
            weights += _children[k].Element?.Flex ?? 0f;
        }
        total += count > 1 ? Spacing * (count - 1) : 0f;
        float extra = innerMain - total;
        float at = Padding;
        if (weights <= 0f && extra > 0f)
            at += Justify switch { UiAlign.Center => extra * 0.5f, UiAlign.End => extra, _ => 0f };
        for (int k = 0; k < count; k++)
        {
            var rect = _children[k];
            var s = _sizes[k];
            float length = vertical ? s.Y : s.X;
            float breadth = vertical ? s.X : s.Y;
            float flex = rect.Element?.Flex ?? 0f;
            if (weights > 0f && flex > 0f && extra > 0f)
                length += extra * flex / weights;
            if (Align == UiAlign.Stretch)
                breadth = innerCross;
            float offset = Padding + Align switch
            {
                UiAlign.Center => (innerCross - breadth) * 0.5f,
                UiAlign.End => innerCross - breadth,
                _ => 0f,
            };
            if (vertical)
                Place(rect, offset, at, new Vector2(breadth, length));
            else
                Place(rect, at, offset, new Vector2(length, breadth));
            at += length + Spacing;
        }
    }
}

/// <summary>
/// Children in columns and rows, filled left to right and top to bottom: each column as wide
/// as its widest child and each row as tall as its tallest, every child stretched to its cell.
/// With <see cref="Columns"/> at 0 the grid wraps to the room it is given: it takes the number
/// of columns (up to <see cref="MaxColumns"/>, at most 8) that shows the whole grid largest in
/// that room, fewer columns winning a tie, so a list of rows stands in one column in a tall
/// window and goes to two side by side in a wide one.
/// </summary>
public sealed class UiGrid : UiContainer
{
    private const int MostColumns = 8;

    private int _columns;
    private int _maxColumns = 3;

    public int Columns
    {
        get => _columns;
        set => Change(this, ref _columns, value);
    }

    public int MaxColumns
    {
        get => _maxColumns;
        set => Change(this, ref _maxColumns, value);
    }

    /// <summary>The columns of the last measure.</summary>
    public int ColumnsUsed { get; private set; } = 1;

    protected override Vector2 MeasureCore(Vector2 available)
    {
        var inner = Vector2.Max(available - new Vector2(Padding * 2f), Vector2.Zero);
        _sizes.Clear();
        CollectChildren();
        for (int k = 0; k < _children.Count; k++)
            _sizes.Add(Preferred(_children[k], inner));
        int n = _sizes.Count;
        if (n == 0)
            return new Vector2(Padding * 2f);
        int most = Math.Min(Math.Clamp(MaxColumns, 1, MostColumns), n);
        int columns = Columns > 0 ? Math.Min(Math.Min(Columns, MostColumns), n) : 1;
        if (Columns <= 0)
        {
            float best = -1f;
            for (int c = 1; c <= most; c++)
            {
                var s = SizeFor(c);
                float fit = MathF.Min(1f, MathF.Min(available.X / s.X, available.Y / s.Y));
                if (fit > best + 0.001f)
                {
                    best = fit;
                    columns = c;
                }
            }
        }
        ColumnsUsed = columns;
        return SizeFor(columns);
    }

    internal override void Arrange(Vector2 size)
    {
        int n = _sizes.Count;
        if (n == 0)
            return;
        int columns = ColumnsUsed;
        Span<float> widths = stackalloc float[MostColumns];
        Widths(columns, widths);
        var used = SizeFor(columns);
        var start = new Vector2(Padding) + Vector2.Max((size - used) * 0.5f, Vector2.Zero);
        float y = start.Y, x = start.X, rowHeight = 0f;
        for (int k = 0; k < n;)
        {
            var rect = _children[k];
            int col = k % columns;
            if (col == 0)
            {
                y += k == 0 ? 0f : rowHeight + Spacing;
                x = start.X;
                rowHeight = RowHeight(k, columns);
            }
            k++;
            Place(rect, x, y, new Vector2(widths[col], rowHeight));
            x += widths[col] + Spacing;
        }
    }

    private void Widths(int columns, Span<float> widths)
    {
        widths[..columns].Clear();
        for (int k = 0; k < _sizes.Count; k++)
            widths[k % columns] = MathF.Max(widths[k % columns], _sizes[k].X);
    }

    private float RowHeight(int first, int columns)
    {
        float h = 0f;
        for (int k = first; k < first + columns && k < _sizes.Count; k++)
            h = MathF.Max(h, _sizes[k].Y);
        return h;
    }

    private Vector2 SizeFor(int columns)
    {
        Span<float> widths = stackalloc float[MostColumns];
        Widths(columns, widths);
        float w = 0f, h = 0f;
        for (int c = 0; c < columns; c++)
            w += widths[c];
        int rows = 0;
        for (int first = 0; first < _sizes.Count; first += columns)
        {
            h += RowHeight(first, columns);
            rows++;
        }
        return new Vector2(
            w + (columns - 1) * Spacing + Padding * 2f,
            h + (rows - 1) * Spacing + Padding * 2f);
    }
}
