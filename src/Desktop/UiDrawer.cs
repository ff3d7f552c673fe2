using System.Numerics;
using Calendra.Engine;

namespace Calendra.Desktop;

/// <summary>
/// What the UI drawer paints on. Points are window pixels (x right, y down). Polygons are
/// convex; <c>outerEdges[i]</c> says whether the edge from point i to point i + 1 is a
/// visible border (the surface softens those) or a seam between pieces of one shape.
/// </summary>
public interface IUiSurface
{
    void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<bool> outerEdges, Vector4 color);

    /// <summary>Width and height of one line at a pixel size.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> line, float pixelSize, bool bold);

    /// <summary>
    /// One line whose top-left is at <paramref name="origin"/>; the glyphs run along
    /// <paramref name="axisX"/> and down <paramref name="axisY"/> (pixels per text pixel:
    /// (1, 0) and (0, 1) on an upright screen canvas).
    /// </summary>
    void DrawText(ReadOnlySpan<char> line, Vector2 origin, Vector2 axisX, Vector2 axisY, float pixelSize, Vector4 color, bool bold);

    /// <summary>
    /// The window depth (0 near .. 1 far, as the scene pass wrote it) of what follows, as a
    /// plane over the window: depth = X * x + Y * y + Z at pixel (x, y). A flat element's depth
    /// is exactly such a plane in perspective, so its polygons, soft borders and glyphs can be
    /// tested against the scene's depth buffer. Null for screen canvases: drawn over everything.
    /// </summary>
    void SetDepth(Vector3? plane) { }
}

/// <summary>The width of one line of text at a size.</summary>
public delegate float LineWidth(ReadOnlySpan<char> line, float size);

/// <summary>
/// Turns the engine's UI model into polygons and text lines on an <see cref="IUiSurface"/>,
/// by the contract at the top of the engine's Canvas.cs: world canvases first (they belong
/// with the scene), then screen canvases in their draw order; graphics in hierarchy order.
/// Shapes are built as convex pieces in the element's local units (y up), clipped to the fill
/// there, and only then mapped to the window: straight through the placement on a screen
/// canvas, or through the world and the camera's projection on a world canvas, so a ring
/// lying on the floor is drawn in true perspective. Elements reaching behind the camera are
/// skipped. World elements carry their depth (<see cref="IUiSurface.SetDepth"/>), lifted
/// <see cref="WorldLift"/> toward the camera, so the scene hides them where it stands in front
/// and a ring on the floor does not fight the floor. Nothing is allocated per frame once the
/// buffers have grown.
/// </summary>
public sealed class UiDrawer
{
    /// <summary>Most segments a full circle gets; small ones get fewer (see <see cref="SegmentsFor"/>).</summary>
    public const int MaxCircleSegments = 64;

    /// <summary>How far a chord may fall inside the true curve, in pixels.</summary>
    public const float CurveTolerance = 0.3f;

    /// <summary>Line spacing as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>
    /// How far world elements are pulled toward the camera, in metres, along the ray through
    /// each point (so they keep their pixels): well above the depth buffer's step at salon
    /// distances, well below a shoe's height, so feet on a price ring still cover it.
    /// </summary>
    public const float WorldLift = 0.03f;

    private const int MaxPieces = 160;
    private const int MaxPoints = 1600;

    private readonly List<UiGraphic> _graphics = new(256);

    // Convex pieces in local units: points, outer-edge flags, and where each piece starts.
    private readonly Vector2[] _points = new Vector2[MaxPoints];
    private readonly bool[] _outer = new bool[MaxPoints];
    private readonly int[] _pieceStart = new int[MaxPieces + 1];
    private readonly Vector4[] _pieceColor = new Vector4[MaxPieces];
    private int _pieceCount;
    private int _pendingCount;

    private readonly Vector2[] _clipA = new Vector2[256], _clipB = new Vector2[256];
    private readonly bool[] _clipFlagsA = new bool[256], _clipFlagsB = new bool[256];
    private readonly Vector2[] _screen = new Vector2[256];
    private readonly Vector3[] _worldCorners = new Vector3[4];

    private Mapping _map;
    private Vector3 _depthPlane;
    private float _alpha = 1f;

    /// <summary>Elements skipped in the last pass because part of them was behind the camera.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>Graphics drawn in the last pass.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Draws every enabled canvas of the world: world canvases, then screen canvases.</summary>
    public void Draw(World world, Camera? camera, IUiSurface surface)
    {
        // The world labels are laid out for the frame that is drawn (headless, nothing asks).
        world.Labels.LayOut();
        CulledLastFrame = 0;
        DrawnLastFrame = 0;
        var canvases = world.Ui.Canvases;
        // World canvases the scene may hide first, then those drawn over the scene (labels that
        // must stay readable), then the screen: one switch of the depth test at most.
        for (int pass = 0; pass < 3; pass++)
        {
            var mode = pass < 2 ? CanvasRenderMode.World : CanvasRenderMode.ScreenSpace;
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (canvas.RenderMode == mode && canvas.IsActiveAndEnabled && (pass == 2 || canvas.DepthTest == (pass == 0)))
                    DrawCanvas(canvas, camera, surface);
            }
        }
        surface.SetDepth(null);
    }

    /// <summary>Draws one canvas's graphics in order. World canvases need a camera.</summary>
    public void DrawCanvas(Canvas canvas, Camera? camera, IUiSurface surface)
    {
        if (canvas.RenderMode == CanvasRenderMode.World && camera is null)
            return;
        _alpha = canvas.Alpha;
        if (_alpha <= 0f)
            return;
        bool depthTested = canvas.RenderMode == CanvasRenderMode.World && canvas.DepthTest;
        _graphics.Clear();
        canvas.CollectDrawList(_graphics);
        for (int i = 0; i < _graphics.Count; i++)
        {
            var graphic = _graphics[i];
            if (!TryMap(canvas, graphic.Rect, camera))
            {
                CulledLastFrame++;
                continue;
            }
            DrawnLastFrame++;
            surface.SetDepth(_map.camera is null || !depthTested ? null : _depthPlane);
            if (graphic is UiImage image)
                DrawImage(image, surface);
            else if (graphic is UiText text)
                DrawText(text, surface);
        }
        _graphics.Clear();
    }

    // ---- mapping from local units to window pixels ----

    /// <summary>
    /// How local points of the current element reach the window: an affine map for screen
    /// canvases; for world canvases an affine map into the world and then the camera.
    /// </summary>
    private struct Mapping
    {
        public Vector2 min, size;
        public Vector3 origin, axisX, axisY; // world (or pixel) point of min, and per local unit
        public Camera? camera;
        public float pixelsPerUnit;

        public readonly Vector2 ToScreen(Vector2 local)
        {
            var p = origin + axisX * (local.X - min.X) + axisY * (local.Y - min.Y);
            if (camera is null)
                return new Vector2(p.X, p.Y);
            var s = camera.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }
    }

    private bool TryMap(Canvas canvas, UiRect rect, Camera? camera)
    {
        var (min, max) = rect.LocalRect;
        var size = max - min;
        var c = _worldCorners;
        var world = canvas.RenderMode == CanvasRenderMode.World;
        canvas.GetDrawCorners(rect, world ? camera : null, c);
        // Corners: top-left, top-right, bottom-right, bottom-left; local y up is the top.
        _map.min = min;
        _map.size = size;
        _map.origin = c[3];
        _map.axisX = size.X != 0f ? (c[2] - c[3]) / size.X : Vector3.Zero;
        _map.axisY = size.Y != 0f ? (c[0] - c[3]) / size.Y : Vector3.Zero;
        _map.camera = world ? camera : null;
        if (!world)
        {
            _map.pixelsPerUnit = rect.DrawScale;
            return true;
        }
        float near = camera!.nearPlane;
        for (int i = 0; i < 4; i++)
            if (camera.WorldToScreenPoint(c[i]).Z <= near)
                return false;
        if (!TryDepthPlane(camera, c[3], c[2], c[0], out _depthPlane))
            return false;
        // Text on a world canvas is drawn flat at the projected scale of its rectangle.
        var tl = camera.WorldToScreenPoint(c[0]);
        var bl = camera.WorldToScreenPoint(c[3]);
        _map.pixelsPerUnit = size.Y != 0f ? new Vector2(tl.X - bl.X, tl.Y - bl.Y).Length() / size.Y : 0f;
        return true;
    }

    /// <summary>
    /// The window-depth plane through three corners of a flat element, each lifted toward the
    /// camera. False when the element is seen edge-on (it covers no pixels then).
    /// </summary>
    private static bool TryDepthPlane(Camera camera, Vector3 a, Vector3 b, Vector3 c, out Vector3 plane)
    {
        var eye = camera.SceneObject.Position;
        var pa = WindowPoint(camera, a, eye);
        var pb = WindowPoint(camera, b, eye);
        var pc = WindowPoint(camera, c, eye);
        // Solve depth = X x + Y y + Z through the three points (Cramer's rule on the edges).
        var e1 = pb - pa;
        var e2 = pc - pa;
        float det = e1.X * e2.Y - e2.X * e1.Y;
        if (MathF.Abs(det) < 1e-6f)
        {
            plane = default;
            return false;
        }
        float gx = (e1.Z * e2.Y - e2.Z * e1.Y) / det;
        float gy = (e1.X * e2.Z - e2.X * e1.Z) / det;
        plane = new Vector3(gx, gy, pa.Z - gx * pa.X - gy * pa.Y);
        return true;
    }

    /// <summary>A world point's pixel and its window depth once pulled <see cref="WorldLift"/> toward the eye.</summary>
    internal static Vector3 WindowPoint(Camera camera, Vector3 world, Vector3 eye)
    {
        var screen = camera.WorldToScreenPoint(world);
        // An orthographic view's rays all run along its forward axis.
        var toEye = camera.projection == ProjectionKind.Perspective ? eye - world : -camera.SceneObject.Forward;
        float distance = toEye.Length();
        var lifted = distance > WorldLift * 2f ? world + toEye * (WorldLift / distance) : world;
        var clip = Vector4.Transform(new Vector4(lifted, 1f), camera.ViewProjection);
        return new Vector3(screen.X, screen.Y, clip.Z / clip.W);
    }

    // ---- images ----

    private void DrawImage(UiImage image, IUiSurface surface)
    {
        var color = image.DrawColor * new Vector4(1f, 1f, 1f, _alpha);
        if (color.W <= 0f || image.FillAmount <= 0f || _map.size.X <= 0f || _map.size.Y <= 0f)
            return;
        _pieceCount = 0;
        _pieceStart[0] = 0;
        if (image.Icon is { } icon)
            BuildIcon(icon, _map.min, _map.size, color);
        else
            BuildShape(image.Shape, _map.min, _map.min + _map.size, image.CornerRadius, image.Thickness, color);

        var (min, max) = (_map.min, _map.min + _map.size);
        bool linear = image.FillMethod != FillMethod.Radial && image.FillAmount < 1f;
        var (fillMin, fillMax) = linear ? image.GetFillLocalRect() : (min, max);
        float start = image.RadialStartDegrees, sweep = image.RadialSweepDegrees;
        bool radial = image.FillMethod == FillMethod.Radial && image.FillAmount < 1f;
        var centre = (min + max) * 0.5f;

        for (int p = 0; p < _pieceCount; p++)
        {
            int from = _pieceStart[p], count = _pieceStart[p + 1] - from;
            if (radial)
            {
                // A wedge wider than a half-turn is not convex: clip by quarter-turn slices.
                float direction = MathF.Sign(sweep), left = MathF.Abs(sweep), at = start;
                while (left > 1e-3f)
                {
                    float step = MathF.Min(90f, left);
                    float a = direction > 0f ? at : at - step;
                    bool firstSide = at == start, lastSide = left - step <= 1e-3f;
                    // The wedge's own sides are visible only where the fill starts and stops.
                    bool lowEdge = direction > 0f ? firstSide : lastSide;
                    bool highEdge = direction > 0f ? lastSide : firstSide;
                    EmitClipped(from, count, centre, a, a + step, lowEdge, highEdge, fillMin, fillMax, false, _pieceColor[p], surface);
                    at += direction * step;
                    left -= step;
                }
            }
            else
            {
                EmitClipped(from, count, centre, 0f, 0f, false, false, fillMin, fillMax, linear, _pieceColor[p], surface);
            }
        }
    }

    private void EmitClipped(int from, int count, Vector2 centre, float fromDegrees, float toDegrees, bool lowEdge, bool highEdge,
        Vector2 fillMin, Vector2 fillMax, bool linear, Vector4 color, IUiSurface surface)
    {
        var src = _clipA;
        var srcFlags = _clipFlagsA;
        Array.Copy(_points, from, src, 0, count);
        Array.Copy(_outer, from, srcFlags, 0, count);
        int n = count;
        if (linear)
        {
            n = ClipToRect(ref src, ref srcFlags, n, fillMin, fillMax);
        }
        else if (fromDegrees != toDegrees)
        {
            var lo = Direction(fromDegrees);
            var hi = Direction(toDegrees);
            // Keep the side counter-clockwise of the low ray and clockwise of the high ray.
            n = ClipHalfPlane(ref src, ref srcFlags, n, centre, new Vector2(-lo.Y, lo.X), lowEdge);
            n = ClipHalfPlane(ref src, ref srcFlags, n, centre, new Vector2(hi.Y, -hi.X), highEdge);
        }
        if (n < 3)
            return;
        // A cut along a piece's own edge can leave a sliver with no area; it would only add a border.
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-3f)
            return;
        for (int i = 0; i < n; i++)
            _screen[i] = _map.ToScreen(src[i]);
        surface.FillPolygon(_screen.AsSpan(0, n), srcFlags.AsSpan(0, n), color);
    }

    private int ClipToRect(ref Vector2[] points, ref bool[] flags, int n, Vector2 min, Vector2 max)
    {
        n = ClipHalfPlane(ref points, ref flags, n, min, Vector2.UnitX, true);
        n = ClipHalfPlane(ref points, ref flags, n, max, -Vector2.UnitX, true);
        n = ClipHalfPlane(ref points, ref flags, n, min, Vector2.UnitY, true);
        return ClipHalfPlane(ref points, ref flags, n, max, -Vector2.UnitY, true);
    }

    /// <summary>
    /// Keeps the part of a convex polygon where dot(p - point, normal) >= 0. The edges cut
    /// along the line get <paramref name="cutIsOuter"/>; the rest keep their own flags.
    /// </summary>
    private int ClipHalfPlane(ref Vector2[] points, ref bool[] flags, int n, Vector2 point, Vector2 normal, bool cutIsOuter)
    {
        if (n < 3)
            return n;
        var output = points == _clipA ? _clipB : _clipA;
        var outFlags = flags == _clipFlagsA ? _clipFlagsB : _clipFlagsA;
        int m = 0;
        bool allInside = true;
        for (int i = 0; i < n; i++)
        {
            if (Vector2.Dot(points[i] - point, normal) < 0f)
            {
                allInside = false;
                break;
            }
        }
        if (allInside)
        {
            // A cut that runs exactly along an edge (a fill ending on a ring's seam) still
            // decides whether that edge shows.
            for (int i = 0; i < n; i++)
                if (MathF.Abs(Vector2.Dot(points[i] - point, normal)) < 1e-3f && MathF.Abs(Vector2.Dot(points[(i + 1) % n] - point, normal)) < 1e-3f)
                    flags[i] = cutIsOuter;
            return n;
        }
        for (int i = 0; i < n && m < output.Length - 2; i++)
        {
            var s = points[i];
            var e = points[(i + 1) % n];
            float ds = Vector2.Dot(s - point, normal), de = Vector2.Dot(e - point, normal);
            bool edgeFlag = flags[i], nextFlag = flags[(i + 1) % n];
            if (ds >= 0f && de >= 0f)
            {
                output[m] = e;
                outFlags[m++] = nextFlag;
            }
            else if (ds >= 0f)
            {
                output[m] = Vector2.Lerp(s, e, ds / (ds - de));
                outFlags[m++] = cutIsOuter;
            }
            else if (de >= 0f)
            {
                output[m] = Vector2.Lerp(s, e, ds / (ds - de));
                outFlags[m++] = edgeFlag;
                output[m] = e;
                outFlags[m++] = nextFlag;
            }
        }
        points = output;
        flags = outFlags;
        return m;
    }

    private static Vector2 Direction(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    // ---- shapes as convex pieces, in local units (y up), counter-clockwise ----

    private void BuildShape(UiShape shape, Vector2 min, Vector2 max, float cornerRadius, float thickness, Vector4 color)
    {
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var radii = size * 0.5f;
        switch (shape)
        {
            case UiShape.RoundedRectangle:
                RoundedRect(min, max, cornerRadius, color);
                break;
            case UiShape.Circle:
                Ellipse(centre, radii, color);
                break;
            case UiShape.Ring:
                Ring(centre, radii, thickness, color);
                break;
            case UiShape.RoundedFrame:
                RoundedFrame(min, max, cornerRadius, thickness, color);
                break;
            case UiShape.ArrowUp:
            case UiShape.ArrowDown:
            case UiShape.ArrowLeft:
            case UiShape.ArrowRight:
                Arrow(shape, min, size, color);
                break;
            default:
                Add(min, true);
                Add(new Vector2(max.X, min.Y), true);
                Add(max, true);
                Add(new Vector2(min.X, max.Y), true);
                EndPiece(color);
                break;
        }
    }

    private void Add(Vector2 p, bool outerEdgeAfter)
    {
        int end = _pieceStart[_pieceCount] + _pendingCount;
        if (end >= MaxPoints || _pendingCount >= _clipA.Length / 2)
            return;
        // Arcs that meet (a pill's round ends) give the same point twice: a border of no
        // length has no outward side, so keep one point with the later edge's flag.
        if (_pendingCount > 0 && Vector2.DistanceSquared(_points[end - 1], p) < 1e-6f)
        {
            _outer[end - 1] = outerEdgeAfter;
            return;
        }
        _points[end] = p;
        _outer[end] = outerEdgeAfter;
        _pendingCount++;
    }

    private void EndPiece(Vector4 color)
    {
        int first = _pieceStart[_pieceCount];
        if (_pendingCount > 3 && Vector2.DistanceSquared(_points[first + _pendingCount - 1], _points[first]) < 1e-6f)
            _pendingCount--;
        if (_pendingCount >= 3 && _pieceCount < MaxPieces)
        {
            _pieceColor[_pieceCount] = color;
            _pieceStart[_pieceCount + 1] = _pieceStart[_pieceCount] + _pendingCount;
            _pieceCount++;
        }
        _pendingCount = 0;
    }

    /// <summary>
    /// Segments for a full circle of a radius in pixels: enough that no chord falls more than
    /// <see cref="CurveTolerance"/> inside the curve, a multiple of four so quarter turns land
    /// on corners. Software GL pays per triangle, so a 20 px dot should not cost a 100 px dial.
    /// </summary>
    public static int SegmentsFor(float radiusPixels)
    {
        if (!(radiusPixels > CurveTolerance))
            return 8;
        float step = MathF.Acos(1f - CurveTolerance / radiusPixels);
        int n = (int)MathF.Ceiling(MathF.PI / step);
        n = (n + 3) / 4 * 4;
        return Math.Clamp(n, 8, MaxCircleSegments);
    }

    private void Ellipse(Vector2 centre, Vector2 radii, Vector4 color)
    {
        if (radii.X <= 0f || radii.Y <= 0f)
            return;
        int segments = SegmentsFor(MathF.Max(radii.X, radii.Y) * _map.pixelsPerUnit);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            Add(centre + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y), true);
        }
        EndPiece(color);
    }

    private void Ring(Vector2 centre, Vector2 radii, float thickness, Vector4 color)
    {
        var inner = Vector2.Max(radii - new Vector2(MathF.Max(0f, thickness)), Vector2.Zero);
        if (inner.X <= 0f || inner.Y <= 0f)
        {
            Ellipse(centre, radii, color);
            return;
        }
        int segments = SegmentsFor(MathF.Max(radii.X, radii.Y) * _map.pixelsPerUnit);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // Quad: inner a0 -> outer a0 (seam) -> outer a1 (rim) -> inner a1 (seam) -> inner a0 (rim).
            Add(centre + d0 * inner, false);
            Add(centre + d0 * radii, true);
            Add(centre + d1 * radii, false);
            Add(centre + d1 * inner, true);
            EndPiece(color);
        }
    }

    private void RoundedRect(Vector2 min, Vector2 max, float radius, Vector4 color)
    {
        var size = max - min;
        float r = Math.Clamp(radius, 0f, MathF.Min(size.X, size.Y) * 0.5f);
        if (r <= 0.01f)
        {
            Add(min, true);
            Add(new Vector2(max.X, min.Y), true);
            Add(max, true);
            Add(new Vector2(min.X, max.Y), true);
            EndPiece(color);
            return;
        }
        int cornerSegments = Math.Max(2, SegmentsFor(r * _map.pixelsPerUnit) / 4);
        Span<Vector2> centres = [new(max.X - r, min.Y + r), new(max.X - r, max.Y - r), new(min.X + r, max.Y - r), new(min.X + r, min.Y + r)];
        for (int corner = 0; corner < 4; corner++)
        {
            float baseAngle = -MathF.PI / 2f + corner * MathF.PI / 2f;
            for (int k = 0; k <= cornerSegments; k++)
            {
                float a = baseAngle + k * (MathF.PI / 2f) / cornerSegments;
                Add(centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, true);
            }
        }
        EndPiece(color);
    }

    /// <summary>The border of a rounded rectangle, as quads between its outline and the outline <paramref name="thickness"/> inside.</summary>
    private void RoundedFrame(Vector2 min, Vector2 max, float radius, float thickness, Vector4 color)
    {
        var size = max - min;
        float t = MathF.Max(0f, thickness);
        if (t * 2f >= MathF.Min(size.X, size.Y))
        {
            RoundedRect(min, max, radius, color);
            return;
        }
        float r = Math.Clamp(radius, 0f, MathF.Min(size.X, size.Y) * 0.5f);
        float ri = MathF.Max(0f, r - t);
        var innerMin = min + new Vector2(t);
        var innerMax = max - new Vector2(t);
        int cornerSegments = Math.Max(2, SegmentsFor(r * _map.pixelsPerUnit) / 4);
        int perCorner = cornerSegments + 1;
        int count = perCorner * 4;
        for (int i = 0; i < count; i++)
        {
            var (o0, i0) = FramePoint(i, perCorner, cornerSegments, min, max, r, innerMin, innerMax, ri);
            var (o1, i1) = FramePoint((i + 1) % count, perCorner, cornerSegments, min, max, r, innerMin, innerMax, ri);
            // Quad as in Ring: inner -> outer (seam) -> outer (rim) -> inner (seam) -> inner (rim).
            Add(i0, false);
            Add(o0, true);
            Add(o1, false);
            Add(i1, true);
            EndPiece(color);
        }
    }

    private static (Vector2 Outer, Vector2 Inner) FramePoint(int index, int perCorner, int cornerSegments, Vector2 min, Vector2 max, float r, Vector2 innerMin, Vector2 innerMax, float ri)
    {
        int corner = index / perCorner, k = index % perCorner;
        float a = -MathF.PI / 2f + corner * MathF.PI / 2f + k * (MathF.PI / 2f) / cornerSegments;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        return (CornerCentre(corner, min, max, r) + d * r, CornerCentre(corner, innerMin, innerMax, ri) + d * ri);
    }

    // Corners counter-clockwise from the bottom-right, as RoundedRect walks them.
    private static Vector2 CornerCentre(int corner, Vector2 min, Vector2 max, float r) => corner switch
    {
        0 => new Vector2(max.X - r, min.Y + r),
        1 => new Vector2(max.X - r, max.Y - r),
        2 => new Vector2(min.X + r, max.Y - r),
        _ => new Vector2(min.X + r, min.Y + r),
    };

    private void Arrow(UiShape shape, Vector2 min, Vector2 size, Vector4 color)
    {
        // Built pointing up in a unit box, then turned to the named side.
        Span<Vector2> head = [new(0.02f, 0.5f), new(0.98f, 0.5f), new(0.5f, 1f)];
        Span<Vector2> shaft = [new(0.3f, 0f), new(0.7f, 0f), new(0.7f, 0.52f), new(0.3f, 0.52f)];
        for (int i = 0; i < head.Length; i++)
            Add(min + Turn(shape, head[i]) * size, true);
        EndPiece(color);
        for (int i = 0; i < shaft.Length; i++)
            Add(min + Turn(shape, shaft[i]) * size, i != 2);
        EndPiece(color);
    }

    private static Vector2 Turn(UiShape shape, Vector2 p) => shape switch
    {
        UiShape.ArrowDown => new Vector2(1f - p.X, 1f - p.Y),
        UiShape.ArrowLeft => new Vector2(1f - p.Y, p.X),
        UiShape.ArrowRight => new Vector2(p.Y, 1f - p.X),
        _ => p,
    };

    private void BuildIcon(UiIcon icon, Vector2 min, Vector2 size, Vector4 tint)
    {
        float shorter = MathF.Min(size.X, size.Y);
        foreach (var piece in icon.Pieces)
        {
            var pieceMin = min + piece.Min * size;
            var pieceMax = min + piece.Max * size;
            var color = tint * piece.Tint;
            if (piece.Kind == UiIconPieceKind.Ellipse)
                Ellipse((pieceMin + pieceMax) * 0.5f, (pieceMax - pieceMin) * 0.5f, color);
            else
                RoundedRect(pieceMin, pieceMax, piece.CornerRadius * shorter, color);
        }
    }

    // ---- text ----

    private void DrawText(UiText text, IUiSurface surface)
    {
        var s = text.Text;
        if (s.Length == 0 || text.DrawColor.W * _alpha <= 0f)
            return;
        float k = _map.pixelsPerUnit;
        float pixelSize = text.FontSize * k;
        if (!(pixelSize >= 1f))
            return;
        // Text runs along the rectangle's own axes, one text pixel per window pixel upright.
        var ax = ScreenAxis(Vector2.UnitX) / k;
        var ay = -ScreenAxis(Vector2.UnitY) / k;
        var color = text.DrawColor * new Vector4(1f, 1f, 1f, _alpha);

        if (text.ShadowColor.W > 0f)
            DrawLines(text, surface, text.ShadowOffset, pixelSize, ax, ay, text.ShadowColor * new Vector4(1f, 1f, 1f, color.W));
        if (text.OutlineWidth > 0f)
        {
            float w = text.OutlineWidth;
            for (int i = 0; i < 8; i++)
            {
                var d = Direction(i * 45f) * w;
                DrawLines(text, surface, d, pixelSize, ax, ay, text.OutlineColor * new Vector4(1f, 1f, 1f, color.W));
            }
        }
        DrawLines(text, surface, Vector2.Zero, pixelSize, ax, ay, color);
    }

    private Vector2 ScreenAxis(Vector2 localDirection) => _map.ToScreen(_map.min + localDirection) - _map.ToScreen(_map.min);

    private void DrawLines(UiText text, IUiSurface surface, Vector2 offset, float pixelSize, Vector2 ax, Vector2 ay, Vector4 color)
    {
        var s = text.Text.AsSpan();
        int lines = 1;
        foreach (char c in s)
            if (c == '\n')
                lines++;
        int line = 0;
        while (true)
        {
            int end = s.IndexOf('\n');
            var part = end < 0 ? s : s[..end];
            if (!part.IsEmpty)
            {
                var width = surface.MeasureText(part, pixelSize, text.Bold).X;
                var topLeft = LineTopLeft(text.Alignment, _map.min, _map.size, width / _map.pixelsPerUnit, text.FontSize, line, lines) + offset;
                surface.DrawText(part, _map.ToScreen(topLeft), ax, ay, pixelSize, color, text.Bold);
            }
            if (end < 0)
                break;
            s = s[(end + 1)..];
            line++;
        }
    }

    /// <summary>
    /// The top-left corner (local units, y up) of one line of a block of text placed in a
    /// rectangle by an alignment. Lines are <see cref="LineHeight"/> font sizes apart and each
    /// sits in the middle of its slot; left, centre and right apply to each line on its own.
    /// </summary>
    public static Vector2 LineTopLeft(TextAlign align, Vector2 rectMin, Vector2 rectSize, float lineWidth, float fontSize, int line, int lineCount)
    {
        float slot = fontSize * LineHeight;
        float blockHeight = slot * lineCount;
        int column = (int)align % 3, row = (int)align / 3;
        float x = column switch
        {
            0 => rectMin.X,
            1 => rectMin.X + (rectSize.X - lineWidth) * 0.5f,
            _ => rectMin.X + rectSize.X - lineWidth,
        };
        float top = rectMin.Y + rectSize.Y;
        float blockTop = row switch
        {
            0 => top,
            1 => top - (rectSize.Y - blockHeight) * 0.5f,
            _ => rectMin.Y + blockHeight,
        };
        float lineTop = blockTop - slot * line - (slot - fontSize) * 0.5f;
        return new Vector2(x, lineTop);
    }

    /// <summary>Width and height (lines times the line height) of a block of text at a size, in the same units.</summary>
    public static Vector2 MeasureBlock(ReadOnlySpan<char> text, float size, LineWidth lineWidth)
    {
        float widest = 0f;
        int lines = 0;
        while (true)
        {
            lines++;
            int end = text.IndexOf('\n');
            var part = end < 0 ? text : text[..end];
            widest = MathF.Max(widest, lineWidth(part, size));
            if (end < 0)
                break;
            text = text[(end + 1)..];
        }
        return new Vector2(widest, lines * size * LineHeight);
    }
}
