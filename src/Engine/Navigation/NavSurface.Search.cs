using System.Numerics;

namespace Calendra.Engine;

/// <summary>Path queries. They run at once and allocate nothing once the surface is baked.</summary>
public sealed partial class NavSurface
{
    private const float Diagonal = 1.41421356f;
    private const float HeuristicWeight = 1.5f;
    private const int Closed = -2;
    private static readonly int[] _stepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] _stepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    // For each diagonal direction, the two straight directions beside it (no corner cutting).
    private static ReadOnlySpan<int> DiagonalX => [0, 0, 0, 0, 0, 0, 1, 1];

    private static ReadOnlySpan<int> DiagonalZ => [0, 0, 0, 0, 2, 3, 2, 3];

    private SearchNode[] _nodes = [];
    private int[] _bucketHead = [];
    private QueueEntry[] _entries = new QueueEntry[1024];
    private int _entryCount;
    private int _cursor;
    private int _cursorHigh;
    private int[] _open = [];
    private int[] _cellPath = [];
    private float[] _lineValues = [];
    private int[] _lineSites = [];
    private float[] _lineBounds = [];
    private readonly List<Vector3> _turns = [];

    /// <summary>Cells the last search took off its open list.</summary>
    internal int Expanded { get; private set; }
    private int _search;

    /// <summary>
    /// Fills corners with the points to walk through from 'from' to 'to', the last being the
    /// destination, or the nearest point to it that can be reached from 'from' when it lies
    /// off the surface, behind walls or on an island. A start off the surface first steps
    /// onto its nearest walkable point. False when no surface is baked or nothing is walkable.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!IsBaked || WalkableCellCount == 0)
            return false;
        int fromCell = CellAt(from);
        int start = fromCell >= 0 && _walkable[fromCell] ? fromCell : NearestWalkable(from, -1, float.PositiveInfinity);
        if (start < 0)
            return false;
        int region = _component[start];
        var startPoint = start == fromCell ? new Vector3(from.X, _heights[start], from.Z) : CellCentre(start);
        if (start != fromCell)
            corners.Add(startPoint);

        int goal = CellAt(to);
        Vector3 goalPoint;
        if (goal >= 0 && _walkable[goal] && _component[goal] == region)
        {
            goalPoint = new Vector3(to.X, _heights[goal], to.Z);
        }
        else
        {
            goal = NearestWalkable(to, region, float.PositiveInfinity);
            if (goal < 0)
                return false;
            goalPoint = CellCentre(goal);
        }

        if (start == goal || LineWalkable(startPoint, goalPoint))
        {
            corners.Add(goalPoint);
            return true;
        }
        if (!Search(start, goal, out int length))
            return false; // cannot happen within one region, but a wrong answer is worse than none
        Pull(startPoint, goalPoint, length, corners);
        return true;
    }

    /// <summary>
    /// A* over the cells with octile distances. The heuristic is weighted by 1.5, so the search
    /// heads for the goal instead of flooding open floor; across a furnished salon that took
    /// a path query from about 200 to about 50 microseconds for paths some 2 % longer
    /// (pulling them straight takes back most of what the weight costs).
    /// </summary>
    private bool Search(int start, int goal, out int length)
    {
        length = 0;
        if (++_search == int.MaxValue)
        {
            Array.Clear(_nodes);
            _search = 1;
        }
        int stamp = _search;
        var nodes = _nodes;
        var walkable = _walkable;
        Span<int> offsets = stackalloc int[8];
        for (int d = 0; d < 8; d++)
            offsets[d] = _stepZ[d] * _width + _stepX[d];
        ClearQueue();
        int gx = goal % _width, gz = goal / _width;
        nodes[start] = new SearchNode { g = 0f, parent = -1, stamp = stamp };
        Push(start, Heuristic(start % _width, start / _width, gx, gz), 0f);
        Expanded = 0;
        while (TryPop(out int c, out float popped))
        {
            if (nodes[c].slot == Closed || popped > nodes[c].g)
                continue; // a stale entry: the cell was reached more cheaply since
            Expanded++;
            if (c == goal)
                break;
            nodes[c].slot = Closed;
            int cx = c % _width, cz = c / _width;
            float gc = nodes[c].g;
            for (int d = 0; d < 8; d++)
            {
                // A walkable cell never lies on the grid's border, so its neighbours are all inside.
                int next = c + offsets[d];
                if (!walkable[next] || (d >= 4 && (!walkable[c + offsets[DiagonalX[d]]] || !walkable[c + offsets[DiagonalZ[d]]])))
                    continue;
                ref var node = ref nodes[next];
                float g = gc + (d < 4 ? 1f : Diagonal);
                if (node.stamp == stamp)
                {
                    if (node.slot == Closed || g >= node.g)
                        continue;
                    node.g = g;
                    node.parent = c;
                    Push(next, g + Heuristic(cx + _stepX[d], cz + _stepZ[d], gx, gz), g);
                }
                else
                {
                    node = new SearchNode { g = g, parent = c, stamp = stamp };
                    Push(next, g + Heuristic(cx + _stepX[d], cz + _stepZ[d], gx, gz), g);
                }
            }
        }
        if (nodes[goal].stamp != stamp)
            return false;
        for (int c = goal; c >= 0; c = nodes[c].parent)
            _cellPath[length++] = c;
        Array.Reverse(_cellPath, 0, length);
        return true;
    }

    /// <summary>Keeps only the cells where the path turns, then drops every turn the straight line can skip.</summary>
    private void Pull(Vector3 startPoint, Vector3 goalPoint, int length, List<Vector3> corners)
    {
        _turns.Clear();
        for (int i = 1; i < length - 1; i++)
        {
            int a = _cellPath[i - 1], b = _cellPath[i], c = _cellPath[i + 1];
            if (b - a != c - b)
                _turns.Add(CellCentre(b));
        }
        _turns.Add(goalPoint);
        var anchor = startPoint;
        for (int i = 0; i < _turns.Count - 1; i++)
        {
            if (LineWalkable(anchor, _turns[i + 1]))
                continue;
            corners.Add(_turns[i]);
            anchor = _turns[i];
        }
        corners.Add(goalPoint);
        _turns.Clear();
    }

    /// <summary>Whether every cell the segment crosses (on the floor plane) is walkable; corners are not cut.</summary>
    internal bool LineWalkable(Vector3 a, Vector3 b)
    {
        float ax = (a.X - _origin.X) / _cell, az = (a.Z - _origin.Y) / _cell;
        float bx = (b.X - _origin.X) / _cell, bz = (b.Z - _origin.Y) / _cell;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0f ? 1 : -1, sz = dz > 0f ? 1 : -1;
        float tMaxX = dx != 0f ? ((x + (sx > 0 ? 1 : 0)) - ax) / dx : float.PositiveInfinity;
        float tMaxZ = dz != 0f ? ((z + (sz > 0 ? 1 : 0)) - az) / dz : float.PositiveInfinity;
        float tDeltaX = dx != 0f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        for (int i = 0; i <= guard; i++)
        {
            if (!WalkableAt(x, z))
                return false;
            if (x == ex && z == ez)
                return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner exactly: both cells beside it must be free.
                if (!WalkableAt(x + sx, z) || !WalkableAt(x, z + sz))
                    return false;
                x += sx;
                z += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                z += sz;
                tMaxZ += tDeltaZ;
            }
        }
        return false;
    }

    /// <summary>The walkable cell nearest the point (in the given region, or any with -1), searched in growing rings.</summary>
    private int NearestWalkable(Vector3 point, int region, float maxDistance)
    {
        if (_width == 0)
            return -1;
        var p = new Vector2(point.X, point.Z);
        int cx = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _cell), 0, _width - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Y - _origin.Y) / _cell), 0, _height - 1);
        int best = -1;
        float bestSquared = float.PositiveInfinity;
        int maxRing = Math.Max(_width, _height);
        for (int r = 0; r <= maxRing; r++)
        {
            // Everything on ring r lies at least (r - 1) cells from the point's cell.
            float ringNear = (r - 1) * _cell;
            if (best >= 0 && ringNear * ringNear > bestSquared)
                break;
            if (ringNear > maxDistance)
                break;
            for (int i = -r; i <= r; i++)
            {
                Consider(cx + i, cz - r);
                if (r > 0)
                    Consider(cx + i, cz + r);
                if (i > -r && i < r)
                {
                    Consider(cx - r, cz + i);
                    Consider(cx + r, cz + i);
                }
            }
        }
        return best >= 0 && MathF.Sqrt(bestSquared) <= maxDistance + _cell ? best : -1;

        void Consider(int x, int z)
        {
            if (x < 0 || z < 0 || x >= _width || z >= _height)
                return;
            int c = z * _width + x;
            if (!_walkable[c] || (region >= 0 && _component[c] != region))
                return;
            float d = Vector2.DistanceSquared(CentreXZ(x, z), p);
            if (d < bestSquared)
            {
                bestSquared = d;
                best = c;
            }
        }
    }

    internal bool CanStep(int x, int z, int direction, out int next)
    {
        int nx = x + _stepX[direction], nz = z + _stepZ[direction];
        next = nz * _width + nx;
        if (!WalkableAt(nx, nz))
            return false;
        return direction < 4 || (WalkableAt(nx, z) && WalkableAt(x, nz));
    }

    private bool WalkableAt(int x, int z) => x >= 0 && z >= 0 && x < _width && z < _height && _walkable[z * _width + x];

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo + lo * Diagonal) * HeuristicWeight;
    }

    private void ResizeSearch(int n)
    {
        // A search pushes each cell it reaches once, and again only for a cheaper way there:
        // room for every cell keeps a long path across a large salon from growing the queue
        // in the middle of play.
        if (_entries.Length < n)
            _entries = new QueueEntry[n];
        _nodes = new SearchNode[n];
        _open = new int[n];
        _cellPath = new int[n];
        _search = 0;
    }

    private void EnsureLineBuffers()
    {
        int line = Math.Max(_width, _height) + 2;
        if (_lineValues.Length >= line)
            return;
        _lineValues = new float[line];
        _lineSites = new int[line];
        _lineBounds = new float[line + 1];
    }

    // The open list is a bucket queue on f, an eighth of a cell per bucket: pushing and
    // popping cost the same however large the frontier, where a heap paid a log factor on
    // every push. Within a bucket the newest entry comes first, which keeps the search going
    // deep. A better route to a cell pushes it again; the older entry is skipped as stale.

    private const float BucketsPerCell = 8f;

    private void ClearQueue()
    {
        int buckets = (int)((_width + _height) * 4 * BucketsPerCell) + 16;
        if (_bucketHead.Length < buckets)
        {
            _bucketHead = new int[buckets];
            Array.Fill(_bucketHead, -1);
        }
        else
        {
            // Only the buckets the last search reached can hold leftovers.
            Array.Fill(_bucketHead, -1, 0, Math.Min(_bucketHead.Length, _cursorHigh + 1));
        }
        _entryCount = 0;
        _cursor = 0;
        _cursorHigh = 0;
    }

    private void Push(int cell, float f, float g)
    {
        int bucket = Math.Min((int)(f * BucketsPerCell), _bucketHead.Length - 1);
        if (_entryCount == _entries.Length)
            Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_entryCount] = new QueueEntry { cell = cell, g = g, next = _bucketHead[bucket] };
        _bucketHead[bucket] = _entryCount++;
        if (bucket < _cursor)
            _cursor = bucket;
        if (bucket > _cursorHigh)
            _cursorHigh = bucket;
    }

    private bool TryPop(out int cell, out float g)
    {
        while (_cursor <= _cursorHigh)
        {
            int head = _bucketHead[_cursor];
            if (head >= 0)
            {
                ref var entry = ref _entries[head];
                _bucketHead[_cursor] = entry.next;
                cell = entry.cell;
                g = entry.g;
                return true;
            }
            _cursor++;
        }
        cell = -1;
        g = 0f;
        return false;
    }

    private struct SearchNode
    {
        public float g;
        public int parent;
        public int stamp;
        public int slot;
    }

    private struct QueueEntry
    {
        public int cell;
        public float g;
        public int next;
    }
}
