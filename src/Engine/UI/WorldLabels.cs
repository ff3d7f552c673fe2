using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// A screen rectangle world labels keep out of: a piece of the HUD. While its object is active
/// the <see cref="WorldLabelLayout"/> moves labels off it, or fades those that cannot move.
/// </summary>
public sealed class ScreenObstacle : Behaviour
{
    private UiRect? _rect;

    /// <summary>Pixels of clearance around the rectangle.</summary>
    public float Margin { get; set; } = 6f;

    /// <summary>Only labels of a lower priority keep out of it (a moving thing that small signs keep off, while a price stays where it belongs).</summary>
    public int KeepsOutBelow { get; set; } = int.MaxValue;

    /// <summary>The rectangle labels keep out of, margin included.</summary>
    public PixelRect Bounds
    {
        get
        {
            var r = (_rect ??= Get<UiRect>())?.ScreenRect ?? default;
            return new PixelRect(r.X - Margin, r.Y - Margin, r.Width + 2f * Margin, r.Height + 2f * Margin);
        }
    }

    protected override void OnEnabled() => World.Labels.Obstacles.Add(this);

    protected override void OnDisabled() => World.Labels.Obstacles.Remove(this);
}

/// <summary>
/// A label in the world (on a world canvas's object: a price on the floor, a sign over a
/// station, a count over a stack) that takes part in the screen layout: each frame, once the
/// camera has moved, the <see cref="WorldLabelLayout"/> places the labels in priority order so
/// none covers another or a <see cref="ScreenObstacle"/>, and keeps each inside the window. A
/// label gives way by sliding on screen (its object moves across the view, so it keeps its
/// size and its look); one that cannot (not <see cref="Movable"/>, or no free place within
/// <see cref="MaxShift"/>) fades out while it is in the way. The label's extent is what its
/// canvas draws: the union of its active graphics, so a part switched on (a name under an icon)
/// makes room for itself.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    /// <summary>Higher is placed first and never gives way to a lower one.</summary>
    public int Priority { get; set; }

    /// <summary>Whether the label may slide out of the way; one that may not only keeps inside the window, or fades.</summary>
    public bool Movable { get; set; } = true;

    /// <summary>The farthest the label slides from where it belongs (pulled inside the window), in pixels.</summary>
    public float MaxShift { get; set; } = 140f;

    /// <summary>Pixels kept clear around the label.</summary>
    public float Padding { get; set; } = 3f;

    // Reading where the layout put a label lays the labels out first if a frame has passed
    // since (a test or a report asks; a headless run that asks nothing lays nothing out).
    private PixelRect _screenRect;
    private bool _isPlaced;
    private Vector2 _shift;
    private Vector2 _targetShift;
    private float _targetAlpha = 1f;

    /// <summary>Where the layout placed the label at the last frame (pixels, the slide included); empty when it was not placed.</summary>
    public PixelRect ScreenRect
    {
        get { World.Labels.LayOut(); return _screenRect; }
        internal set => _screenRect = value;
    }

    /// <summary>Whether the label was on screen and placed at the last layout.</summary>
    public bool IsPlaced
    {
        get { World.Labels.LayOut(); return _isPlaced; }
        internal set => _isPlaced = value;
    }

    /// <summary>The slide the layout gives it now, in pixels (x right, y down).</summary>
    public Vector2 Shift
    {
        get { World.Labels.LayOut(); return _shift; }
        internal set => _shift = value;
    }

    /// <summary>The slide it eases toward.</summary>
    public Vector2 TargetShift
    {
        get { World.Labels.LayOut(); return _targetShift; }
        internal set => _targetShift = value;
    }

    /// <summary>The alpha it eases toward: 1, or 0 while it is in the way and cannot move.</summary>
    public float TargetAlpha
    {
        get { World.Labels.LayOut(); return _targetAlpha; }
        internal set => _targetAlpha = value;
    }

    // The layout's own view of the fields above, without bringing anything up to date.
    internal Vector2 LaidShift => _shift;

    internal Vector2 LaidTargetShift => _targetShift;

    internal float LaidTargetAlpha => _targetAlpha;

    /// <summary>What the last layout measured and placed from: the same again, and nothing needs placing.</summary>
    internal LabelInput LastInput { get; set; }

    internal Canvas? Canvas { get; private set; }

    /// <summary>
    /// Where the label's object stands in its parent when it is not slid: a slide is undone by
    /// putting this back, so a parent that moves meanwhile (a bobbing sign, a pad that is
    /// carried) takes the label with it instead of leaving the old slide in place.
    /// </summary>
    internal Vector3 HomeLocal { get; set; }

    /// <summary>The object's place in its parent as the layout left it: anything else means someone else moved it.</summary>
    internal Vector3 LastLocal { get; set; }

    internal int Order { get; private set; }

    protected override void OnEnabled()
    {
        Canvas = Get<Canvas>();
        if (Canvas is not null)
            Canvas.Label = this;
        Order = World.Labels.NextOrder();
        HomeLocal = SceneObject.LocalPosition;
        LastLocal = HomeLocal;
        Shift = Vector2.Zero;
        TargetShift = Vector2.Zero;
        TargetAlpha = 1f;
        IsPlaced = false;
        LastInput = default;
        World.Labels.Live.Add(this);
    }

    protected override void OnDisabled()
    {
        World.Labels.Live.Remove(this);
        if (Canvas is not null && Canvas.Label == this)
            Canvas.Label = null;
        // Back where it belongs, so a label shown again starts from its own place.
        // Where nothing slid it, its home and where the layout left it are one place.
        if (SceneObject.LocalPosition == LastLocal)
            SceneObject.LocalPosition = HomeLocal;
        if (Canvas is not null)
            Canvas.Alpha = 1f;
    }
}

/// <summary>What a label was measured and placed from at a layout.</summary>
internal readonly record struct LabelInput(PixelRect Home, bool Measured, bool Movable, float MaxShift, int Priority);

/// <summary>The world labels and screen obstacles live in one world (<see cref="World.Labels"/>).</summary>
public sealed class WorldLabelSet
{
    private int _order;
    private bool _stale;

    internal WorldLabelSet()
    {
    }

    internal List<WorldLabel> Live { get; } = [];

    internal List<ScreenObstacle> Obstacles { get; } = [];

    internal List<WorldLabelLayout> Layouts { get; } = [];

    /// <summary>Labels that appeared earlier win ties of priority.</summary>
    internal int NextOrder() => ++_order;

    /// <summary>
    /// Lays the labels out for the frame that has passed, if it has not been done yet. Drawing
    /// the screen calls it once the frame's camera has moved; reading a label's place calls it
    /// too. Nothing calls it in a headless run unless something asks where a label is, so a
    /// screen nobody draws costs no layout.
    /// </summary>
    public void LayOut()
    {
        if (!_stale)
            return;
        _stale = false;
        LayingOut?.Invoke();
        for (int i = 0; i < Layouts.Count; i++)
            Layouts[i].LayOutPending();
        LaidOut?.Invoke();
    }

    /// <summary>
    /// Raised before each layout, once the frame's camera has moved: screen pieces the labels keep
    /// out of (the player's rectangle) are placed then, so they too cost nothing on a frame that
    /// is neither drawn nor asked about.
    /// </summary>
    public event Action? LayingOut;

    /// <summary>
    /// Raised after each layout, so screen pieces placed around the labels (markers at the
    /// window's edge) follow them only for frames that are drawn or asked about, never costing
    /// a layout of their own.
    /// </summary>
    public event Action? LaidOut;

    internal void MarkStale() => _stale = true;
}

/// <summary>
/// Lays the <see cref="WorldLabel"/>s out on screen for each frame that is drawn or asked
/// about. Add it to the rendering camera's object after the <see cref="CameraBrain"/>: its late
/// frame, once the camera has taken this frame's pose, marks the layout out of date, and
/// <see cref="WorldLabelSet.LayOut"/> (the drawing, or a read of a label's place) lays it out.
///
/// Placement: labels by priority (then the order they appeared); each starts where it belongs,
/// pulled inside the window; if that covers an obstacle or a label placed before it, the
/// candidates are the least slides that clear each thing in the way (and the slide it had last
/// frame, preferred a little so labels do not flicker between two places); the shortest clear
/// one within <see cref="WorldLabel.MaxShift"/> wins. None clear: the label stays put and fades.
/// Fades ease over <see cref="EaseSeconds"/> of unscaled time (all the time since the last
/// layout, when frames passed without one). When no label, obstacle or the window changed on
/// screen since the last layout, the places stand and only the fades go on. What is placed is
/// kept in a grid of screen cells, so a label is checked only against those near it. Allocates
/// nothing.
/// </summary>
public sealed class WorldLabelLayout : Behaviour
{
    /// <summary>Time constant of the fades.</summary>
    public const float EaseSeconds = 0.08f;

    /// <summary>Pixels a slide leaves between a label and what it cleared, so easing and a moving camera do not make them touch.</summary>
    public const float Gap = 3f;

    /// <summary>Pixels a label keeps from the window's edges.</summary>
    public float EdgeMargin { get; set; } = 4f;

    private readonly List<UiGraphic> _graphics = new(64);
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly RectGrid _grid = new();
    private WorldLabel[] _order = new WorldLabel[32];
    private WorldLabel?[] _lastOrder = new WorldLabel?[32];
    private PixelRect[] _homes = new PixelRect[32];
    private bool[] _measured = new bool[32];
    private PixelRect[] _blockers = new PixelRect[64];
    // The priority from which a label may lie over each blocker (placed labels: none may).
    private int[] _blockerLimits = new int[64];
    private PixelRect[] _lastFixed = new PixelRect[16];
    private int[] _lastFixedLimits = new int[16];
    private int[] _near = new int[64];
    private int[] _nearSecond = new int[64];
    private int _lastCount = -1;
    private int _lastFixedCount = -1;
    private int _lastWidth, _lastHeight;
    private float _lastEdgeMargin;
    private float _pendingSeconds;
    private bool _pending;
    private Camera? _camera;

    protected override void OnCreated() => _camera = Get<Camera>();

    protected override void OnEnabled() => World.Labels.Layouts.Add(this);

    protected override void OnDisabled() => World.Labels.Layouts.Remove(this);

    protected override void OnLateFrame()
    {
        _pendingSeconds += Clock.UnscaledDeltaTime;
        _pending = true;
        World.Labels.MarkStale();
    }

    internal void LayOutPending()
    {
        if (!_pending || !IsActiveAndEnabled)
            return;
        _pending = false;
        float seconds = _pendingSeconds;
        _pendingSeconds = 0f;
        LayOut(seconds);
    }

    private void LayOut(float seconds)
    {
        var camera = _camera ?? World.Rendering.MainCamera;
        if (camera is null)
            return;
        var labels = World.Labels.Live;
        int count = 0;
        if (_order.Length < labels.Count)
        {
            int size = labels.Count * 2;
            _order = new WorldLabel[size];
            Array.Resize(ref _lastOrder, size);
            _homes = new PixelRect[size];
            _measured = new bool[size];
        }
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.IsActiveAndEnabled && label.Canvas is { } canvas && canvas.IsActiveAndEnabled)
                _order[count++] = label;
        }
        // Insertion sort: a few dozen labels, nearly sorted from the last frame, and no allocation.
        for (int i = 1; i < count; i++)
        {
            var label = _order[i];
            int j = i - 1;
            while (j >= 0 && Before(label, _order[j]))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = label;
        }

        var obstacles = World.Labels.Obstacles;
        int fixedCount = 0;
        if (_blockers.Length < obstacles.Count + count)
        {
            _blockers = new PixelRect[(obstacles.Count + count) * 2];
            _blockerLimits = new int[_blockers.Length];
        }
        for (int i = 0; i < obstacles.Count; i++)
        {
            if (!obstacles[i].IsActiveAndEnabled)
                continue;
            _blockerLimits[fixedCount] = obstacles[i].KeepsOutBelow;
            _blockers[fixedCount++] = obstacles[i].Bounds;
        }

        var screen = World.Screen;
        // Everything the places depend on, against the last layout: the same, and they stand.
        bool same = count == _lastCount && fixedCount == _lastFixedCount
            && screen.Width == _lastWidth && screen.Height == _lastHeight && EdgeMargin == _lastEdgeMargin;
        for (int i = 0; same && i < fixedCount; i++)
            same = _blockers[i] == _lastFixed[i] && _blockerLimits[i] == _lastFixedLimits[i];

        // Measure each label where it belongs (undoing last layout's slide, unless something else moved it since).
        for (int i = 0; i < count; i++)
        {
            var label = _order[i];
            var obj = label.SceneObject;
            if (obj.LocalPosition == label.LastLocal)
                obj.LocalPosition = label.HomeLocal;
            label.HomeLocal = obj.LocalPosition;
            bool measured = Measure(label, camera, out var home);
            if (measured)
                home = Inflate(home, label.Padding);
            _homes[i] = home;
            _measured[i] = measured;
            var input = new LabelInput(home, measured, label.Movable, label.MaxShift, label.Priority);
            if (same && (_lastOrder[i] != label || label.LastInput != input))
                same = false;
            label.LastInput = input;
        }

        float k = 1f - MathF.Exp(-seconds / EaseSeconds);
        if (same)
        {
            for (int i = 0; i < count; i++)
            {
                var label = _order[i];
                if (!_measured[i])
                {
                    label.LastLocal = label.SceneObject.LocalPosition;
                    continue;
                }
                if (label.Canvas is { } canvas)
                    canvas.Alpha = Ease(canvas.Alpha, label.LaidTargetAlpha, k);
                Apply(label, camera);
            }
            return;
        }

        _lastCount = count;
        _lastFixedCount = fixedCount;
        _lastWidth = screen.Width;
        _lastHeight = screen.Height;
        _lastEdgeMargin = EdgeMargin;
        if (_lastFixed.Length < fixedCount)
        {
            _lastFixed = new PixelRect[fixedCount * 2];
            _lastFixedLimits = new int[fixedCount * 2];
        }
        Array.Copy(_blockers, _lastFixed, fixedCount);
        Array.Copy(_blockerLimits, _lastFixedLimits, fixedCount);
        Array.Copy(_order, _lastOrder, count);

        _grid.Reset(screen.Width, screen.Height, _blockers.Length);
        for (int b = 0; b < fixedCount; b++)
            _grid.Add(b, _blockers[b]);
        int blockerCount = fixedCount;
        for (int i = 0; i < count; i++)
        {
            var label = _order[i];
            var obj = label.SceneObject;
            if (!_measured[i])
            {
                label.IsPlaced = false;
                label.LastLocal = obj.LocalPosition;
                continue;
            }
            var home = _homes[i];
            var (shift, clear) = Place(label, home, screen, blockerCount);
            label.TargetShift = shift;
            label.TargetAlpha = clear ? 1f : 0f;
            // Slides are taken at once (a label easing across another would cover it on the
            // way); the preference for last frame's place keeps them from flickering.
            label.Shift = shift;
            label.IsPlaced = true;
            var rect = Offset(home, shift);
            label.ScreenRect = rect;
            if (clear)
            {
                _blockerLimits[blockerCount] = int.MaxValue;
                _blockers[blockerCount] = rect;
                _grid.Add(blockerCount, rect);
                blockerCount++;
            }
            if (label.Canvas is { } canvas)
                canvas.Alpha = Ease(canvas.Alpha, clear ? 1f : 0f, k);
            Apply(label, camera);
        }
    }

    private static float Ease(float from, float to, float k)
    {
        float v = from + (to - from) * k;
        return MathF.Abs(v - to) < 0.01f ? to : v;
    }

    private static bool Before(WorldLabel a, WorldLabel b) =>
        a.Priority > b.Priority || (a.Priority == b.Priority && a.Order < b.Order);

    /// <summary>The slide that places the label, and whether the place is clear.</summary>
    private (Vector2 Shift, bool Clear) Place(WorldLabel label, PixelRect home, Screen screen, int blockerCount)
    {
        // A label just past the camera's near side, far below the view (a pad at the front
        // of a deep salon seen from its back), projects larger than the window: it cannot be
        // pulled inside, so it fades instead of hanging over the edge.
        if (home.Width + 2f * EdgeMargin > screen.Width || home.Height + 2f * EdgeMargin > screen.Height)
            return (Vector2.Zero, false);
        var inside = IntoWindow(home, Vector2.Zero, screen);
        var moved = Offset(home, inside);
        int priority = label.Priority;
        if (!_grid.AnyOverlap(moved, _blockers, _blockerLimits, priority))
            return (inside, true);
        if (!label.Movable)
            return (inside, false);
        float limit = label.MaxShift * label.MaxShift;
        var best = Vector2.Zero;
        float bestCost = float.MaxValue;
        // Last frame's place first, a little cheaper than its length, so a tie keeps it.
        Try(label.LaidTargetShift, 0.8f);
        // What is in the way, in the order it was placed (so ties fall as they always have).
        int nearCount = Near(moved, priority, ref _near);
        for (int n = 0; n < nearCount; n++)
        {
            var blocker = _blockers[_near[n]];
            Try(inside + new Vector2(0f, blocker.Y - moved.Bottom - Gap), 1f);
            Try(inside + new Vector2(0f, blocker.Bottom - moved.Y + Gap), 1f);
            Try(inside + new Vector2(blocker.X - moved.Right - Gap, 0f), 1.2f);
            Try(inside + new Vector2(blocker.Right - moved.X + Gap, 0f), 1.2f);
        }
        // A second step: past whatever the first slides ran into.
        if (bestCost == float.MaxValue)
        {
            for (int n = 0; n < nearCount; n++)
            {
                var blocker = _blockers[_near[n]];
                Second(inside + new Vector2(0f, blocker.Y - moved.Bottom - Gap));
                Second(inside + new Vector2(0f, blocker.Bottom - moved.Y + Gap));
            }
        }
        return bestCost == float.MaxValue ? (inside, false) : (best, true);

        void Try(Vector2 shift, float weight)
        {
            shift = IntoWindow(home, shift, screen);
            // Measured from the place inside the window: pulling a label in from past the edge
            // is not a slide, so a label named from off-screen may still step aside as far.
            float cost = (shift - inside).LengthSquared() * weight;
            if (cost > limit * weight || cost >= bestCost)
                return;
            if (_grid.AnyOverlap(Offset(home, shift), _blockers, _blockerLimits, priority))
                return;
            best = shift;
            bestCost = cost;
        }

        void Second(Vector2 first)
        {
            var there = Offset(home, first);
            int secondCount = Near(there, priority, ref _nearSecond);
            for (int n = 0; n < secondCount; n++)
            {
                var other = _blockers[_nearSecond[n]];
                Try(first + new Vector2(0f, other.Y - there.Bottom - Gap), 1f);
                Try(first + new Vector2(0f, other.Bottom - there.Y + Gap), 1f);
                Try(first + new Vector2(other.X - there.Right - Gap, 0f), 1.2f);
                Try(first + new Vector2(other.Right - there.X + Gap, 0f), 1.2f);
            }
        }
    }

    /// <summary>The blockers overlapping a rectangle, in ascending order, into the buffer.</summary>
    private int Near(PixelRect rect, int priority, ref int[] buffer)
    {
        int n = _grid.Overlapping(rect, _blockers, _blockerLimits, priority, ref buffer);
        // Insertion sort: a handful at most.
        for (int i = 1; i < n; i++)
        {
            int v = buffer[i];
            int j = i - 1;
            while (j >= 0 && buffer[j] > v)
            {
                buffer[j + 1] = buffer[j];
                j--;
            }
            buffer[j + 1] = v;
        }
        return n;
    }

    private Vector2 IntoWindow(PixelRect rect, Vector2 shift, Screen screen)
    {
        var r = Offset(rect, shift);
        float m = EdgeMargin;
        if (r.Width + 2f * m <= screen.Width)
        {
            if (r.X < m)
                shift.X += m - r.X;
            else if (r.Right > screen.Width - m)
                shift.X -= r.Right - (screen.Width - m);
        }
        if (r.Height + 2f * m <= screen.Height)
        {
            if (r.Y < m)
                shift.Y += m - r.Y;
            else if (r.Bottom > screen.Height - m)
                shift.Y -= r.Bottom - (screen.Height - m);
        }
        return shift;
    }

    public static bool Overlaps(PixelRect a, PixelRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static PixelRect Offset(PixelRect r, Vector2 d) => new(r.X + d.X, r.Y + d.Y, r.Width, r.Height);

    private static PixelRect Inflate(PixelRect r, float d) => new(r.X - d, r.Y - d, r.Width + 2f * d, r.Height + 2f * d);

    /// <summary>The screen box of what the label's canvas draws; false when any of it is behind the camera or nothing is drawn.</summary>
    private bool Measure(WorldLabel label, Camera camera, out PixelRect rect)
    {
        rect = default;
        var canvas = label.Canvas!;
        _graphics.Clear();
        canvas.CollectDrawList(_graphics);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool any = false;
        for (int g = 0; g < _graphics.Count; g++)
        {
            var graphic = _graphics[g];
            if (graphic.DrawColor.W <= 0f)
                continue;
            canvas.GetDrawCorners(graphic.Rect, camera, _corners);
            for (int c = 0; c < 4; c++)
            {
                var s = camera.WorldToScreenPoint(_corners[c]);
                if (s.Z <= camera.nearPlane)
                {
                    _graphics.Clear();
                    return false;
                }
                minX = MathF.Min(minX, s.X);
                maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, s.Y);
                maxY = MathF.Max(maxY, s.Y);
            }
            any = true;
        }
        _graphics.Clear();
        if (!any)
            return false;
        rect = new PixelRect(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    /// <summary>Moves the label's object across the view by its slide, at its own depth, so it keeps its size on screen.</summary>
    private static void Apply(WorldLabel label, Camera camera)
    {
        var obj = label.SceneObject;
        var shift = label.LaidShift;
        if (shift == Vector2.Zero)
        {
            label.LastLocal = obj.LocalPosition;
            return;
        }
        var cameraObject = camera.SceneObject;
        var position = obj.Position;
        float depth = Vector3.Dot(position - cameraObject.Position, cameraObject.Forward);
        var screen = camera.World.Screen;
        float metresPerPixel;
        if (camera.projection == ProjectionKind.Orthographic)
            metresPerPixel = 2f * camera.orthographicSize / MathF.Max(screen.Height, 1);
        else
            metresPerPixel = 2f * MathF.Max(depth, camera.nearPlane) * MathF.Tan(camera.fieldOfView * 0.5f * Rotations.Deg2Rad) / MathF.Max(screen.Height, 1);
        var offset = (cameraObject.Right * shift.X - cameraObject.Up * shift.Y) * metresPerPixel;
        obj.Position = position + offset;
        label.LastLocal = obj.LocalPosition;
    }

    /// <summary>
    /// The rectangles placed so far, by the screen cells they cover: a query looks only at the
    /// cells under its rectangle. Rectangles past the window's edge go to the edge's cells.
    /// </summary>
    private sealed class RectGrid
    {
        private const float CellPixels = 64f;
        private int _columns, _rows;
        private int[] _head = new int[64];
        private int[] _next = new int[128];
        private int[] _item = new int[128];
        private int[] _seen = new int[64];
        private int _entries;
        private int _stamp;

        public void Reset(int width, int height, int capacity)
        {
            _columns = Math.Max(1, (int)MathF.Ceiling(width / CellPixels));
            _rows = Math.Max(1, (int)MathF.Ceiling(height / CellPixels));
            int cells = _columns * _rows;
            if (_head.Length < cells)
                _head = new int[cells];
            Array.Fill(_head, -1, 0, cells);
            if (_seen.Length < capacity)
                _seen = new int[capacity];
            _entries = 0;
        }

        public void Add(int index, PixelRect rect)
        {
            Cells(rect, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (_entries == _next.Length)
                    {
                        Array.Resize(ref _next, _entries * 2);
                        Array.Resize(ref _item, _entries * 2);
                    }
                    int cell = y * _columns + x;
                    _item[_entries] = index;
                    _next[_entries] = _head[cell];
                    _head[cell] = _entries++;
                }
            }
        }

        /// <summary>Whether a rectangle a label of this priority keeps out of overlaps one.</summary>
        public bool AnyOverlap(PixelRect rect, PixelRect[] rects, int[] limits, int priority)
        {
            Cells(rect, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    for (int e = _head[y * _columns + x]; e >= 0; e = _next[e])
                        if (priority < limits[_item[e]] && Overlaps(rect, rects[_item[e]]))
                            return true;
            return false;
        }

        /// <summary>The indices of the rectangles that overlap one, each once, in no order.</summary>
        public int Overlapping(PixelRect rect, PixelRect[] rects, int[] limits, int priority, ref int[] results)
        {
            int stamp = ++_stamp;
            int n = 0;
            Cells(rect, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    for (int e = _head[y * _columns + x]; e >= 0; e = _next[e])
                    {
                        int item = _item[e];
                        if (_seen[item] == stamp || priority >= limits[item] || !Overlaps(rect, rects[item]))
                            continue;
                        _seen[item] = stamp;
                        if (n == results.Length)
                            Array.Resize(ref results, n * 2);
                        results[n++] = item;
                    }
                }
            }
            return n;
        }

        private void Cells(PixelRect r, out int x0, out int y0, out int x1, out int y1)
        {
            x0 = Cell(r.X, _columns);
            x1 = Cell(r.Right, _columns);
            y0 = Cell(r.Y, _rows);
            y1 = Cell(r.Bottom, _rows);
        }

        private static int Cell(float pixels, int count)
        {
            float c = MathF.Floor(pixels / CellPixels);
            // Also catches NaN: it compares false both ways and lands in the first cell.
            return c >= count - 1 ? count - 1 : c > 0f ? (int)c : 0;
        }
    }
}
