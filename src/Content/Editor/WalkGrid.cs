/*
 * Answers whether a point in a salon design can be walked to from another. Of turns the pieces
 * into floor and solid boxes at their world places and marks a cell open when its centre lies on a
 * floor and clear of the solids. Flood then spreads from the open cell nearest a starting point,
 * and Reaches looks for a flooded cell near a target. The array Flood returns is indexed like this
 * grid's own cells, so it must be handed back to the same grid. Both Flood and Reaches find their
 * cell through Nearest.
 */
using System.Numerics;

namespace Calendra.Content.Editor;

/// <summary>
/// A coarse walk grid of a design (quarter-metre cells): floors and rooms are open, walls, the
/// desk's counter and the shelves' bodies are shut, widened by a body's half width. Enough to
/// tell the editor that a station is walled in; the game's own navigation bakes the real floor.
/// </summary>
internal sealed class WalkGrid
{
    private const float Cell = 0.25f;
    private const float Body = 0.2f;
    private const float Reach = 0.75f;

    /// <summary>The widest salon the grid is made for, in metres (the shipped ones are under 30).</summary>
    public const int MaxSpan = 150;

    /// <summary>
    /// The grid's lowest corner on the floor: its X is world x and its Y is world z.
    /// </summary>
    private readonly Vector2 _origin;
    private readonly int _w, _h;
    /// <summary>
    /// Stored row by row, cell (x, y) at y * _w + x; cells start shut until Of opens them.
    /// </summary>
    private readonly bool[] _open;

    private WalkGrid(Vector2 origin, int w, int h)
    {
        _origin = origin;
        _w = w;
        _h = h;
        _open = new bool[w * h];
    }

    private readonly record struct Box(Vector3 Centre, float Width, float Depth, float Yaw);

    /// <summary>The grid of a design's floors; null when they spread wider than <see cref="MaxSpan"/>.</summary>
    public static WalkGrid? Of(SalonDesign d)
    {
        var floors = new List<Box>();
        var solids = new List<Box>();
        foreach (var p in d.Pieces)
        {
            var e = p.Entry;
            var at = d.WorldPosition(p);
            float yaw = d.WorldYaw(p);
            // Turns an offset in the piece's own frame by its yaw, so the parts of a turned piece
            // turn with it.
            Vector3 Off(float x, float z) => at + SalonDesign.Rotate(new Vector3(x, 0f, z), yaw);
            switch (e.Kind)
            {
                // A floor piece inside a room is passed over, as the room's placeholder adds the
                // whole room's rectangle.
                case EntryKind.Floor when p.Parent == 0:
                    floors.Add(new Box(at, e.Size.X, e.Size.Z, yaw));
                    break;
                case EntryKind.Wall:
                    solids.Add(new Box(at, e.Size.X, e.Size.Z, yaw));
                    break;
                case EntryKind.Desk:
                    solids.Add(new Box(at, 2.6f, 0.9f, yaw));
                    break;
                case EntryKind.CollectPoint:
                    solids.Add(new Box(Off(0f, 0.9f), 1.9f, 0.65f, yaw));
                    break;
                // Walls go on the +z side and both x sides, and the -z side stays open as the way
                // in.
                case EntryKind.Placeholder when e.Unlock?.Room is { } room:
                    float w = room.Size.X, dd = room.Size.Y;
                    floors.Add(new Box(at, w, dd, yaw));
                    solids.Add(new Box(Off(0f, dd * 0.5f), w, 0.3f, yaw));
                    solids.Add(new Box(Off(-w * 0.5f, 0f), 0.3f, dd, yaw));
                    solids.Add(new Box(Off(w * 0.5f, 0f), 0.3f, dd, yaw));
                    break;
            }
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var f in floors)
        {
            // Half the diagonal covers the box at any yaw: a 6 by 8 floor gives 5 m around its
            // centre.
            float r = MathF.Sqrt(f.Width * f.Width + f.Depth * f.Depth) * 0.5f;
            min = Vector2.Min(min, new Vector2(f.Centre.X - r, f.Centre.Z - r));
            max = Vector2.Max(max, new Vector2(f.Centre.X + r, f.Centre.Z + r));
        }
        // With no floors, min and max still hold their extreme starting values, so one shut cell
        // is returned and Flood on it gives null.
        if (floors.Count == 0)
            return new WalkGrid(Vector2.Zero, 1, 1);
        min -= new Vector2(1f);
        max += new Vector2(1f);
        // Checked before the array is sized, which caps the grid at 600 cells a side; the metre of
        // margin on each side counts towards the span.
        if (max.X - min.X > MaxSpan || max.Y - min.Y > MaxSpan)
            return null;
        int gw = (int)MathF.Ceiling((max.X - min.X) / Cell);
        int gh = (int)MathF.Ceiling((max.Y - min.Y) / Cell);
        var grid = new WalkGrid(min, gw, gh);
        for (int y = 0; y < gh; y++)
        {
            for (int x = 0; x < gw; x++)
            {
                var c = grid.CentreOf(x, y);
                bool open = false;
                foreach (var f in floors)
                    if (In(f, c, 0f)) { open = true; break; }
                // Solids are tested after floors, so a solid shuts its cells whatever the order of
                // the pieces.
                if (open)
                    foreach (var s in solids)
                        if (In(s, c, Body)) { open = false; break; }
                grid._open[y * gw + x] = open;
            }
        }
        return grid;
    }

    private static bool In(Box b, Vector3 at, float grow)
    {
        // Turning the point back by the box's yaw leaves a plain half-size test, with height
        // ignored. For the 2.6 m wide desk grown by 0.2, cells up to 1.5 m either side of its
        // centre are shut.
        var local = SalonDesign.Rotate(at - b.Centre, -b.Yaw);
        return MathF.Abs(local.X) <= b.Width * 0.5f + grow && MathF.Abs(local.Z) <= b.Depth * 0.5f + grow;
    }

    private Vector3 CentreOf(int x, int y) => new(_origin.X + (x + 0.5f) * Cell, 0f, _origin.Y + (y + 0.5f) * Cell);

    /// <summary>The open cells joined to the one nearest a point, or null when no open cell is near it.</summary>
    public bool[]? Flood(Vector3 from)
    {
        int start = Nearest(from, null);
        if (start < 0)
            return null;
        var seen = new bool[_open.Length];
        var queue = new Queue<int>();
        // Cells are marked when queued, not when taken out, so none is queued twice.
        seen[start] = true;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int x = i % _w, y = i / _w;
            void Try(int nx, int ny)
            {
                if (nx < 0 || ny < 0 || nx >= _w || ny >= _h)
                    return;
                int n = ny * _w + nx;
                if (_open[n] && !seen[n])
                {
                    seen[n] = true;
                    queue.Enqueue(n);
                }
            }
            // Only side neighbours join, so two open cells touching at a corner are not a way
            // through.
            Try(x + 1, y);
            Try(x - 1, y);
            Try(x, y + 1);
            Try(x, y - 1);
        }
        return seen;
    }

    /// <summary>Whether a reached cell lies within reach of a point.</summary>
    public bool Reaches(bool[] reached, Vector3 at) => Nearest(at, reached) >= 0;

    /// <summary>
    /// Gives the index of the closest open cell, limited to those set in among when it is given, or
    /// -1 when none lies within Reach.
    /// </summary>
    private int Nearest(Vector3 at, bool[]? among)
    {
        int cx = (int)MathF.Floor((at.X - _origin.X) / Cell), cy = (int)MathF.Floor((at.Z - _origin.Y) / Cell);
        // Comes to 3 cells, so the search covers a 7 by 7 block around the point.
        int r = (int)MathF.Ceiling(Reach / Cell);
        int best = -1;
        float bestD = float.MaxValue;
        for (int y = cy - r; y <= cy + r; y++)
        {
            for (int x = cx - r; x <= cx + r; x++)
            {
                // Must come before indexing: an x past the row's end would otherwise read a cell
                // of the next row.
                if (x < 0 || y < 0 || x >= _w || y >= _h)
                    continue;
                int i = y * _w + x;
                if (!_open[i] || (among is not null && !among[i]))
                    continue;
                float dist = Vector3.DistanceSquared(CentreOf(x, y), new Vector3(at.X, 0f, at.Z));
                // Trims the square block to a circle.
                if (dist <= Reach * Reach && dist < bestD)
                {
                    bestD = dist;
                    best = i;
                }
            }
        }
        return best;
    }
}
