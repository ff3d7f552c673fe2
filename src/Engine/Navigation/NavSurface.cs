using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// The walkable surface of a world, baked on request (<see cref="Bake"/>) from the scene
/// as it is at that moment, in full: the top faces of <see cref="NavWalkable"/> areas make
/// the floor; every static, solid shape that stands in the walking band above the floor
/// (between <see cref="StepHeight"/> and <see cref="AgentHeight"/>) is an obstacle. Floor
/// edges and obstacles are carved back by <see cref="AgentRadius"/>, so an agent's centre
/// may go wherever a cell is walkable.
///
/// The surface is a grid of square cells (<see cref="CellSize"/>); the carving is accurate to
/// about half a cell. Paths are A* over the cells (eight neighbours, no corner cutting)
/// pulled straight wherever the line between two points stays on walkable cells. A world
/// has one surface: the last one switched on is the one agents use.
/// </summary>
public sealed partial class NavSurface : Behaviour
{
    private const int MaxCellsPerSide = 4096;

    private readonly List<NavWalkable> _walkables = [];
    private readonly List<Shape> _shapes = [];
    // The floors of the last bake: kept after it for the questions about the floor itself (not the carved surface).
    private readonly List<Footprint> _floors = [];
    private readonly List<Footprint> _obstacles = [];

    private Vector2 _origin;
    private int _width;
    private int _height;
    private float _cell = 0.2f;
    private bool[] _floor = [];
    private bool[] _blocked = [];
    private bool[] _walkable = [];
    private float[] _heights = [];
    private int[] _component = [];
    private float[] _distance = [];

    public float CellSize { get; set; } = 0.2f;

    /// <summary>How far agents' centres keep from walls, obstacles and the floor's edge.</summary>
    public float AgentRadius { get; set; } = 0.3f;

    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Things lower than this above the floor (rugs, markers) are walked over.</summary>
    public float StepHeight { get; set; } = 0.1f;

    /// <summary>Layers whose shapes can be obstacles; a door's leaves go on a layer outside it.</summary>
    public int ObstacleLayers { get; set; } = -1;

    public bool IsBaked { get; private set; }

    /// <summary>Grows with every bake; agents that walk an older version find a new path.</summary>
    public int Version { get; private set; }

    public int WalkableCellCount { get; private set; }

    public int Width => _width;

    public int Depth => _height;

    /// <summary>Rebuilds the whole surface from the scene as it is now.</summary>
    public void Bake()
    {
        float cell = CellSize;
        if (!(cell >= 0.02f))
        {
            Log.Error($"NavSurface on '{SceneObject.Name}': cell size {cell} is too small; using 0.2.");
            cell = 0.2f;
        }
        _cell = cell;
        CollectFloors();
        if (_floors.Count == 0)
        {
            Log.Warning($"NavSurface on '{SceneObject.Name}': nothing is marked walkable; the surface is empty.");
            Resize(Vector2.Zero, 0, 0);
            FinishBake();
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var f in _floors)
        {
            min = Vector2.Min(min, f.Min);
            max = Vector2.Max(max, f.Max);
        }
        min -= new Vector2(cell);
        max += new Vector2(cell);
        int w = (int)MathF.Ceiling((max.X - min.X) / cell);
        int h = (int)MathF.Ceiling((max.Y - min.Y) / cell);
        if (w > MaxCellsPerSide || h > MaxCellsPerSide)
        {
            float needed = MathF.Max(max.X - min.X, max.Y - min.Y) / MaxCellsPerSide;
            Log.Error($"NavSurface on '{SceneObject.Name}': the walkable area needs {w} x {h} cells; cells of {needed:0.###} m at least would fit. The surface is empty.");
            Resize(Vector2.Zero, 0, 0);
            FinishBake();
            return;
        }
        Resize(min, w, h);

        foreach (var f in _floors)
            RasterFloor(f);
        CollectObstacles();
        foreach (var f in _obstacles)
            RasterObstacle(f);
        Carve();
        LabelComponents();
        FinishBake();
    }

    /// <summary>Whether an agent's centre may stand at the point (its height is ignored).</summary>
    public bool IsWalkable(Vector3 point)
    {
        int c = CellAt(point);
        return c >= 0 && _walkable[c];
    }

    /// <summary>Whether the point lies on one of the floors of the last bake, obstacles or not (its height is ignored).</summary>
    public bool IsOnFloor(Vector3 point)
    {
        var p = new Vector2(point.X, point.Z);
        for (int i = 0; i < _floors.Count; i++)
            if (_floors[i].Distance(p) <= 0f)
                return true;
        return false;
    }

    /// <summary>
    /// The nearest point on the floors of the last bake, at the point's own height: the point
    /// itself when it is on a floor, or when nothing was baked.
    /// </summary>
    public Vector3 NearestFloorPoint(Vector3 point)
    {
        var p = new Vector2(point.X, point.Z);
        var best = p;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _floors.Count; i++)
        {
            var near = _floors[i].ClosestPoint(p);
            float d = Vector2.DistanceSquared(near, p);
            if (d < bestDistance)
                (best, bestDistance) = (near, d);
        }
        return new Vector3(best.X, point.Y, best.Y);
    }

    /// <summary>The floor height under a walkable point, or the point's own height elsewhere.</summary>
    public float HeightAt(Vector3 point)
    {
        int c = CellAt(point);
        return c >= 0 && _floor[c] ? _heights[c] : point.Y;
    }

    /// <summary>The nearest walkable point to the given one, searched up to maxDistance.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        nearest = point;
        if (!IsBaked || WalkableCellCount == 0)
            return false;
        int c = NearestWalkable(point, -1, maxDistance);
        if (c < 0)
            return false;
        nearest = c == CellAt(point) ? new Vector3(point.X, _heights[c], point.Z) : CellCentre(c);
        return true;
    }

    protected override void OnEnabled() => World.Navigation.surface = this;

    protected override void OnDisabled()
    {
        var registry = World.Navigation;
        if (registry.surface == this)
            registry.surface = null;
    }

    private void FinishBake()
    {
        IsBaked = true;
        Version++;
        int count = 0;
        for (int i = 0; i < _walkable.Length; i++)
            if (_walkable[i])
                count++;
        WalkableCellCount = count;
        _walkables.Clear();
        _shapes.Clear();
        _obstacles.Clear();
    }

    private void Resize(Vector2 origin, int w, int h)
    {
        _origin = origin;
        _width = w;
        _height = h;
        int n = w * h;
        if (_floor.Length != n)
        {
            _floor = new bool[n];
            _blocked = new bool[n];
            _walkable = new bool[n];
            _heights = new float[n];
            _component = new int[n];
            _distance = new float[n];
            ResizeSearch(n);
        }
        else
        {
            Array.Clear(_floor);
            Array.Clear(_blocked);
            Array.Clear(_walkable);
            Array.Fill(_heights, float.MinValue);
            Array.Clear(_component);
        }
        if (n > 0)
            Array.Fill(_heights, float.MinValue);
        EnsureLineBuffers();
    }

    private void CollectFloors()
    {
        _walkables.Clear();
        _floors.Clear();
        World.FindAll(_walkables);
        foreach (var walkable in _walkables)
        {
            if (!walkable.IsActiveAndEnabled || !walkable.TryGetLocalBox(out var center, out var size))
                continue;
            _floors.Add(Footprint.OfBox(walkable.SceneObject.LocalToWorld, center, size));
        }
    }

    private void CollectObstacles()
    {
        _shapes.Clear();
        _obstacles.Clear();
        World.FindAll(_shapes);
        foreach (var shape in _shapes)
        {
            if (!shape.IsActiveAndEnabled || shape.IsTrigger || shape.PhysicsBody is not null)
                continue;
            var obj = shape.SceneObject;
            if ((ObstacleLayers & (1 << obj.Layer)) == 0 || obj.Get<NavWalkable>() is not null)
                continue;
            var matrix = obj.LocalToWorld;
            switch (shape)
            {
                case BoxShape box:
                    _obstacles.Add(Footprint.OfBox(matrix, box.Center, box.Size));
                    break;
                case SphereShape sphere:
                    _obstacles.Add(Footprint.OfSphere(obj.TransformPoint(sphere.Center), sphere.Radius * SphereShape.MaxAbs(obj.LossyScale)));
                    break;
                case CapsuleShape capsule:
                    _obstacles.Add(Footprint.OfCapsule(obj, capsule));
                    break;
            }
        }
    }

    private void RasterFloor(in Footprint f)
    {
        Bounds(f, 0f, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (f.Distance(CentreXZ(x, z)) > 0f)
                    continue;
                int c = z * _width + x;
                _floor[c] = true;
                _heights[c] = MathF.Max(_heights[c], f.top);
            }
        }
    }

    private void RasterObstacle(in Footprint f)
    {
        float reach = _cell * 0.5f;
        Bounds(f, reach, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _width + x;
                if (!_floor[c] || _blocked[c])
                    continue;
                float floorY = _heights[c];
                if (f.top <= floorY + StepHeight || f.bottom >= floorY + AgentHeight)
                    continue;
                if (f.Distance(CentreXZ(x, z)) <= reach)
                    _blocked[c] = true;
            }
        }
    }

    private void Bounds(in Footprint f, float margin, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((f.Min.X - margin - _origin.X) / _cell));
        z0 = Math.Max(0, (int)MathF.Floor((f.Min.Y - margin - _origin.Y) / _cell));
        x1 = Math.Min(_width - 1, (int)MathF.Floor((f.Max.X + margin - _origin.X) / _cell));
        z1 = Math.Min(_height - 1, (int)MathF.Floor((f.Max.Y + margin - _origin.Y) / _cell));
    }

    /// <summary>
    /// Carves the radius back from everything an agent may not touch, with an exact
    /// Euclidean distance transform (two one-dimensional passes) over the cells.
    /// </summary>
    private void Carve()
    {
        int n = _width * _height;
        for (int c = 0; c < n; c++)
            _distance[c] = !_floor[c] || _blocked[c] ? 0f : float.PositiveInfinity;
        for (int z = 0; z < _height; z++)
            DistancePass(z * _width, 1, _width);
        for (int x = 0; x < _width; x++)
            DistancePass(x, _width, _height);
        float clearance = (AgentRadius + _cell * 0.5f) / _cell;
        float clearanceSquared = clearance * clearance;
        for (int c = 0; c < n; c++)
            _walkable[c] = _floor[c] && !_blocked[c] && _distance[c] >= clearanceSquared;
    }

    /// <summary>One line of the squared distance transform (lower envelope of parabolas).</summary>
    private void DistancePass(int start, int stride, int count)
    {
        var f = _lineValues;
        var v = _lineSites;
        var zs = _lineBounds;
        for (int i = 0; i < count; i++)
            f[i] = _distance[start + i * stride];
        int k = -1;
        for (int q = 0; q < count; q++)
        {
            if (float.IsPositiveInfinity(f[q]))
                continue;
            if (k < 0)
            {
                k = 0;
                v[0] = q;
                zs[0] = float.NegativeInfinity;
                zs[1] = float.PositiveInfinity;
                continue;
            }
            // The bound below the first site is minus infinity, so this stops at k = 0.
            float s = Meet(f, q, v[k]);
            while (s <= zs[k])
            {
                k--;
                s = Meet(f, q, v[k]);
            }
            k++;
            v[k] = q;
            zs[k] = s;
            zs[k + 1] = float.PositiveInfinity;
        }
        if (k < 0)
            return; // nothing to measure from on this line: distances stay infinite
        int j = 0;
        for (int q = 0; q < count; q++)
        {
            while (zs[j + 1] < q)
                j++;
            int site = v[j];
            float d = q - site;
            _distance[start + q * stride] = d * d + f[site];
        }
    }

    private static float Meet(float[] f, int q, int p) => (f[q] + q * q - (f[p] + p * p)) / (2f * (q - p));

    /// <summary>Eight-connected regions of walkable cells; a path never leaves its start's region.</summary>
    private void LabelComponents()
    {
        int n = _width * _height;
        Array.Clear(_component);
        int label = 0;
        var stack = _open;
        for (int seed = 0; seed < n; seed++)
        {
            if (!_walkable[seed] || _component[seed] != 0)
                continue;
            label++;
            int top = 0;
            stack[top++] = seed;
            _component[seed] = label;
            while (top > 0)
            {
                int c = stack[--top];
                int cx = c % _width, cz = c / _width;
                for (int d = 0; d < 8; d++)
                {
                    if (!CanStep(cx, cz, d, out int next) || _component[next] != 0)
                        continue;
                    _component[next] = label;
                    stack[top++] = next;
                }
            }
        }
    }

    private int CellAt(Vector3 point)
    {
        if (_width == 0)
            return -1;
        int x = (int)MathF.Floor((point.X - _origin.X) / _cell);
        int z = (int)MathF.Floor((point.Z - _origin.Y) / _cell);
        if (x < 0 || z < 0 || x >= _width || z >= _height)
            return -1;
        return z * _width + x;
    }

    private Vector2 CentreXZ(int x, int z) => new(_origin.X + (x + 0.5f) * _cell, _origin.Y + (z + 0.5f) * _cell);

    private Vector3 CellCentre(int c)
    {
        var p = CentreXZ(c % _width, c / _width);
        return new Vector3(p.X, _heights[c], p.Y);
    }

    /// <summary>A flat outline on the floor plane: a convex quad, or a segment with a radius (circles are short segments).</summary>
    private struct Footprint
    {
        public Vector2 a, b, c, d;
        public float radius;
        public bool isRound;
        public float bottom, top;

        public readonly Vector2 Min => isRound
            ? Vector2.Min(a, b) - new Vector2(radius)
            : Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));

        public readonly Vector2 Max => isRound
            ? Vector2.Max(a, b) + new Vector2(radius)
            : Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));

        public static Footprint OfBox(Matrix4x4 localToWorld, Vector3 center, Vector3 size)
        {
            var h = size * 0.5f;
            Span<Vector3> corners = stackalloc Vector3[8];
            float bottom = float.MaxValue, top = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                var local = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                corners[i] = Vector3.Transform(local, localToWorld);
                bottom = MathF.Min(bottom, corners[i].Y);
                top = MathF.Max(top, corners[i].Y);
            }
            var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, localToWorld));
            var f = new Footprint { bottom = bottom, top = top };
            if (MathF.Abs(up.Y) > 0.999f)
            {
                // Upright: the bottom face seen from above, in a consistent turn.
                f.a = XZ(corners[0]);
                f.b = XZ(corners[1]);
                f.c = XZ(corners[5]);
                f.d = XZ(corners[4]);
                if (Cross(f.b - f.a, f.c - f.b) < 0f)
                    (f.b, f.d) = (f.d, f.b);
            }
            else
            {
                // Tilted boxes are rare on a salon floor; their bounding rectangle will do.
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var p in corners)
                {
                    min = Vector2.Min(min, XZ(p));
                    max = Vector2.Max(max, XZ(p));
                }
                f.a = min;
                f.b = new Vector2(max.X, min.Y);
                f.c = max;
                f.d = new Vector2(min.X, max.Y);
            }
            return f;
        }

        public static Footprint OfSphere(Vector3 centre, float radius) => new()
        {
            a = XZ(centre),
            b = XZ(centre),
            radius = radius,
            isRound = true,
            bottom = centre.Y - radius,
            top = centre.Y + radius,
        };

        public static Footprint OfCapsule(SceneObject obj, CapsuleShape capsule)
        {
            var scale = obj.LossyScale;
            float across = capsule.Direction switch
            {
                0 => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
                2 => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
                _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
            };
            float radius = capsule.Radius * across;
            var axis = capsule.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            var halfAxis = axis * MathF.Max(0f, capsule.Height * 0.5f - capsule.Radius);
            var p0 = obj.TransformPoint(capsule.Center - halfAxis);
            var p1 = obj.TransformPoint(capsule.Center + halfAxis);
            return new Footprint
            {
                a = XZ(p0),
                b = XZ(p1),
                radius = radius,
                isRound = true,
                bottom = MathF.Min(p0.Y, p1.Y) - radius,
                top = MathF.Max(p0.Y, p1.Y) + radius,
            };
        }

        /// <summary>Distance from the point to the outline; 0 inside.</summary>
        public readonly float Distance(Vector2 p)
        {
            if (isRound)
                return MathF.Max(0f, SegmentDistance(p, a, b) - radius);
            if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(d - c, p - c) >= 0f && Cross(a - d, p - d) >= 0f)
                return 0f;
            return MathF.Min(MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c)), MathF.Min(SegmentDistance(p, c, d), SegmentDistance(p, d, a)));
        }

        /// <summary>The point itself when it is inside, else the nearest point of the outline.</summary>
        public readonly Vector2 ClosestPoint(Vector2 p)
        {
            if (Distance(p) <= 0f)
                return p;
            if (isRound)
            {
                var onAxis = SegmentPoint(p, a, b);
                var away = p - onAxis;
                float length = away.Length();
                return length > 1e-6f ? onAxis + away * (radius / length) : onAxis;
            }
            var best = SegmentPoint(p, a, b);
            Nearer(ref best, SegmentPoint(p, b, c), p);
            Nearer(ref best, SegmentPoint(p, c, d), p);
            Nearer(ref best, SegmentPoint(p, d, a), p);
            return best;
        }

        private static void Nearer(ref Vector2 best, Vector2 candidate, Vector2 p)
        {
            if (Vector2.DistanceSquared(candidate, p) < Vector2.DistanceSquared(best, p))
                best = candidate;
        }

        private static Vector2 SegmentPoint(Vector2 p, Vector2 s0, Vector2 s1)
        {
            var e = s1 - s0;
            float lengthSquared = e.LengthSquared();
            float t = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(p - s0, e) / lengthSquared, 0f, 1f) : 0f;
            return s0 + e * t;
        }

        private static float SegmentDistance(Vector2 p, Vector2 s0, Vector2 s1) => Vector2.Distance(p, SegmentPoint(p, s0, s1));

        private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

        private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);
    }
}

/// <summary>The surface and the agents of one world.</summary>
internal sealed class NavRegistry
{
    public NavSurface? surface;
    public readonly List<NavAgent> agents = [];
}
