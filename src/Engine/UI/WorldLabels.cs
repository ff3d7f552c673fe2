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

    /// <summary>Where the layout placed the label at the last frame (pixels, the slide included); empty when it was not placed.</summary>
    public PixelRect ScreenRect { get; internal set; }

    /// <summary>Whether the label was on screen and placed at the last layout.</summary>
    public bool IsPlaced { get; internal set; }

    /// <summary>The slide the layout gives it now, in pixels (x right, y down).</summary>
    public Vector2 Shift { get; internal set; }

    /// <summary>The slide it eases toward.</summary>
    public Vector2 TargetShift { get; internal set; }

    /// <summary>The alpha it eases toward: 1, or 0 while it is in the way and cannot move.</summary>
    public float TargetAlpha { get; internal set; } = 1f;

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
        Order = World.Labels.NextOrder();
        HomeLocal = SceneObject.LocalPosition;
        LastLocal = HomeLocal;
        Shift = Vector2.Zero;
        TargetShift = Vector2.Zero;
        TargetAlpha = 1f;
        IsPlaced = false;
        World.Labels.Live.Add(this);
    }

    protected override void OnDisabled()
    {
        World.Labels.Live.Remove(this);
        // Back where it belongs, so a label shown again starts from its own place.
        // Where nothing slid it, its home and where the layout left it are one place.
        if (SceneObject.LocalPosition == LastLocal)
            SceneObject.LocalPosition = HomeLocal;
        if (Canvas is not null)
            Canvas.Alpha = 1f;
    }
}

/// <summary>The world labels and screen obstacles live in one world (<see cref="World.Labels"/>).</summary>
public sealed class WorldLabelSet
{
    private int _order;

    internal WorldLabelSet()
    {
    }

    internal List<WorldLabel> Live { get; } = [];

    internal List<ScreenObstacle> Obstacles { get; } = [];

    /// <summary>Labels that appeared earlier win ties of priority.</summary>
    internal int NextOrder() => ++_order;
}

/// <summary>
/// Lays the <see cref="WorldLabel"/>s out on screen, every late frame. Add it to the rendering
/// camera's object after the <see cref="CameraBrain"/>, so it runs once the camera has taken
/// this frame's pose (behaviours of one object run in the order they were added).
///
/// Placement: labels by priority (then the order they appeared); each starts where it belongs,
/// pulled inside the window; if that covers an obstacle or a label placed before it, the
/// candidates are the least slides that clear each thing in the way (and the slide it had last
/// frame, preferred a little so labels do not flicker between two places); the shortest clear
/// one within <see cref="WorldLabel.MaxShift"/> wins. None clear: the label stays put and fades.
/// Fades ease over <see cref="EaseSeconds"/> of unscaled time. Allocates nothing.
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
    private WorldLabel[] _order = new WorldLabel[32];
    private PixelRect[] _placed = new PixelRect[32];
    private PixelRect[] _blockers = new PixelRect[64];
    private PixelRect[] _obstacles = new PixelRect[32];
    private int[] _obstacleLimits = new int[32];
    private Camera? _camera;

    protected override void OnCreated() => _camera = Get<Camera>();

    protected override void OnLateFrame()
    {
        var camera = _camera ?? World.Rendering.MainCamera;
        if (camera is null)
            return;
        var labels = World.Labels.Live;
        int count = 0;
        if (_order.Length < labels.Count)
        {
            _order = new WorldLabel[labels.Count * 2];
            _placed = new PixelRect[labels.Count * 2];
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
        int obstacleCount = 0;
        if (_blockers.Length < obstacles.Count + count)
            _blockers = new PixelRect[(obstacles.Count + count) * 2];
        if (_obstacles.Length < obstacles.Count)
        {
            _obstacles = new PixelRect[obstacles.Count * 2];
            _obstacleLimits = new int[obstacles.Count * 2];
        }
        for (int i = 0; i < obstacles.Count; i++)
        {
            if (!obstacles[i].IsActiveAndEnabled)
                continue;
            _obstacles[obstacleCount] = obstacles[i].Bounds;
            _obstacleLimits[obstacleCount++] = obstacles[i].KeepsOutBelow;
        }

        var screen = World.Screen;
        float k = 1f - MathF.Exp(-Clock.UnscaledDeltaTime / EaseSeconds);
        int placed = 0;
        for (int i = 0; i < count; i++)
        {
            var label = _order[i];
            // Back to where it belongs before measuring (unless something else moved it since).
            var obj = label.SceneObject;
            if (obj.LocalPosition == label.LastLocal)
                obj.LocalPosition = label.HomeLocal;
            label.HomeLocal = obj.LocalPosition;
            if (!Measure(label, camera, out var home))
            {
                label.IsPlaced = false;
                label.LastLocal = obj.LocalPosition;
                continue;
            }
            home = Inflate(home, label.Padding);
            int fixedCount = 0;
            for (int o = 0; o < obstacleCount; o++)
                if (label.Priority < _obstacleLimits[o])
                    _blockers[fixedCount++] = _obstacles[o];
            int blockerCount = fixedCount + placed;
            for (int p = 0; p < placed; p++)
                _blockers[fixedCount + p] = _placed[p];
            var (shift, clear) = Place(label, home, screen, blockerCount);
            label.TargetShift = shift;
            label.TargetAlpha = clear ? 1f : 0f;
            // Slides are taken at once (a label easing across another would cover it on the
            // way); the preference for last frame's place keeps them from flickering.
            label.Shift = shift;
            label.IsPlaced = true;
            var rect = Offset(home, label.Shift);
            label.ScreenRect = rect;
            if (clear)
                _placed[placed++] = rect;
            if (label.Canvas is { } canvas)
                canvas.Alpha = Ease(canvas.Alpha, label.TargetAlpha, k);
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
        if (Clear(Offset(home, inside), blockerCount))
            return (inside, true);
        if (!label.Movable)
            return (inside, false);
        float limit = label.MaxShift * label.MaxShift;
        var best = Vector2.Zero;
        float bestCost = float.MaxValue;
        // Last frame's place first, a little cheaper than its length, so a tie keeps it.
        Try(label.TargetShift, 0.8f);
        for (int b = 0; b < blockerCount; b++)
        {
            var blocker = _blockers[b];
            var moved = Offset(home, inside);
            if (!Overlaps(moved, blocker))
                continue;
            Try(inside + new Vector2(0f, blocker.Y - moved.Bottom - Gap), 1f);
            Try(inside + new Vector2(0f, blocker.Bottom - moved.Y + Gap), 1f);
            Try(inside + new Vector2(blocker.X - moved.Right - Gap, 0f), 1.2f);
            Try(inside + new Vector2(blocker.Right - moved.X + Gap, 0f), 1.2f);
        }
        // A second step: past whatever the first slides ran into.
        if (bestCost == float.MaxValue)
        {
            for (int b = 0; b < blockerCount; b++)
            {
                var blocker = _blockers[b];
                var moved = Offset(home, inside);
                if (!Overlaps(moved, blocker))
                    continue;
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
            if (!Clear(Offset(home, shift), blockerCount))
                return;
            best = shift;
            bestCost = cost;
        }

        void Second(Vector2 first)
        {
            var moved = Offset(home, first);
            for (int c = 0; c < blockerCount; c++)
            {
                var other = _blockers[c];
                if (!Overlaps(moved, other))
                    continue;
                Try(first + new Vector2(0f, other.Y - moved.Bottom - Gap), 1f);
                Try(first + new Vector2(0f, other.Bottom - moved.Y + Gap), 1f);
                Try(first + new Vector2(other.X - moved.Right - Gap, 0f), 1.2f);
                Try(first + new Vector2(other.Right - moved.X + Gap, 0f), 1.2f);
            }
        }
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

    private bool Clear(PixelRect rect, int blockerCount)
    {
        for (int b = 0; b < blockerCount; b++)
            if (Overlaps(rect, _blockers[b]))
                return false;
        return true;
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
        var shift = label.Shift;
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
}
