using System.Collections.Immutable;
using System.Numerics;

namespace Calendra.Content.Editor;

/// <summary>
/// One piece of a design: the level entry it writes and, for the contents of a room, the
/// placeholder that unlocks the room (0 for a piece on the salon's own floor). A room's
/// contents keep their places relative to the room, as the level file has them.
/// </summary>
public sealed record Piece(int Uid, LevelEntry Entry, int Parent = 0)
{
    public bool IsRoom => Entry.Unlock?.Room is not null;
}

/// <summary>
/// A salon being designed: its name, the charge per customer and its pieces in file order.
/// Immutable: every edit makes a new design, so the history keeps each one whole and undo is
/// a step back through them.
/// </summary>
public sealed record SalonDesign(string Name, int Charge, ImmutableList<Piece> Pieces, int NextUid = 1)
{
    /// <summary>The editor's grid, in metres: new pieces land on it and moves step by it.</summary>
    public const float GridStep = 0.5f;

    public const int MinCharge = 1;
    public const int MaxCharge = 999;

    public static SalonDesign Empty(string name = "My salon") => new(name, 10, []);

    public Piece? Find(int uid) => Pieces.Find(p => p.Uid == uid);

    /// <summary>The pieces standing inside a room, in their order in the room.</summary>
    public IEnumerable<Piece> ContentsOf(int roomUid) => Pieces.Where(p => p.Parent == roomUid);

    /// <summary>The piece and, for a room, everything inside it (rooms inside rooms too).</summary>
    public IEnumerable<Piece> WithContents(int uid)
    {
        var piece = Find(uid);
        if (piece is null)
            yield break;
        yield return piece;
        foreach (var inner in ContentsOf(uid).ToList())
            foreach (var p in WithContents(inner.Uid))
                yield return p;
    }

    /// <summary>Where a piece stands on the salon's floor (a room's contents are kept relative to their room).</summary>
    public Vector3 WorldPosition(Piece piece) => ToWorld(piece.Parent, piece.Entry.Position);

    /// <summary>The turn of a piece on the salon's floor, in degrees.</summary>
    public float WorldYaw(Piece piece) =>
        piece.Parent == 0 || Find(piece.Parent) is not { } room ? piece.Entry.Yaw : WorldYaw(room) + piece.Entry.Yaw;

    /// <summary>A point given in a room's own frame (or the salon's, for 0) on the salon's floor.</summary>
    public Vector3 ToWorld(int parent, Vector3 local)
    {
        if (parent == 0 || Find(parent) is not { } room)
            return local;
        return WorldPosition(room) + Rotate(local, WorldYaw(room));
    }

    /// <summary>A move on the salon's floor as a move in a room's own frame.</summary>
    public Vector3 ToLocalDelta(int parent, Vector3 worldDelta) =>
        parent == 0 || Find(parent) is not { } room ? worldDelta : Rotate(worldDelta, -WorldYaw(room));

    /// <summary>Turns a floor offset by a yaw in degrees, as the scene's rotations about y do.</summary>
    public static Vector3 Rotate(Vector3 v, float yawDegrees)
    {
        if (yawDegrees == 0f)
            return v;
        float r = yawDegrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }

    public static float Snap(float v) => MathF.Round(v / GridStep) * GridStep;

    public static Vector3 Snap(Vector3 v) => new(Snap(v.X), v.Y, Snap(v.Z));

    public SalonDesign With(Piece piece) => this with { Pieces = Pieces.Add(piece with { Uid = NextUid }), NextUid = NextUid + 1 };

    public SalonDesign Replace(Piece piece)
    {
        int i = Pieces.FindIndex(p => p.Uid == piece.Uid);
        return i < 0 ? this : this with { Pieces = Pieces.SetItem(i, piece) };
    }

    /// <summary>Makes a level of the design: entries in the design's order, each room holding its contents.</summary>
    public LevelData ToLevel(string fileName)
    {
        var entries = Entries(0);
        return new LevelData(fileName, Name, entries);
    }

    private List<LevelEntry> Entries(int parent)
    {
        var list = new List<LevelEntry>();
        foreach (var piece in Pieces)
        {
            if (piece.Parent != parent)
                continue;
            var e = piece.Entry with { Index = list.Count };
            if (e.Kind == EntryKind.Desk)
                e = e with { Charge = Charge };
            if (e.Unlock?.Room is { } room)
                e = e with { Unlock = e.Unlock with { Room = room with { Contents = Entries(piece.Uid) } } };
            list.Add(e);
        }
        return list;
    }

    /// <summary>A design of a level (a shipped salon opened as a copy, or a saved design read back).</summary>
    public static SalonDesign FromLevel(LevelData level)
    {
        var desk = level.Entries.FirstOrDefault(e => e.Kind == EntryKind.Desk);
        var design = new SalonDesign(level.Name, desk?.Charge ?? 10, []);
        foreach (var entry in level.Entries)
            design = Add(design, entry, 0);
        return design;

        static SalonDesign Add(SalonDesign design, LevelEntry entry, int parent)
        {
            int uid = design.NextUid;
            var own = entry;
            if (entry.Unlock?.Room is { } room)
                own = entry with { Unlock = entry.Unlock with { Room = room with { Contents = [] } } };
            design = design.With(new Piece(0, own, parent));
            if (entry.Unlock?.Room is { } inner)
                foreach (var content in inner.Contents)
                    design = Add(design, content, uid);
            return design;
        }
    }
}
