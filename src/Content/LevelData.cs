using System.Numerics;

namespace Calendra.Content;

/// <summary>What kind of thing a level entry builds.</summary>
public enum EntryKind
{
    Floor,
    Wall,
    PlayerStart,
    Desk,
    Spawner,
    CashierSpot,
    UpgradeSpot,
    CollectPoint,
    Station,
    Placeholder,
    Door,
    Decor,
    AssistantPad,
}

/// <summary>The six kinds of service station.</summary>
public enum StationKind
{
    HairCut,
    HairWashing,
    Highlighter,
    Manicure,
    Pedicure,
    Skincare,
}

/// <summary>A customer's looks at one station: dirty or not, the styles they arrive and leave with.</summary>
public sealed record HairSpec(bool Dirty, IReadOnlyList<HairType> Initial, IReadOnlyList<HairType> Final);

/// <summary>What a placeholder builds once it is paid for.</summary>
public sealed record UnlockSpec(StationSpec? Station, RoomSpec? Room)
{
    public bool IsRoom => Room is not null;
}

public sealed record StationSpec(StationKind Kind, bool Fill, HairSpec Hair);

/// <summary>A room: a floor patch and walls, open on its -z side, with what stands inside it.</summary>
public sealed record RoomSpec(Vector2 Size, float WallHeight, IReadOnlyList<LevelEntry> Contents);

/// <summary>
/// One line of a level file: a template and where it stands (x, z on the floor, yaw in
/// degrees), with the values that kind of template takes. Fields a kind does not use stay at
/// their defaults.
/// </summary>
public sealed record LevelEntry
{
    public required EntryKind Kind { get; init; }

    public required int Index { get; init; }

    public string? Id { get; init; }

    public Vector3 Position { get; init; }

    public float Yaw { get; init; }

    /// <summary>Floor, wall and decor extents (x, y, z); a floor's y is ignored.</summary>
    public Vector3 Size { get; init; }

    public int Price { get; init; }

    public string Key { get; init; } = "";

    public int Charge { get; init; }

    public IReadOnlyList<Vector3> PaymentSlots { get; init; } = [];

    public int MoneyPoints { get; init; }

    public float MinInterval { get; init; }

    public float MaxInterval { get; init; }

    public StationSpec? Station { get; init; }

    public UnlockSpec? Unlock { get; init; }

    public Vector3 SpotOffset { get; init; }

    public string Look { get; init; } = "";

    public Vector4 Color { get; init; } = Vector4.One;
}

/// <summary>A level as its file describes it, validated.</summary>
public sealed record LevelData(string FileName, string Name, IReadOnlyList<LevelEntry> Entries)
{
    /// <summary>Every entry, with the contents of rooms after the entry that unlocks them.</summary>
    public IEnumerable<LevelEntry> AllEntries()
    {
        foreach (var entry in Entries)
            foreach (var e in Walk(entry))
                yield return e;
    }

    private static IEnumerable<LevelEntry> Walk(LevelEntry entry)
    {
        yield return entry;
        if (entry.Unlock?.Room is { } room)
            foreach (var inner in room.Contents)
                foreach (var e in Walk(inner))
                    yield return e;
    }
}
