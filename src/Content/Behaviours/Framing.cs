using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content;

/// <summary>The salon's footprint on the ground: its floors (rooms once bought) and the walls around them, in world x and z.</summary>
public readonly record struct SalonArea(float MinX, float MaxX, float MinZ, float MaxZ)
{
    /// <summary>How far the outer walls stand beyond the floor's edge (their thickness).</summary>
    public const float WallBand = 0.3f;

    public static SalonArea None { get; } = new(float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);

    public bool IsEmpty => MinX > MaxX || MinZ > MaxZ;

    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    public Vector3 Centre => new((MinX + MaxX) * 0.5f, 0f, (MinZ + MaxZ) * 0.5f);

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>The walkable floors under the current level, active ones only (a room not bought yet is hidden), widened by the wall band.</summary>
    public static SalonArea OfCurrentLevel(List<NavWalkable> scratch)
    {
        var level = LevelManager.CurrentLevel;
        return level is null ? None : Of(level.SceneObject, scratch);
    }

    /// <summary>Each active floor under <paramref name="root"/> on its own (a room, a corridor), widened by the wall band.</summary>
    public static void Rooms(SceneObject root, List<NavWalkable> scratch, List<SalonArea> into)
    {
        into.Clear();
        scratch.Clear();
        root.GetAllInChildren(scratch);
        foreach (var floor in scratch)
            into.Add(OfFloor(floor));
        scratch.Clear();
    }

    public static SalonArea OfFloor(NavWalkable floor)
    {
        var half = floor.Size * 0.5f;
        var obj = floor.SceneObject;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            var p = obj.TransformPoint(floor.Center + new Vector3((corner & 1) == 0 ? -half.X : half.X, 0f, (corner & 2) == 0 ? -half.Z : half.Z));
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        return new SalonArea(minX - WallBand, maxX + WallBand, minZ - WallBand, maxZ + WallBand);
    }

    /// <summary>The ground both cover.</summary>
    public SalonArea Union(SalonArea other) => IsEmpty ? other : other.IsEmpty ? this
        : new(MathF.Min(MinX, other.MinX), MathF.Max(MaxX, other.MaxX), MathF.Min(MinZ, other.MinZ), MathF.Max(MaxZ, other.MaxZ));

    /// <summary>The ground both share (empty when they do not meet).</summary>
    public SalonArea Intersect(SalonArea other) =>
        new(MathF.Max(MinX, other.MinX), MathF.Min(MaxX, other.MaxX), MathF.Max(MinZ, other.MinZ), MathF.Min(MaxZ, other.MaxZ));

    /// <summary>Metres from a point to the nearest ground of this area (0 inside).</summary>
    public float DistanceTo(float x, float z)
    {
        float dx = MathF.Max(MathF.Max(MinX - x, x - MaxX), 0f);
        float dz = MathF.Max(MathF.Max(MinZ - z, z - MaxZ), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static SalonArea Of(SceneObject root, List<NavWalkable> scratch)
    {
        scratch.Clear();
        root.GetAllInChildren(scratch);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var floor in scratch)
        {
            var half = floor.Size * 0.5f;
            var obj = floor.SceneObject;
            for (int corner = 0; corner < 4; corner++)
            {
                var local = floor.Center + new Vector3((corner & 1) == 0 ? -half.X : half.X, 0f, (corner & 2) == 0 ? -half.Z : half.Z);
                var p = obj.TransformPoint(local);
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        scratch.Clear();
        if (minX > maxX)
            return None;
        return new SalonArea(minX - WallBand, maxX + WallBand, minZ - WallBand, maxZ + WallBand);
    }
}

/// <summary>
/// Where a camera's view meets the ground, for a camera looking down at <see cref="Pitch"/>
/// degrees (straight toward +z, as every rig of the salon does) from <see cref="Distance"/>
/// metres away from the ground point at the middle of the view, with a vertical field of view
/// and the window's aspect (width over height). Offsets are from that middle point.
/// </summary>
public readonly record struct GroundView(float Pitch, float Distance, float FieldOfView, float Aspect)
{
    /// <summary>The direction the camera looks along.</summary>
    public Vector3 Forward
    {
        get
        {
            float p = Pitch * (MathF.PI / 180f);
            return new Vector3(0f, -MathF.Sin(p), MathF.Cos(p));
        }
    }

    /// <summary>Where the camera stands relative to the point it frames.</summary>
    public Vector3 Offset => -Forward * Distance;

    /// <summary>
    /// The ground point (x, z offsets) seen at a point of the view given from -1 to 1 across
    /// (x right, y up). A ray at or above the horizon meets the ground far away: it is held at
    /// <paramref name="farLimit"/> metres.
    /// </summary>
    public Vector2 Ground(float x, float y, float farLimit = 200f)
    {
        float tanV = MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f));
        var forward = Forward;
        var up = new Vector3(0f, forward.Z, -forward.Y);
        var direction = forward + Vector3.UnitX * (x * tanV * Aspect) + up * (y * tanV);
        var origin = Offset;
        if (direction.Y >= -1e-4f)
            return new Vector2(direction.X, direction.Z) * (farLimit / MathF.Max(new Vector2(direction.X, direction.Z).Length(), 1e-4f));
        float t = -origin.Y / direction.Y;
        var hit = origin + direction * t;
        return new Vector2(hit.X, hit.Z);
    }

    /// <summary>Ground width (metres) seen across the view at a height of the view (-1 bottom .. 1 top).</summary>
    public float WidthAt(float y) => Ground(1f, y).X - Ground(-1f, y).X;

    /// <summary>The distance at which the ground seen across the view at height <paramref name="y"/> is <paramref name="width"/> wide.</summary>
    public static float DistanceForWidth(float pitch, float fieldOfView, float aspect, float y, float width)
    {
        // The width grows in proportion to the distance for a fixed angle, so one sample solves it.
        var unit = new GroundView(pitch, 1f, fieldOfView, aspect);
        float w = unit.WidthAt(y);
        return w > 1e-4f ? width / w : 1f;
    }
}

/// <summary>
/// A camera looking down at <see cref="Pitch"/> degrees, turned by <see cref="QuarterTurns"/>
/// from the salon's own look (0 faces +z; 1 faces -x, the salon's depth running across the
/// view), with a vertical field of view and the window's aspect.
/// </summary>
public readonly record struct TurnedView(int QuarterTurns, float Pitch, float FieldOfView, float Aspect)
{
    public Vector3 Forward
    {
        get
        {
            float p = Pitch * (MathF.PI / 180f);
            return QuarterTurns == 0 ? new Vector3(0f, -MathF.Sin(p), MathF.Cos(p)) : new Vector3(-MathF.Cos(p), -MathF.Sin(p), 0f);
        }
    }

    /// <summary>The view's right on the ground.</summary>
    public Vector3 Right => QuarterTurns == 0 ? Vector3.UnitX : Vector3.UnitZ;

    public Vector3 Up => Vector3.Cross(Forward, Right);

    public float TanV => MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f));

    public float TanH => TanV * Aspect;
}

/// <summary>
/// Finds where a camera of a fixed turn and pitch stands so that a stretch of floor and the
/// things on it are seen whole, inside the window, with none of the things under the HUD's
/// rectangles. The camera is given as the ground point at the middle of the view and its
/// distance from there; for a fixed distance, keeping one floor point on one side of one
/// window line is a half-plane of ground points, so the place is found by stepping onto each
/// broken half-plane in turn until none is broken (a thing that sits under a HUD rectangle
/// takes the nearest side of it that keeps it in the window). The least distance is found by
/// halving. Nothing here allocates.
/// </summary>
public sealed class ViewFit
{
    /// <summary>Pixels kept between the things and the window's edge.</summary>
    public const float EdgeMargin = 8f;

    /// <summary>Pixels of shortfall still counted as fitting.</summary>
    public const float Tolerance = 0.75f;

    public const int Sweeps = 80;

    /// <summary>Pixels kept between the things and the HUD's rectangles.</summary>
    public const float HudGap = 2f;

    private readonly List<SalonArea> _things = [];
    private readonly List<SalonArea> _beyond = [];
    private readonly List<PixelRect> _hud = [];
    private Vector3 _forward, _right, _up;
    private float _tanH, _tanV, _width, _height;
    private SalonArea _floor;

    /// <summary>Sets the camera's turn and the window (pixels) for the solves that follow.</summary>
    public void Begin(TurnedView view, float width, float height, List<PixelRect> hud)
    {
        _forward = view.Forward;
        _right = view.Right;
        _up = view.Up;
        _tanH = view.TanH;
        _tanV = view.TanV;
        _width = width;
        _height = height;
        _hud.Clear();
        // A little clear of each rectangle, so a thing never ends a fraction of a pixel under one.
        foreach (var r in hud)
            _hud.Add(new PixelRect(r.X - HudGap, r.Y - HudGap, r.Width + 2f * HudGap, r.Height + 2f * HudGap));
    }

    /// <summary>Metres a pad's ground is widened by for the framing: its name is wider than the pad, and a name pushed off the HUD lands on the next pad.</summary>
    public const float PadLabelMargin = 0.6f;

    /// <summary>The stretch of floor to show whole (it may pass under the HUD) and the things on it (they may not).</summary>
    public void Frame(SalonArea floor, List<ViewObject> objects)
    {
        _floor = floor;
        _things.Clear();
        _beyond.Clear();
        foreach (var o in objects)
        {
            var c = o.Ground.Centre;
            if (floor.Contains(c.X, c.Z))
                _things.Add(Kept(o));
        }
    }

    /// <summary>
    /// Takes the things outside the frame that a view from here would show under the HUD into
    /// the next placing: they are kept off the HUD's rectangles, by whichever side is nearer,
    /// the window's edge included (they need not be seen whole); returns how many.
    /// </summary>
    public int AddPartlySeen(List<ViewObject> objects, Vector2 ground, float distance)
    {
        int added = 0;
        foreach (var o in objects)
        {
            var c = o.Ground.Centre;
            if (_floor.Contains(c.X, c.Z))
                continue;
            var kept = Kept(o);
            var (minX, maxX, minY, maxY) = Bounds(kept, ground, distance);
            bool covered = false;
            foreach (var hud in _hud)
                covered |= maxX > hud.X && minX < hud.Right && maxY > hud.Y && minY < hud.Bottom;
            if (!covered)
                continue;
            _beyond.Add(kept);
            added++;
        }
        return added;
    }

    private (float MinX, float MaxX, float MinY, float MaxY) Bounds(SalonArea thing, Vector2 ground, float distance)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            var p = Pixel(Corner(thing, corner), ground, distance);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        return (minX, maxX, minY, maxY);
    }

    private static SalonArea Kept(ViewObject o) => o.Kind == ViewKind.Pad
        ? new SalonArea(o.Ground.MinX - PadLabelMargin, o.Ground.MaxX + PadLabelMargin, o.Ground.MinZ - PadLabelMargin, o.Ground.MaxZ + PadLabelMargin)
        : o.Ground;

    /// <summary>The window pixel of a ground point for a camera framing <paramref name="ground"/> from <paramref name="distance"/> away.</summary>
    public Vector2 Pixel(Vector3 q, Vector2 ground, float distance)
    {
        var v = q - new Vector3(ground.X, 0f, ground.Y) + _forward * distance;
        float depth = MathF.Max(Vector3.Dot(v, _forward), 1e-3f);
        float x = Vector3.Dot(v, _right) / (depth * _tanH);
        float y = Vector3.Dot(v, _up) / (depth * _tanV);
        return new Vector2((x + 1f) * 0.5f * _width, (1f - y) * 0.5f * _height);
    }

    /// <summary>The least distance (between the bounds) at which the frame fits, and where the view's middle stands then.</summary>
    public float FitDistance(float near, float far, out Vector2 ground)
    {
        ground = new Vector2(_floor.Centre.X, _floor.Centre.Z);
        if (!Place(far, ref ground))
            return far;
        var best = ground;
        for (int i = 0; i < 18; i++)
        {
            float mid = (near + far) * 0.5f;
            var at = new Vector2(_floor.Centre.X, _floor.Centre.Z);
            if (Place(mid, ref at))
            {
                far = mid;
                best = at;
            }
            else
            {
                near = mid;
            }
        }
        ground = best;
        return far;
    }

    /// <summary>Moves <paramref name="ground"/> (the view's middle) until the frame fits at this distance; false when it does not within the sweeps.</summary>
    public bool Place(float distance, ref Vector2 ground)
    {
        for (int sweep = 0; sweep < Sweeps; sweep++)
        {
            float worst = 0f;
            for (int corner = 0; corner < 4; corner++)
            {
                var q = Corner(_floor, corner);
                worst = MathF.Max(worst, Keep(q, distance, ref ground, 0f, _width, 0f, _height));
            }
            foreach (var thing in _things)
            {
                for (int corner = 0; corner < 4; corner++)
                    worst = MathF.Max(worst, Keep(Corner(thing, corner), distance, ref ground, EdgeMargin, _width - EdgeMargin, EdgeMargin, _height - EdgeMargin));
                foreach (var hud in _hud)
                    worst = MathF.Max(worst, ClearOf(thing, hud, distance, ref ground, false));
            }
            foreach (var thing in _beyond)
            {
                foreach (var hud in _hud)
                    worst = MathF.Max(worst, ClearOf(thing, hud, distance, ref ground, true));
            }
            if (worst <= Tolerance)
                return true;
        }
        return false;
    }

    private static Vector3 Corner(SalonArea a, int corner) =>
        new((corner & 1) == 0 ? a.MinX : a.MaxX, 0f, (corner & 2) == 0 ? a.MinZ : a.MaxZ);

    /// <summary>Holds a point inside a window rectangle; returns the worst shortfall in pixels before the step.</summary>
    private float Keep(Vector3 q, float distance, ref Vector2 ground, float left, float right, float top, float bottom)
    {
        var p = Pixel(q, ground, distance);
        float worst = 0f;
        if (p.X < left)
            worst = MathF.Max(worst, Step(q, distance, ref ground, 0, true, left));
        else if (p.X > right)
            worst = MathF.Max(worst, Step(q, distance, ref ground, 0, false, right));
        if (p.Y < top)
            worst = MathF.Max(worst, Step(q, distance, ref ground, 1, true, top));
        else if (p.Y > bottom)
            worst = MathF.Max(worst, Step(q, distance, ref ground, 1, false, bottom));
        return worst;
    }

    /// <summary>Takes a thing off a HUD rectangle by its nearest side that keeps it in the window.</summary>
    private float ClearOf(SalonArea thing, PixelRect hud, float distance, ref Vector2 ground, bool mayLeave)
    {
        var (minX, maxX, minY, maxY) = Bounds(thing, ground, distance);
        if (maxX <= hud.X || minX >= hud.Right || maxY <= hud.Y || minY >= hud.Bottom)
            return 0f;
        float w = maxX - minX, h = maxY - minY;
        float best = float.MaxValue;
        int side = -1;
        Consider(maxX - hud.X, mayLeave || hud.X - w >= EdgeMargin, 0, ref best, ref side);
        Consider(hud.Right - minX, mayLeave || hud.Right + w <= _width - EdgeMargin, 1, ref best, ref side);
        Consider(maxY - hud.Y, mayLeave || hud.Y - h >= EdgeMargin, 2, ref best, ref side);
        Consider(hud.Bottom - minY, mayLeave || hud.Bottom + h <= _height - EdgeMargin, 3, ref best, ref side);
        if (side < 0)
            return MathF.Min(MathF.Min(maxX - hud.X, hud.Right - minX), MathF.Min(maxY - hud.Y, hud.Bottom - minY));
        for (int corner = 0; corner < 4; corner++)
        {
            var q = Corner(thing, corner);
            _ = side switch
            {
                0 => Step(q, distance, ref ground, 0, false, hud.X),
                1 => Step(q, distance, ref ground, 0, true, hud.Right),
                2 => Step(q, distance, ref ground, 1, false, hud.Y),
                _ => Step(q, distance, ref ground, 1, true, hud.Bottom),
            };
        }
        return best;
    }

    private static void Consider(float cost, bool possible, int which, ref float best, ref int side)
    {
        if (possible && cost < best)
        {
            best = cost;
            side = which;
        }
    }

    /// <summary>
    /// Steps the view's middle the least way that puts a point's pixel on the kept side of a
    /// window line (axis 0: x, 1: y; <paramref name="atLeast"/>: the pixel at or past the line).
    /// Returns the pixel shortfall it had.
    /// </summary>
    private float Step(Vector3 q, float distance, ref Vector2 ground, int axis, bool atLeast, float line)
    {
        // In view space the pixel is a ratio of two dot products with the point's offset from
        // the camera; the line is a plane through the camera, so the kept side is a half-space
        // dot(q - G, w) + k * distance >= 0, linear in the ground point G.
        Vector3 w;
        float k;
        if (axis == 0)
        {
            float a = line / _width * 2f - 1f;
            w = atLeast ? _right - a * _tanH * _forward : a * _tanH * _forward - _right;
            k = atLeast ? -a * _tanH : a * _tanH;
        }
        else
        {
            // Pixel y runs down, the view's up runs up.
            float c = 1f - line / _height * 2f;
            w = atLeast ? c * _tanV * _forward - _up : _up - c * _tanV * _forward;
            k = atLeast ? c * _tanV : -c * _tanV;
        }
        var g = new Vector3(ground.X, 0f, ground.Y);
        float h = Vector3.Dot(q - g, w) + k * distance;
        if (h >= 0f)
            return 0f;
        var n = new Vector2(w.X, w.Z);
        float nn = n.LengthSquared();
        if (nn < 1e-10f)
            return float.MaxValue;
        var before = Pixel(q, ground, distance);
        // A hair past the line, so the sweep settles instead of creeping toward it.
        ground += n * ((h - 1e-4f) / nn);
        return axis == 0 ? MathF.Abs(before.X - line) : MathF.Abs(before.Y - line);
    }
}
