/*
 * Judges a salon design and returns its problems as a list, empty when the design passes. Run
 * hands one list to five checks in turn, and that list is all they share. Counts and names, single
 * pieces and overlapping spots are checked on each run; walking and the level format only while
 * the list is still empty, because they build on what the earlier checks establish. Inside, ZoneOf
 * and Within supply the geometry, and Describe words each piece for the messages.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Calendra.Content.Templates;

namespace Calendra.Content.Editor;

/// <summary>A problem of a design: the piece it concerns (0 for the salon as a whole), what is wrong, and one line saying what to change.</summary>
public sealed record DesignProblem(int Uid, string Message, string Fix)
{
    /// <summary>
    /// Replaces the record's generated text, so FirstLine yields for example "The salon has no name
    /// - type a name for the salon".
    /// </summary>
    public override string ToString() => $"{Message} - {Fix}";
}

/// <summary>
/// The checks the editor runs as the player edits: the level file's own (through
/// <see cref="LevelFile.Parse"/>, so the editor never accepts what the game would refuse) and
/// the editor's own on top: every station reachable from the entrance and from a shelf,
/// places to stand that do not overlap, prices and names short enough to read, and a salon
/// that can be completed. Each problem names its piece.
/// </summary>
public static partial class DesignChecks
{
    /// <summary>
    /// The order of the list is the order of the checks, and FirstLine shows only its first entry,
    /// so moving a call changes which problem the player reads first.
    /// </summary>
    public static IReadOnlyList<DesignProblem> Run(SalonDesign d)
    {
        var problems = new List<DesignProblem>();
        Salon(d, problems);
        Pieces(d, problems);
        Overlaps(d, problems);
        // Reachable picks the entrance with First, which throws when there is none. An empty list
        // here means Salon has found exactly one entrance, so this guard has to stay ahead of the
        // call.
        if (problems.Count == 0)
            Reachable(d, problems);
        // Parsing yields at most one problem, in the level file's own wording, so it is left until
        // the checks with piece-by-piece advice have nothing to say.
        if (problems.Count == 0)
            Format(d, problems);
        return problems;
    }

    /// <summary>The one line a refused design is known by: its first problem.</summary>
    public static string? FirstLine(SalonDesign d) => Run(d) is { Count: > 0 } p ? p[0].ToString() : null;

    /// <summary>
    /// Checks what the salon holds as a whole. Missing things are reported with uid 0, surplus ones
    /// at the extra piece so the editor can point at it.
    /// </summary>
    private static void Salon(SalonDesign d, List<DesignProblem> problems)
    {
        void Add(string message, string fix) => problems.Add(new DesignProblem(0, message, fix));
        // The tests are chained so that a name gives one problem at most, and the blank test comes
        // first so that a null name never reaches Length.
        if (string.IsNullOrWhiteSpace(d.Name))
            Add("The salon has no name", "type a name for the salon");
        else if (d.Name.Length > DesignCommands.MaxNameLength)
            Add($"The salon's name is {d.Name.Length} letters long", $"shorten it to {DesignCommands.MaxNameLength} letters or fewer");
        else if (d.Name.Any(char.IsControl))
            Add("The salon's name holds a character that cannot be shown", "use letters, digits and spaces");
        if (d.Charge is < SalonDesign.MinCharge or > SalonDesign.MaxCharge)
            Add($"The charge per customer is {d.Charge}", $"set it from {SalonDesign.MinCharge} to {SalonDesign.MaxCharge}");

        // Only pieces standing directly on the salon's floor. What lies in a room has the room's
        // placeholder as its parent and is not counted here.
        var top = d.Pieces.Where(p => p.Parent == 0).ToList();
        int Count(EntryKind k) => top.Count(p => p.Entry.Kind == k);
        // The first piece of the kind in design order is taken as the rightful one and each later
        // one is reported: three desks give two problems, at the second and the third.
        void Exactly(EntryKind k, string what, string place)
        {
            int n = Count(k);
            if (n == 0)
                Add($"The salon has no {what}", $"place {place}");
            else if (n > 1)
                foreach (var extra in top.Where(p => p.Entry.Kind == k).Skip(1))
                    problems.Add(new DesignProblem(extra.Uid, $"A second {what}", $"delete it: a salon has one {what}"));
        }
        if (Count(EntryKind.Floor) == 0)
            Add("The salon has no floor", "place a floor patch");
        Exactly(EntryKind.Spawner, "entrance", "the entrance where customers come in");
        Exactly(EntryKind.Desk, "desk", "a desk where customers pay");
        Exactly(EntryKind.CashierSpot, "cashier pad", "the cashier pad");
        if (Count(EntryKind.UpgradeSpot) == 0)
            Add("The salon has no upgrades pad", "place the upgrades pad");
        // Skip(1) lets none or one pass, so the pad is optional; the player start below follows
        // the same rule.
        foreach (var extra in top.Where(p => p.Entry.Kind == EntryKind.AssistantPad).Skip(1))
            problems.Add(new DesignProblem(extra.Uid, "A second assistant pad", "delete it: a salon has at most one"));
        foreach (var extra in top.Where(p => p.Entry.Kind == EntryKind.PlayerStart).Skip(1))
            problems.Add(new DesignProblem(extra.Uid, "A second player start", "delete it: the player starts in one place"));
        // Looks through all pieces, not just the top ones, so a shelf inside a room is enough
        // here. The placeholder and piece counts below include rooms' contents too.
        if (!d.Pieces.Any(p => p.Entry.Kind == EntryKind.CollectPoint))
            Add("The salon has no shelf", "place a shelf of supplies");
        int placeholders = d.Pieces.Count(p => p.Entry.Kind == EntryKind.Placeholder);
        if (placeholders == 0)
            Add("The salon has nothing to buy", "place at least one placeholder: buying them all completes the salon");
        else if (placeholders > LevelFile.MaxPlaceholders)
            Add($"The salon has {placeholders} placeholders", $"delete some: a salon holds at most {LevelFile.MaxPlaceholders}");
        if (d.Pieces.Count > LevelFile.MaxEntries)
            Add($"The salon has {d.Pieces.Count} pieces", $"delete some: a salon holds at most {LevelFile.MaxEntries}");
        // Uses the top pieces alone: a station in a room, or one a placeholder unlocks, has to be
        // bought first and so cannot earn the first coins.
        if (!top.Any(p => p.Entry.Kind == EntryKind.Station))
            Add("No station is open at the start, so no customer can be served to earn the first coins", "place a station (not a placeholder) on the salon's floor");
    }

    /// <summary>
    /// Checks each piece by itself and against the names and keys seen so far. One piece may
    /// collect several problems, since most of the tests are independent.
    /// </summary>
    private static void Pieces(SalonDesign d, List<DesignProblem> problems)
    {
        // Ordinal comparison makes names and keys case-sensitive: "cut.1" and "Cut.1" are two
        // different names.
        var ids = new Dictionary<string, Piece>(StringComparer.Ordinal);
        var keys = new Dictionary<string, Piece>(StringComparer.Ordinal);
        var floors = d.Pieces.Where(p => p.Parent == 0 && p.Entry.Kind == EntryKind.Floor).ToList();
        foreach (var p in d.Pieces)
        {
            var e = p.Entry;
            void Add(string message, string fix) => problems.Add(new DesignProblem(p.Uid, message, fix));
            string what = Describe(e);
            if (e.Id is { } id)
            {
                // The first piece with a name keeps it and later ones are reported. The length
                // test sits in the else branch, so a repeated long name is reported only as a
                // repeat. Pieces without an id skip both tests.
                if (!ids.TryAdd(id, p))
                    Add($"The {what} has the name '{id}' of another piece", "rename it or delete one of the two");
                else if (id.Length > 24 || id.Any(char.IsControl))
                    Add($"The {what}'s name '{id}' is too long to read", "rename it with 24 letters or fewer");
            }
            if (e.Kind is EntryKind.Placeholder or EntryKind.AssistantPad)
            {
                // Placeholders and assistant pads share one set of keys, so a pad may not reuse a
                // placeholder's key either. As with names, the later piece is the one reported.
                if (!keys.TryAdd(e.Key, p))
                    Add($"The {what} keeps its progress under the key of another piece", "duplicate the piece again or delete one of the two");
                else if (e.Key.Length > LevelFile.MaxKeyLength || LevelFile.ReservedKeyPrefixes.Any(r => e.Key.StartsWith(r, StringComparison.Ordinal)))
                    Add($"The {what}'s save key '{e.Key}' is one the game cannot use", "delete the piece and place it again");
            }
            // The "or" patterns bind tighter than &&, so this reads as one of three kinds and a
            // price out of range. A price of 0 is reported; 1 and MaxPrice both pass.
            if (e.Kind is EntryKind.Placeholder or EntryKind.AssistantPad or EntryKind.CashierSpot && e.Price is < 1 or > DesignCommands.MaxPrice)
                Add($"The {what}'s price {e.Price} does not fit on its label", $"set a price from 1 to {DesignCommands.MaxPrice}");
            // A piece in a room stores its position relative to that room, so the distance limit
            // and the floor test need the world position.
            var at = d.WorldPosition(p);
            if (MathF.Abs(at.X) > LevelFile.MaxExtent - 20f || MathF.Abs(at.Z) > LevelFile.MaxExtent - 20f)
                Add($"The {what} stands too far from the salon's middle", "move it nearer the rest of the salon");
            if (e.Kind == EntryKind.Desk && e.PaymentSlots.Count is < DesignCommands.MinPaymentSlots or > DesignCommands.MaxPaymentSlots)
                Add($"The desk has {e.PaymentSlots.Count} payment slots", $"give it {DesignCommands.MinPaymentSlots} to {DesignCommands.MaxPaymentSlots}");
            // Floors, walls and decor may stand where they like; what people use must be on a floor.
            if (p.Parent == 0 && e.Kind is not (EntryKind.Floor or EntryKind.Wall or EntryKind.Decor or EntryKind.Door or EntryKind.Spawner) && !OnFloor(floors, at))
                Add($"The {what} is off the floor", "move it onto a floor patch or grow the floor under it");
            // The match fails for a parent that is missing or unlocks no room, and the test is
            // then skipped.
            if (p.Parent != 0 && d.Find(p.Parent)?.Entry.Unlock?.Room is { } room)
            {
                // Already in the room's own frame, so the room's turn needs no undoing. Only the
                // piece's middle is tested: a 6 by 6 room accepts -3 to 3 on both axes. The room's
                // Size is a Vector2 whose Y is the depth along Z.
                var local = e.Position;
                if (MathF.Abs(local.X) > room.Size.X * 0.5f || MathF.Abs(local.Z) > room.Size.Y * 0.5f)
                    Add($"The {what} stands outside its room", "move it inside the room or grow the room");
            }
        }
    }

    /// <summary>
    /// Floors are top pieces, so their stored position is also their world position. Being on any
    /// one floor is enough, and only the point itself is tested, not the piece's full size.
    /// </summary>
    private static bool OnFloor(List<Piece> floors, Vector3 at) => floors.Any(f => Inside(f.Entry.Position, f.Entry.Size.X, f.Entry.Size.Z, f.Entry.Yaw, at));

    private static bool Inside(Vector3 centre, float width, float depth, float yaw, Vector3 at)
    {
        // Turning the point back by the floor's yaw lets a turned floor be tested as a plain
        // rectangle. The small margin absorbs rounding, so a point right on the edge counts as
        // inside.
        var local = SalonDesign.Rotate(at - centre, -yaw);
        return MathF.Abs(local.X) <= width * 0.5f + 1e-3f && MathF.Abs(local.Z) <= depth * 0.5f + 1e-3f;
    }

    /// <summary>What a player or customer stands in to use a piece, as an upright box on the floor.</summary>
    private readonly record struct Zone(int Uid, string What, Vector2 Min, Vector2 Max);

    /// <summary>
    /// Where the player stands to buy, to hire, to pick up and to be paid: two such places
    /// overlapping would do two things at once. A placeholder's spot and what it unlocks never
    /// stand together, so a room's contents are not held against the room's own spot.
    /// </summary>
    private static void Overlaps(SalonDesign d, List<DesignProblem> problems)
    {
        // Only kinds with a case below get a zone; the others cannot take part in an overlap.
        var zones = new List<Zone>();
        foreach (var p in d.Pieces)
        {
            var e = p.Entry;
            switch (e.Kind)
            {
                case EntryKind.Placeholder:
                    zones.Add(ZoneOf(d, p, e.SpotOffset, new Vector2(Furniture.PlaceholderTriggerSize)));
                    break;
                case EntryKind.UpgradeSpot or EntryKind.CashierSpot or EntryKind.AssistantPad:
                    zones.Add(ZoneOf(d, p, Vector3.Zero, new Vector2(1.4f)));
                    break;
                case EntryKind.CollectPoint:
                    // The spot is shifted 0.2 along the shelf's own Z. Reachable starts its walk
                    // from the same offset, so change the two together.
                    zones.Add(ZoneOf(d, p, new Vector3(0f, 0f, -0.2f), new Vector2(1.6f, 1.3f)));
                    break;
            }
        }
        // Holds the pieces already reported, so one that overlaps several others is named once,
        // against the first overlap found.
        var reported = new HashSet<int>();
        for (int i = 0; i < zones.Count; i++)
        {
            for (int j = i + 1; j < zones.Count; j++)
            {
                var a = zones[i];
                var b = zones[j];
                // Tested both ways because either zone may belong to the room. Two pieces in the
                // same room are not within each other and are still compared.
                if (Within(d, a.Uid, b.Uid) || Within(d, b.Uid, a.Uid))
                    continue;
                var lo = Vector2.Max(a.Min, b.Min);
                var hi = Vector2.Min(a.Max, b.Max);
                // Overlaps of up to 0.05 on either axis are tolerated. Two 1.4 wide pads set 1
                // apart along X share 0.4 by 1.4; the smaller side, 0.4, rounded up to whole grid
                // steps, is the advised move. Add stands last so that only a real overlap marks
                // the piece as reported.
                if (hi.X - lo.X > 0.05f && hi.Y - lo.Y > 0.05f && reported.Add(b.Uid))
                    problems.Add(new DesignProblem(b.Uid, $"The {b.What} overlaps the {a.What}: standing there would do both", $"move it {MathF.Ceiling(MathF.Min(hi.X - lo.X, hi.Y - lo.Y) / SalonDesign.GridStep) * SalonDesign.GridStep:0.#} m away"));
            }
        }
    }

    /// <summary>Whether a piece stands inside the room of another (at any depth).</summary>
    private static bool Within(SalonDesign d, int inner, int outer)
    {
        // Climbs from parent to parent until it meets the outer piece or reaches the salon's
        // floor, so the parent links must not form a loop. A piece does not count as within
        // itself.
        for (var p = d.Find(inner); p is not null && p.Parent != 0; p = d.Find(p.Parent))
            if (p.Parent == outer)
                return true;
        return false;
    }

    private static Zone ZoneOf(SalonDesign d, Piece p, Vector3 offset, Vector2 size)
    {
        float yaw = d.WorldYaw(p);
        var centre = d.WorldPosition(p) + SalonDesign.Rotate(offset, yaw);
        // Quarter turns swap the sides; other turns take the box round the turned one.
        float r = yaw * MathF.PI / 180f;
        float c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
        // Half the sides of the upright box round the turned one. A 1.6 by 1.3 spot turned by 90
        // degrees becomes 1.3 by 1.6; at 45 degrees both sides grow to about 2.05, so odd angles
        // are judged more strictly.
        var half = new Vector2(size.X * c + size.Y * s, size.X * s + size.Y * c) * 0.5f;
        var at = new Vector2(centre.X, centre.Z);
        return new Zone(p.Uid, Describe(p.Entry), at - half, at + half);
    }

    /// <summary>
    /// A walk grid over every floor (rooms as bought), with walls, the desk's counter and the
    /// shelves' bodies in the way: customers walk from the entrance to each station and the
    /// desk, the player from a shelf to each station's drop ring and to every spot to buy.
    /// </summary>
    private static void Reachable(SalonDesign d, List<DesignProblem> problems)
    {
        // Without a grid nothing below can be tested, so the spread is the only problem reported.
        if (WalkGrid.Of(d) is not { } grid)
        {
            problems.Add(new DesignProblem(0, $"The floors spread over more than {WalkGrid.MaxSpan} m", "move the floors and rooms closer together"));
            return;
        }
        // Relies on Salon having found exactly one entrance.
        var entrance = d.Pieces.First(p => p.Parent == 0 && p.Entry.Kind == EntryKind.Spawner);
        var fromEntrance = grid.Flood(d.WorldPosition(entrance));
        // Each walking test below compares against this flood, so going on without it is
        // impossible.
        if (fromEntrance is null)
        {
            problems.Add(new DesignProblem(entrance.Uid, "The entrance does not open onto the floor", "move it to the floor's open edge"));
            return;
        }
        var shelves = d.Pieces.Where(p => p.Entry.Kind == EntryKind.CollectPoint).ToList();
        // Merges the floods of all shelves cell by cell, so a station passes if at least one shelf
        // can supply it. The indices match because both arrays come from the same grid.
        var fromShelf = new bool[fromEntrance.Length];
        foreach (var shelf in shelves)
        {
            var zone = d.WorldPosition(shelf) + SalonDesign.Rotate(new Vector3(0f, 0f, -0.2f), d.WorldYaw(shelf));
            if (grid.Flood(zone) is { } reached)
                for (int i = 0; i < reached.Length; i++)
                    fromShelf[i] |= reached[i];
            else
                problems.Add(new DesignProblem(shelf.Uid, "Nobody can stand in front of the shelf", "move it away from the wall or turn it to face the floor"));
        }
        foreach (var p in d.Pieces)
        {
            var e = p.Entry;
            string what = Describe(e);
            var at = d.WorldPosition(p);
            float yaw = d.WorldYaw(p);
            // A placeholder that unlocks a station is tested like an open one, so the way to it
            // must exist before it is bought.
            bool station = e.Kind == EntryKind.Station || (e.Kind == EntryKind.Placeholder && e.Unlock?.Station is not null);
            if (station)
            {
                if (!grid.Reaches(fromEntrance, at))
                    problems.Add(new DesignProblem(p.Uid, $"Customers cannot walk from the entrance to the {what}", "open a way to it: move walls or join the floors"));
                else if (!grid.Reaches(fromShelf, at + SalonDesign.Rotate(Stations.DropZoneOffset, yaw)))
                    problems.Add(new DesignProblem(p.Uid, $"Supplies cannot be carried from a shelf to the {what}", "open a way from a shelf to its drop ring"));
            }
            // Independent of the station test, so a placeholder for a station can be reported
            // twice: once for its station, once for the spot where it is bought.
            if (e.Kind is EntryKind.Placeholder or EntryKind.UpgradeSpot or EntryKind.CashierSpot or EntryKind.AssistantPad
                && !grid.Reaches(fromEntrance, at + SalonDesign.Rotate(e.SpotOffset, yaw)))
                problems.Add(new DesignProblem(p.Uid, $"The {what} cannot be walked to", "move it where the floor is open to the entrance"));
            if (e.Kind == EntryKind.Desk)
            {
                // All payment slots must be reachable, but the first one that is not ends the
                // loop, giving one problem per desk.
                foreach (var slot in e.PaymentSlots)
                {
                    if (!grid.Reaches(fromEntrance, at + SalonDesign.Rotate(slot, yaw)))
                    {
                        problems.Add(new DesignProblem(p.Uid, "Customers cannot reach the desk to pay", "turn the desk so its front faces the open floor"));
                        break;
                    }
                }
            }
        }
    }

    /// <summary>The level file's own checks on what the design would write, said at the piece they name.</summary>
    private static void Format(SalonDesign d, List<DesignProblem> problems)
    {
        // Writes the design out and parses the text back; the parsed level is dropped, as only a
        // refusal matters. Other exception types pass through to the caller.
        try
        {
            LevelFile.Parse("design.json", LevelWriter.Write(d.ToLevel("design.json")));
        }
        catch (LevelFormatException e)
        {
            int uid = 0;
            var m = EntryIndex().Match(e.Message);
            if (m.Success)
            {
                // The number in the message is used as a zero-based index into the top pieces:
                // "entry 3" selects the fourth. This holds only while ToLevel writes them in this
                // order. With no number, or one past the end, the problem stays with the salon as
                // a whole.
                var top = d.Pieces.Where(p => p.Parent == 0).ToList();
                int i = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (i < top.Count)
                    uid = top[i].Uid;
            }
            // Drops the file name passed to Parse above, which means nothing to the player; the
            // two spellings must stay the same.
            string message = e.Message.StartsWith("design.json: ", StringComparison.Ordinal) ? e.Message["design.json: ".Length..] : e.Message;
            problems.Add(new DesignProblem(uid, message, "change the piece as the message says"));
        }
    }

    [GeneratedRegex(@"entry (\d+)")]
    private static partial Regex EntryIndex();

    /// <summary>A piece as the player knows it: "placeholder 'cut.2'", "desk".</summary>
    public static string Describe(LevelEntry e)
    {
        // The guarded placeholder arm covers rooms only; other placeholders fall to the last arm
        // with the remaining kinds and take the level file's own type name.
        string kind = e.Kind switch
        {
            EntryKind.Spawner => "entrance",
            EntryKind.CollectPoint => "shelf",
            EntryKind.UpgradeSpot => "upgrades pad",
            EntryKind.CashierSpot => "cashier pad",
            EntryKind.AssistantPad => "assistant pad",
            EntryKind.PlayerStart => "player start",
            EntryKind.Placeholder when e.Unlock?.Room is not null => "room placeholder",
            _ => LevelFile.TypeName(e.Kind),
        };
        return e.Id is null ? kind : $"{kind} '{e.Id}'";
    }
}
