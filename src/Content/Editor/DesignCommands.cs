using System.Numerics;

namespace Calendra.Content.Editor;

/// <summary>What the palette places.</summary>
public enum PieceTool
{
    Floor,
    Wall,
    Entrance,
    PlayerStart,
    Shelf,
    Station,
    Desk,
    Placeholder,
    RoomPlaceholder,
    UpgradePad,
    AssistantPad,
    CashierPad,
    Door,
    Decor,
}

/// <summary>
/// The edits of the editor, each a function from one design to the next: place, move, turn,
/// duplicate and delete, and the values of a piece (price, size, payment slots, what a
/// placeholder unlocks). An edit that does not apply returns the design it was given.
/// </summary>
public static class DesignCommands
{
    public const int MinPaymentSlots = LevelFile.MinPaymentSlots;
    public const int MaxPaymentSlots = 6;
    public const int MaxPrice = 99_999;
    public const int MaxNameLength = 32;

    /// <summary>The short stem of station ids by kind ("cut.1", "wash.2").</summary>
    public static string Stem(StationKind kind) => kind switch
    {
        StationKind.HairCut => "cut",
        StationKind.HairWashing => "wash",
        StationKind.Highlighter => "light",
        StationKind.Manicure => "mani",
        StationKind.Pedicure => "pedi",
        _ => "skin",
    };

    /// <summary>The looks a new station of each kind serves, as in the shipped salons.</summary>
    public static StationSpec DefaultStation(StationKind kind, bool fill) => kind switch
    {
        StationKind.HairCut => new(kind, fill, new HairSpec(false, [HairType.Messy1, HairType.Messy2], [HairType.Straight1, HairType.Curly])),
        StationKind.HairWashing => new(kind, fill, new HairSpec(true, [HairType.Messy2], [HairType.Wavy])),
        StationKind.Highlighter => new(kind, fill, new HairSpec(false, [HairType.Straight1, HairType.Straight2], [HairType.Wavy, HairType.Curly])),
        StationKind.Manicure => new(kind, fill, new HairSpec(false, [HairType.Straight1, HairType.Wavy], [])),
        StationKind.Pedicure => new(kind, fill, new HairSpec(false, [HairType.Curly, HairType.Wavy], [])),
        _ => new(kind, fill, new HairSpec(true, [HairType.Messy1, HairType.Straight2], [HairType.Straight2])),
    };

    public static IReadOnlyList<Vector3> Slots(int count)
    {
        var slots = new Vector3[count];
        for (int i = 0; i < count; i++)
            slots[i] = new Vector3(0.2f + (i - (count - 1) * 0.5f) * 1.1f, 0f, -1.4f);
        return slots;
    }

    /// <summary>
    /// Places a new piece at a floor point, snapped to the grid. Inside a room's floor the
    /// piece joins the room, if it is one that may stand there.
    /// </summary>
    public static SalonDesign Place(SalonDesign d, PieceTool tool, Vector3 at, StationKind kind = StationKind.HairCut, string look = "plant")
    {
        at = SalonDesign.Snap(at);
        var entry = NewEntry(d, tool, kind, look);
        int parent = 0;
        if (RoomAt(d, at) is { } room && IsRoomContent(entry.Kind))
        {
            parent = room.Uid;
            at = SalonDesign.Rotate(at - d.WorldPosition(room), -d.WorldYaw(room));
        }
        return d.With(new Piece(0, entry with { Position = new Vector3(at.X, 0f, at.Z) }, parent));
    }

    public static bool IsRoomContent(EntryKind kind) => kind is EntryKind.Station or EntryKind.Placeholder or EntryKind.CollectPoint or EntryKind.Decor or EntryKind.Wall;

    private static LevelEntry NewEntry(SalonDesign d, PieceTool tool, StationKind kind, string look)
    {
        LevelEntry E(EntryKind k) => new() { Kind = k, Index = 0 };
        switch (tool)
        {
            case PieceTool.Floor: return E(EntryKind.Floor) with { Size = new Vector3(6f, 0f, 6f) };
            case PieceTool.Wall: return E(EntryKind.Wall) with { Id = FreeId(d, "wall"), Size = new Vector3(4f, 1.6f, 0.3f) };
            case PieceTool.Entrance: return E(EntryKind.Spawner) with { MinInterval = 2f, MaxInterval = 4f };
            case PieceTool.PlayerStart: return E(EntryKind.PlayerStart);
            case PieceTool.Shelf: return E(EntryKind.CollectPoint) with { Id = FreeId(d, "shelf") };
            case PieceTool.Station: return E(EntryKind.Station) with { Id = FreeId(d, Stem(kind)), Station = DefaultStation(kind, fill: true) };
            case PieceTool.Desk: return E(EntryKind.Desk) with { Charge = d.Charge, MoneyPoints = 10, PaymentSlots = Slots(3) };
            case PieceTool.Placeholder:
            {
                string id = FreeId(d, Stem(kind));
                return E(EntryKind.Placeholder) with { Id = id, Price = 20, Key = FreeKey(d, id), Unlock = new UnlockSpec(DefaultStation(kind, fill: false), null) };
            }
            case PieceTool.RoomPlaceholder:
            {
                string id = FreeId(d, "room");
                return E(EntryKind.Placeholder) with { Id = id, Price = 120, Key = FreeKey(d, id), SpotOffset = new Vector3(0f, 0f, -1.8f), Unlock = new UnlockSpec(null, new RoomSpec(new Vector2(6f, 6f), 1.6f, [])) };
            }
            case PieceTool.UpgradePad: return E(EntryKind.UpgradeSpot);
            case PieceTool.AssistantPad: return E(EntryKind.AssistantPad) with { Price = 150, Key = FreeKey(d, "assistants") };
            case PieceTool.CashierPad: return E(EntryKind.CashierSpot) with { Price = 80 };
            case PieceTool.Door: return E(EntryKind.Door);
            default:
                return E(EntryKind.Decor) with
                {
                    Look = LevelFile.DecorLooks.Contains(look) ? look : "plant",
                    Size = look == "rug" ? new Vector3(3f, 0.02f, 2f) : Vector3.One,
                };
        }
    }

    /// <summary>The room whose floor holds a point, innermost first.</summary>
    public static Piece? RoomAt(SalonDesign d, Vector3 at)
    {
        Piece? found = null;
        foreach (var p in d.Pieces)
        {
            if (p.Entry.Unlock?.Room is not { } room)
                continue;
            var local = SalonDesign.Rotate(at - d.WorldPosition(p), -d.WorldYaw(p));
            if (MathF.Abs(local.X) <= room.Size.X * 0.5f && MathF.Abs(local.Z) <= room.Size.Y * 0.5f)
                found = p;
        }
        return found;
    }

    /// <summary>Moves a piece (and a room with its contents) by a step on the salon's floor.</summary>
    public static SalonDesign Move(SalonDesign d, int uid, Vector3 worldDelta)
    {
        if (d.Find(uid) is not { } piece || worldDelta == Vector3.Zero)
            return d;
        var local = d.ToLocalDelta(piece.Parent, new Vector3(worldDelta.X, 0f, worldDelta.Z));
        return d.Replace(piece with { Entry = piece.Entry with { Position = piece.Entry.Position + local } });
    }

    /// <summary>Puts a piece's middle on a grid point of the salon's floor (the end of a drag).</summary>
    public static SalonDesign MoveTo(SalonDesign d, int uid, Vector3 worldPoint)
    {
        if (d.Find(uid) is not { } piece)
            return d;
        var target = SalonDesign.Snap(worldPoint);
        var now = d.WorldPosition(piece);
        return Move(d, uid, new Vector3(target.X - now.X, 0f, target.Z - now.Z));
    }

    /// <summary>A quarter turn; floors and rooms swap their sides instead, so they stay on the grid's lines.</summary>
    public static SalonDesign Rotate(SalonDesign d, int uid)
    {
        if (d.Find(uid) is not { } piece)
            return d;
        var e = piece.Entry;
        if (e.Kind == EntryKind.Floor)
            return d.Replace(piece with { Entry = e with { Size = new Vector3(e.Size.Z, e.Size.Y, e.Size.X) } });
        if (e.Kind == EntryKind.Wall && e.Yaw == 0f)
            return d.Replace(piece with { Entry = e with { Size = new Vector3(e.Size.Z, e.Size.Y, e.Size.X) } });
        float yaw = (e.Yaw + 90f) % 360f;
        return d.Replace(piece with { Entry = e with { Yaw = yaw } });
    }

    /// <summary>A copy one grid step aside, with ids and keys of its own (a room copies its contents).</summary>
    public static SalonDesign Duplicate(SalonDesign d, int uid, out int copyUid)
    {
        copyUid = 0;
        if (d.Find(uid) is not { } piece)
            return d;
        copyUid = d.NextUid;
        var offset = d.ToLocalDelta(piece.Parent, new Vector3(SalonDesign.GridStep * 2f, 0f, 0f));
        d = CopyInto(d, piece, piece.Parent, offset);
        return d;

        static SalonDesign CopyInto(SalonDesign d, Piece source, int parent, Vector3 offset)
        {
            int uid = d.NextUid;
            var e = source.Entry with { Position = source.Entry.Position + offset };
            if (e.Id is { } id)
                e = e with { Id = FreeId(d, StemOf(id)) };
            if (e.Kind is EntryKind.Placeholder or EntryKind.AssistantPad)
                e = e with { Key = FreeKey(d, e.Id ?? "assistants") };
            d = d.With(source with { Entry = e, Parent = parent });
            foreach (var inner in d.ContentsOf(source.Uid).ToList())
                d = CopyInto(d, inner, uid, Vector3.Zero);
            return d;
        }
    }

    public static SalonDesign Duplicate(SalonDesign d, int uid) => Duplicate(d, uid, out _);

    /// <summary>Deletes a piece, and a room with everything inside it.</summary>
    public static SalonDesign Delete(SalonDesign d, int uid)
    {
        var gone = d.WithContents(uid).Select(p => p.Uid).ToHashSet();
        return gone.Count == 0 ? d : d with { Pieces = d.Pieces.RemoveAll(p => gone.Contains(p.Uid)) };
    }

    public static SalonDesign SetName(SalonDesign d, string name)
    {
        name = name.Trim();
        if (name.Length > MaxNameLength)
            name = name[..MaxNameLength];
        return d with { Name = name };
    }

    public static SalonDesign SetCharge(SalonDesign d, int charge) => d with { Charge = Math.Clamp(charge, SalonDesign.MinCharge, SalonDesign.MaxCharge) };

    public static SalonDesign SetPrice(SalonDesign d, int uid, int price)
    {
        if (d.Find(uid) is not { } piece || piece.Entry.Kind is not (EntryKind.Placeholder or EntryKind.AssistantPad or EntryKind.CashierSpot))
            return d;
        return d.Replace(piece with { Entry = piece.Entry with { Price = Math.Clamp(price, 1, MaxPrice) } });
    }

    public static SalonDesign SetPaymentSlots(SalonDesign d, int uid, int count)
    {
        if (d.Find(uid) is not { } piece || piece.Entry.Kind != EntryKind.Desk)
            return d;
        count = Math.Clamp(count, MinPaymentSlots, MaxPaymentSlots);
        return d.Replace(piece with { Entry = piece.Entry with { PaymentSlots = Slots(count) } });
    }

    public static SalonDesign SetMoneyPoints(SalonDesign d, int uid, int count)
    {
        if (d.Find(uid) is not { } piece || piece.Entry.Kind != EntryKind.Desk)
            return d;
        return d.Replace(piece with { Entry = piece.Entry with { MoneyPoints = Math.Clamp(count, LevelFile.MinMoneyPoints, 24) } });
    }

    /// <summary>Grows or shrinks a floor, wall, rug or room by grid steps (never below one step).</summary>
    public static SalonDesign Resize(SalonDesign d, int uid, float dx, float dz)
    {
        if (d.Find(uid) is not { } piece)
            return d;
        var e = piece.Entry;
        float Grow(float v, float by) => by == 0f ? v : MathF.Max(SalonDesign.GridStep, v + by);
        switch (e.Kind)
        {
            case EntryKind.Floor:
            case EntryKind.Wall:
            case EntryKind.Decor:
                return d.Replace(piece with { Entry = e with { Size = new Vector3(Grow(e.Size.X, dx), e.Size.Y, Grow(e.Size.Z, dz)) } });
            case EntryKind.Placeholder when e.Unlock?.Room is { } room:
                var size = new Vector2(Grow(room.Size.X, dx), Grow(room.Size.Y, dz));
                return d.Replace(piece with { Entry = e with { Unlock = e.Unlock with { Room = room with { Size = size } } } });
            default:
                return d;
        }
    }

    /// <summary>The next station kind for a station or a placeholder that unlocks one.</summary>
    public static SalonDesign CycleKind(SalonDesign d, int uid)
    {
        if (d.Find(uid) is not { } piece)
            return d;
        var e = piece.Entry;
        StationKind Next(StationKind k) => (StationKind)(((int)k + 1) % 6);
        if (e.Kind == EntryKind.Station)
            return d.Replace(piece with { Entry = e with { Station = DefaultStation(Next(e.Station!.Kind), e.Station.Fill) } });
        if (e.Kind == EntryKind.Placeholder && e.Unlock!.Station is { } s)
            return d.Replace(piece with { Entry = e with { Unlock = new UnlockSpec(DefaultStation(Next(s.Kind), false), null) } });
        if (e.Kind == EntryKind.Decor)
        {
            var looks = LevelFile.DecorLooks;
            string look = looks[(looks.ToList().IndexOf(e.Look) + 1) % looks.Count];
            return d.Replace(piece with { Entry = e with { Look = look } });
        }
        return d;
    }

    /// <summary>Moves a piece one place earlier (-1) or later (+1) in the file: the order placeholders are listed and bought in.</summary>
    public static SalonDesign Reorder(SalonDesign d, int uid, int by)
    {
        int i = d.Pieces.FindIndex(p => p.Uid == uid);
        if (i < 0)
            return d;
        int parent = d.Pieces[i].Parent;
        int j = i;
        do
            j += Math.Sign(by);
        while (j >= 0 && j < d.Pieces.Count && d.Pieces[j].Parent != parent);
        if (j < 0 || j >= d.Pieces.Count)
            return d;
        var list = d.Pieces.RemoveAt(i).Insert(j, d.Pieces[i]);
        return d with { Pieces = list };
    }

    private static string StemOf(string id)
    {
        int dot = id.LastIndexOf('.');
        return dot > 0 && int.TryParse(id.AsSpan(dot + 1), out _) ? id[..dot] : id;
    }

    /// <summary>"stem.N" with the lowest N no piece has yet.</summary>
    public static string FreeId(SalonDesign d, string stem)
    {
        var taken = d.Pieces.Select(p => p.Entry.Id).Where(i => i is not null).ToHashSet(StringComparer.Ordinal);
        for (int n = 1; ; n++)
            if (!taken.Contains($"{stem}.{n}"))
                return $"{stem}.{n}";
    }

    /// <summary>A save key for a bought piece; designed salons keep their progress apart, so "mine." keys only meet each other.</summary>
    public static string FreeKey(SalonDesign d, string id)
    {
        var taken = d.Pieces.Select(p => p.Entry.Key).ToHashSet(StringComparer.Ordinal);
        string key = "mine." + id;
        for (int n = 2; taken.Contains(key); n++)
            key = $"mine.{id}.{n}";
        return key;
    }
}
