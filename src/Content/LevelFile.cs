/*
 * Turns level JSON into checked LevelData records and refuses bad input with a
 * LevelFormatException that says where the trouble is. LoadAll picks and orders the files, and
 * Load reads one under a byte limit and hands its text to Parse. Parse walks the entries through
 * ReadEntry, which calls itself for the contents of rooms, while the nested Reader checks single
 * fields and words the complaints. CheckPieces then judges the level as a whole, and only after
 * each file has passed does LoadAll compare save keys and cashier prices between levels. The
 * static state is lookup tables that the methods here only read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Calendra.Content;

/// <summary>A level file that cannot be used; the message names the file, the entry and the field.</summary>
public sealed class LevelFormatException(string message) : Exception(message);

/// <summary>
/// Reads and checks level files. A level is a JSON object with a "name" and an "entries"
/// list; each entry has a "type" and the fields of that type. Anything wrong stops the load
/// with one message, so a broken file never becomes a half-built salon.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Both minimums are inclusive and apply to a desk entry: 3 payment slots pass and 2 are
    /// refused, 8 money points pass and 7 are refused.
    /// </summary>
    public const int MinPaymentSlots = 3;
    public const int MinMoneyPoints = 8;

    // Limits well above any salon we build, low enough that a damaged or hostile file cannot
    // make the start-up run out of memory: the pools and the floor grid are sized from these.
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>
    /// Tested on the number of matching files before the first of them is opened.
    /// </summary>
    public const int MaxLevelFiles = 64;
    /// <summary>
    /// Applied twice: Parse tests the top-level list before reading it, and CheckPieces tests the
    /// total once the contents of rooms are counted in. A file with 400 top-level entries and 150
    /// inside rooms passes the first test and fails the second.
    /// </summary>
    public const int MaxEntries = 500;
    /// <summary>
    /// Counts placeholders at the top level and inside rooms together.
    /// </summary>
    public const int MaxPlaceholders = 64;
    public const int MaxPaymentSlots = 16;
    public const int MaxMoneyPoints = 64;
    /// <summary>
    /// Counted in UTF-16 characters as string.Length gives them, not in bytes; exactly 100 is
    /// accepted.
    /// </summary>
    public const int MaxKeyLength = 100;

    /// <summary>How far from the salon's middle any point or size may reach, in metres.</summary>
    public const float MaxExtent = 500f;

    /// <summary>
    /// Key families the game writes for itself. A placeholder given one of these would share its
    /// value with the money, the level index, an upgrade, a setting, a hint or a part payment.
    /// </summary>
    public static IReadOnlyList<string> ReservedKeyPrefixes { get; } = ["com.quillory.", "settings.", "salon.hint.", EmptySpot.PaidKeyPrefix, "assistant.", AwayEarnings.KeyPrefix, AwayEarnings.LastSeenKey];

    /// <summary>
    /// Spelling of each "type" value in a file. The comparison is ordinal, so "Desk" is an unknown
    /// type. TypeName searches this table backwards to word complaints, so a new EntryKind needs a
    /// line here or TypeName throws for it.
    /// </summary>
    private static readonly Dictionary<string, EntryKind> _kinds = new(StringComparer.Ordinal)
    {
        ["floor"] = EntryKind.Floor,
        ["wall"] = EntryKind.Wall,
        ["playerStart"] = EntryKind.PlayerStart,
        ["desk"] = EntryKind.Desk,
        ["spawner"] = EntryKind.Spawner,
        ["cashierSpot"] = EntryKind.CashierSpot,
        ["upgradeSpot"] = EntryKind.UpgradeSpot,
        ["collectPoint"] = EntryKind.CollectPoint,
        ["station"] = EntryKind.Station,
        ["placeholder"] = EntryKind.Placeholder,
        ["door"] = EntryKind.Door,
        ["decor"] = EntryKind.Decor,
        ["assistantPad"] = EntryKind.AssistantPad,
    };

    /// <summary>
    /// Built from the shared station list, so a kind added there can be read here without another
    /// edit. ToDictionary throws on a repeated FileName, which would make the whole class unusable,
    /// so those names must stay unique.
    /// </summary>
    private static readonly Dictionary<string, StationKind> _stations = Templates.StationKinds.All.ToDictionary(k => k.FileName, k => k.Kind, StringComparer.Ordinal);

    /// <summary>What may stand inside a room.</summary>
    /// <summary>The looks Furniture.Decor builds; "box" is a plain coloured block of the entry's size.</summary>
    private static readonly string[] _decorLooks = ["plant", "rug", "sofa", "lamp", "box"];

    /// <summary>
    /// ReadEntry refuses other kinds inside a room. CheckPieces leans on this: it counts desks,
    /// spawners, cashier spots, floors, upgrade spots and assistant pads in the top-level list
    /// alone, so allowing one of them here means changing its count there. Since a placeholder is
    /// allowed, a room can hold another room.
    /// </summary>
    private static readonly HashSet<EntryKind> _roomContents = [EntryKind.Station, EntryKind.Placeholder, EntryKind.CollectPoint, EntryKind.Decor, EntryKind.Wall];

    /// <summary>The level folder beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Levels");

    /// <summary>
    /// Returns a level that has passed its own checks; the comparisons between levels are made only
    /// in LoadAll. Read failures and bad UTF-8 are turned into LevelFormatException, so a caller
    /// has one exception type to handle for them.
    /// </summary>
    public static LevelData Load(string path)
    {
        // Complaints carry the bare file name, not the full path, and the same name becomes
        // LevelData.FileName.
        string name = Path.GetFileName(path);
        string json;
        try
        {
            // The LevelFormatExceptions thrown inside ReadLimited match neither catch below, so
            // they reach the caller with their own wording.
            json = ReadLimited(name, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{name}: cannot be read: {e.Message}");
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new LevelFormatException($"{name}: is not UTF-8 text");
        }
        return Parse(name, json);
    }

    /// <summary>
    /// The text of a level file no larger than the limit. A pipe or a device reports a size of
    /// 0, so it is refused before it is opened: opening a pipe waits for a writer for good.
    /// </summary>
    private static string ReadLimited(string name, string path)
    {
        // FileInfo keeps the size it saw, so the tests below work on one measurement; the read
        // loop guards against a file that changes afterwards.
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new LevelFormatException($"{name}: cannot be read: the file does not exist");
        long size = info.Length;
        if (size == 0)
            throw new LevelFormatException($"{name}: is empty or not a regular file (a pipe or a device)");
        if (size > MaxFileBytes)
            throw new LevelFormatException($"{name}: is {size} bytes; a level file may hold at most {MaxFileBytes}");
        // The buffer is one byte longer than the limit so that an overrun can be seen: a read
        // count of MaxFileBytes is accepted, and one more byte proves the file is too long.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        // Read no more than the limit even if the file grew since it was measured.
        var buffer = new byte[MaxFileBytes + 1];
        int read = 0, n;
        // Stream.Read may return fewer bytes than asked for, so it is repeated until it returns 0
        // at the end of the file or the buffer is full.
        while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0)
            read += n;
        if (read > MaxFileBytes)
            throw new LevelFormatException($"{name}: grew past {MaxFileBytes} bytes while it was read");
        // The second constructor argument makes invalid bytes throw instead of becoming
        // replacement characters; Load catches that. GetString keeps a leading byte order mark,
        // which the JSON parser would reject, so it is trimmed here.
        return new System.Text.UTF8Encoding(false, true).GetString(buffer, 0, read).TrimStart('\uFEFF');
    }

    /// <summary>Every level file (levelN.json) in a folder, in level order.</summary>
    public static List<LevelData> LoadAll(string folder)
    {
        // One bad file stops the whole load, and the list returned is never empty.
        if (!Directory.Exists(folder))
            throw new LevelFormatException($"{folder}: the level folder does not exist");
        // The wildcard also matches names such as "levels.json", for which LevelNumber gives -1
        // and the filter drops them. Sorting by number puts level10 after level2, which sorting by
        // name would not.
        var files = Directory.GetFiles(folder, "level*.json")
            .Select(f => (File: f, Number: LevelNumber(f)))
            .Where(f => f.Number >= 0)
            .OrderBy(f => f.Number)
            .ToList();
        if (files.Count == 0)
            throw new LevelFormatException($"{folder}: no level files (level1.json, level2.json, ...)");
        if (files.Count > MaxLevelFiles)
            throw new LevelFormatException($"{folder}: {files.Count} level files; the game takes at most {MaxLevelFiles}");
        var levels = files.Select(f => Load(f.File)).ToList();
        // Both comparisons need levels that Parse has accepted: the price check takes the first
        // cashier spot of each, and CheckPieces has made sure there is exactly one.
        CheckKeysAcrossLevels(levels);
        CheckCashierPrice(levels);
        return levels;
    }

    /// <summary>The price of hiring the cashier, the same in every salon (the hire is bought once for the whole game).</summary>
    public static int CashierPrice(IReadOnlyList<LevelData> levels) =>
        levels.Count == 0 ? 0 : levels[0].Entries.First(e => e.Kind == EntryKind.CashierSpot).Price;

    /// <summary>
    /// The most any of the salons can take in an hour: every spawner sending a customer at its
    /// shortest interval, each charged at its desk's price. A stored trading rate above it was
    /// not made by the game.
    /// </summary>
    public static int MaxRatePerHour(IReadOnlyList<LevelData> levels)
    {
        // Worked out in long and double and capped at int.MaxValue before the cast, so a high
        // charge with a short interval cannot overflow. With a charge of 10 and a shortest
        // interval of 7 seconds, 3600 / 7 is about 514.3 customers, rounded up to 515, which gives
        // 5150.
        long best = 0;
        foreach (var level in levels)
        {
            var entries = level.AllEntries().ToList();
            // The dearest desk counts if there are several, and a level without a desk gives 0.
            long charge = entries.Where(e => e.Kind == EntryKind.Desk).Select(e => (long)e.Charge).DefaultIfEmpty(0).Max();
            // The interval test keeps out entries left at the default of 0, which would divide to
            // infinity.
            double customers = entries.Where(e => e.Kind == EntryKind.Spawner && e.MinInterval > 0).Sum(e => 3600.0 / e.MinInterval);
            // Rounding the customers up before multiplying keeps the result an upper bound. The
            // best single level is kept; levels are not added together.
            best = Math.Max(best, (long)Math.Min(Math.Ceiling(customers) * charge, int.MaxValue));
        }
        return (int)best;
    }

    // The hire row is built once with one price; a salon asking another would be silently ignored.
    private static void CheckCashierPrice(List<LevelData> levels)
    {
        // The first level sets the price and the later ones are held to it, so the complaint names
        // the later file even if the first holds the mistake.
        int price = CashierPrice(levels);
        foreach (var level in levels.Skip(1))
        {
            int own = level.Entries.First(e => e.Kind == EntryKind.CashierSpot).Price;
            if (own != price)
                throw new LevelFormatException($"{level.FileName}: the cashier spot's 'price' ({own}) differs from {levels[0].FileName}'s ({price}); the cashier is hired once for every salon");
        }
    }

    /// <summary>
    /// Needs no file on disk: fileName only labels complaints and the result. It checks the level
    /// by itself and knows nothing of other levels.
    /// </summary>
    public static LevelData Parse(string fileName, string json)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are tolerated for hand-edited files. A property written
            // twice in one object is an error, where otherwise the last value would win unnoticed.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new LevelFormatException($"{fileName}: not valid JSON (line {(e.LineNumber ?? 0) + 1}): {FirstSentence(e.Message)}");
        }
        // The elements are views into the document and stop working once it is disposed, so the
        // reading has to finish inside this block. The records hold their own strings and numbers
        // and outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new LevelFormatException($"{fileName}: the level must be a JSON object");
            var top = new Reader(fileName, fileName, root);
            string name = top.String("name");
            var list = top.Array("entries");
            if (list.GetArrayLength() > MaxEntries)
                throw new LevelFormatException($"{fileName}: field 'entries' has {list.GetArrayLength()} entries; a level may have at most {MaxEntries}");
            var entries = new List<LevelEntry>(list.GetArrayLength());
            int i = 0;
            // Arguments are evaluated from left to right, so the text and the index both get the
            // value of i before it goes up. Entries are numbered from 0.
            foreach (var item in list.EnumerateArray())
                entries.Add(ReadEntry(fileName, $"{fileName}: entry {i}", i++, item, inRoom: false));
            // The checks run on the finished record because they need AllEntries to reach into
            // rooms.
            var level = new LevelData(fileName, name, entries);
            CheckPieces(level);
            return level;
        }
    }

    /// <summary>
    /// Reads one entry: type first, then the fields common to all kinds, then those of its own
    /// kind. A placeholder that unlocks a room leads back here through ReadUnlock with inRoom set.
    /// That recursion ends because the JSON parser limits how deeply objects may nest.
    /// </summary>
    private static LevelEntry ReadEntry(string fileName, string where, int index, JsonElement item, bool inRoom)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw new LevelFormatException($"{where}: must be an object");
        var r = new Reader(fileName, where, item);
        string type = r.String("type");
        if (!_kinds.TryGetValue(type, out var kind))
            throw new LevelFormatException($"{where}: field 'type': unknown type '{type}' (expected one of {string.Join(", ", _kinds.Keys)})");
        string? id = r.OptionalString("id");
        // The reader is replaced once type and id are known, so later complaints can be found in
        // the file by name: "level1.json: entry 4" becomes "level1.json: entry 4 (station
        // 'wash')".
        r = new Reader(fileName, id is null ? $"{where} ({type})" : $"{where} ({type} '{id}')", item);
        if (inRoom && !_roomContents.Contains(kind))
            throw new LevelFormatException($"{r.Where}: field 'type': a {type} cannot stand inside a room");

        // Position is required whatever the kind, while a missing yaw means 0. The cases below
        // copy this record with their own fields added, so a field they do not read keeps its
        // default.
        var entry = new LevelEntry
        {
            Kind = kind,
            Index = index,
            Id = id,
            Position = r.Point("position"),
            Yaw = r.OptionalNumber("yaw", 0f),
        };
        switch (kind)
        {
            case EntryKind.Floor:
                return entry with { Size = r.Size2("size") };
            case EntryKind.Wall:
                return entry with { Size = r.Size3("size") };
            case EntryKind.Decor:
                string look = r.String("look");
                if (!_decorLooks.Contains(look))
                    throw new LevelFormatException($"{r.Where}: field 'look': unknown decor look '{look}' (expected one of {string.Join(", ", _decorLooks)})");
                // Size and colour may be left out for any look, giving a 1 x 1 x 1 extent and
                // white.
                return entry with { Look = look, Size = r.OptionalSize3("size", Vector3.One), Color = r.OptionalColor("color") };
            case EntryKind.Desk:
            {
                var slots = r.Array("paymentSlots");
                var points = new List<Vector3>();
                // k numbers the slots so that a bad one is named exactly, such as
                // 'paymentSlots[2]' for the third.
                int k = 0;
                foreach (var slot in slots.EnumerateArray())
                    points.Add(r.PointValue($"paymentSlots[{k++}]", slot));
                if (points.Count < MinPaymentSlots)
                    throw new LevelFormatException($"{r.Where}: field 'paymentSlots' needs at least {MinPaymentSlots} slots; found {points.Count}");
                if (points.Count > MaxPaymentSlots)
                    throw new LevelFormatException($"{r.Where}: field 'paymentSlots' may have at most {MaxPaymentSlots} slots; found {points.Count}");
                int moneyPoints = r.PositiveInt("moneyPoints");
                if (moneyPoints < MinMoneyPoints)
                    throw new LevelFormatException($"{r.Where}: field 'moneyPoints' needs at least {MinMoneyPoints}; found {moneyPoints}");
                if (moneyPoints > MaxMoneyPoints)
                    throw new LevelFormatException($"{r.Where}: field 'moneyPoints' may be at most {MaxMoneyPoints}; found {moneyPoints}");
                return entry with { Charge = r.PositiveInt("charge"), PaymentSlots = points, MoneyPoints = moneyPoints };
            }
            case EntryKind.Spawner:
            {
                float min = r.PositiveNumber("minInterval");
                float max = r.PositiveNumber("maxInterval");
                // Equal values are allowed and give a spawner with a fixed interval.
                if (max < min)
                    throw new LevelFormatException($"{r.Where}: field 'maxInterval' must not be below 'minInterval' ({max} < {min})");
                return entry with { MinInterval = min, MaxInterval = max };
            }
            case EntryKind.CashierSpot:
                return entry with { Price = r.PositiveInt("price") };
            case EntryKind.AssistantPad:
                return entry with { Price = r.PositiveInt("price"), Key = r.Key("key") };
            case EntryKind.CollectPoint:
                // The id was read as optional above; kinds that must have a name insist on it
                // here.
                r.RequireId(id);
                return entry;
            case EntryKind.Station:
                r.RequireId(id);
                return entry with { Station = ReadStation(r, item) };
            case EntryKind.Placeholder:
                r.RequireId(id);
                return entry with
                {
                    Price = r.PositiveInt("price"),
                    Key = r.Key("key"),
                    Unlock = ReadUnlock(fileName, r, item),
                    SpotOffset = r.OptionalPoint("spotOffset"),
                };
            // Player starts, upgrade spots and doors take nothing beyond the common fields. A new
            // kind that does have fields also lands here, with those fields silently unread, until
            // it gets its own case.
            default:
                return entry;
        }
    }

    /// <summary>
    /// Serves both a station standing in the level and one that a placeholder unlocks; the reader
    /// passed in decides which object the fields come from.
    /// </summary>
    private static StationSpec ReadStation(Reader r, JsonElement item)
    {
        string kindName = r.String("kind");
        if (!_stations.TryGetValue(kindName, out var kind))
            throw new LevelFormatException($"{r.Where}: field 'kind': unknown station kind '{kindName}' (expected one of {string.Join(", ", _stations.Keys)})");
        var hairElement = r.Object("hair");
        var hair = new Reader(r.FileName, r.Where, hairElement, "hair.");
        // The initial list must hold at least one type. The final list must be present too, but
        // may be empty.
        var initial = hair.HairList("initial");
        if (initial.Count == 0)
            throw new LevelFormatException($"{r.Where}: field 'hair.initial' must list at least one hair type");
        var layout = new HairSpec(hair.OptionalBool("dirty", false), initial, hair.HairList("final"));
        return new StationSpec(kind, r.OptionalBool("fill", false), layout);
    }

    /// <summary>
    /// Fills exactly one half of the UnlockSpec and leaves the other null, which is what IsRoom and
    /// LevelData.AllEntries go by.
    /// </summary>
    private static UnlockSpec ReadUnlock(string fileName, Reader r, JsonElement item)
    {
        var unlock = r.Object("unlocks");
        // The "unlocks." prefix makes complaints name the nested field, for example
        // 'unlocks.size', while still pointing at the placeholder's entry.
        var u = new Reader(fileName, r.Where, unlock, "unlocks.");
        string what = u.String("what");
        switch (what)
        {
            case "station":
                return new UnlockSpec(ReadStation(u, unlock), null);
            case "room":
            {
                var size = u.Size2("size");
                float height = u.OptionalNumber("wallHeight", 1.6f);
                var contents = new List<LevelEntry>();
                // A room without "contents" is simply empty. An explicit null is refused here,
                // unlike in the Reader's optional fields, where null counts as missing.
                if (unlock.TryGetProperty("contents", out var list))
                {
                    if (list.ValueKind != JsonValueKind.Array)
                        throw new LevelFormatException($"{r.Where}: field 'unlocks.contents' must be a list");
                    int i = 0;
                    // The placeholder's own description goes in front, so a complaint shows the
                    // way down to the inner entry. Numbering starts again at 0 in each room.
                    foreach (var inner in list.EnumerateArray())
                        contents.Add(ReadEntry(fileName, $"{r.Where} contents {i}", i++, inner, inRoom: true));
                }
                // Size2 puts the depth in Z, so a size of [6, 4] arrives as (6, 0, 4) and is
                // stored as (6, 4).
                return new UnlockSpec(null, new RoomSpec(new Vector2(size.X, size.Z), height, contents));
            }
            default:
                throw new LevelFormatException($"{r.Where}: field 'unlocks.what' must be \"station\" or \"room\"; found '{what}'");
        }
    }

    /// <summary>
    /// Rules that one entry cannot show by itself: how many of each piece there are, where they
    /// stand, and that ids and keys are unique. It stops at the first breach, so a file with
    /// several mistakes reports one for each load.
    /// </summary>
    private static void CheckPieces(LevelData level)
    {
        string file = level.FileName;
        var top = level.Entries;
        One(EntryKind.Desk, "desk");
        One(EntryKind.Spawner, "spawner");
        One(EntryKind.CashierSpot, "cashier spot (cashierSpot)");
        // An L-shaped salon or rooms joined by a corridor lay several floor patches side by side.
        AtLeastOne(EntryKind.Floor, "walkable floor");
        if (top.Count(e => e.Kind == EntryKind.AssistantPad) > 1)
            throw new LevelFormatException($"{file}: field 'entries' may have at most one assistant pad (assistantPad); found {top.Count(e => e.Kind == EntryKind.AssistantPad)}");
        AtLeastOne(EntryKind.UpgradeSpot, "upgrade spot (upgradeSpot)");
        // A collect point may stand inside a room that is still to be bought, so the rooms are
        // searched as well.
        if (!level.AllEntries().Any(e => e.Kind == EntryKind.CollectPoint))
            throw new LevelFormatException($"{file}: field 'entries' needs at least one collect point (collectPoint); found none");

        int all = level.AllEntries().Count();
        if (all > MaxEntries)
            throw new LevelFormatException($"{file}: field 'entries' has {all} entries with the rooms' contents; a level may have at most {MaxEntries}");
        int placeholders = level.AllEntries().Count(e => e.Kind == EntryKind.Placeholder);
        if (placeholders > MaxPlaceholders)
            throw new LevelFormatException($"{file}: field 'entries' has {placeholders} placeholders; a level may have at most {MaxPlaceholders}");

        // A salon is completed by buying what its placeholders hold: with none it never ends.
        if (placeholders == 0)
            throw new LevelFormatException($"{file}: field 'entries' needs at least one placeholder; found none, so the salon could never be completed");
        // Comes after the floor count, so a level with no floor is told that, and not that its
        // first piece stands off every floor.
        CheckOnFloor(level);

        var ids = new Dictionary<string, LevelEntry>(StringComparer.Ordinal);
        var keys = new Dictionary<string, LevelEntry>(StringComparer.Ordinal);
        // Ids are optional and skipped when absent. TryAdd leaves the first holder in place, so
        // the complaint can name the entry that already has the id or key. Both comparisons are
        // case-sensitive.
        foreach (var e in level.AllEntries())
        {
            if (e.Id is { } id && !ids.TryAdd(id, e))
                throw new LevelFormatException($"{file}: entry {e.Index} ({TypeName(e.Kind)} '{id}'): field 'id' repeats entry {ids[id].Index}");
            if (HasKey(e) && !keys.TryAdd(e.Key, e))
                throw new LevelFormatException($"{file}: entry {e.Index} ({TypeName(e.Kind)}{(e.Id is null ? "" : $" '{e.Id}'")}): field 'key' '{e.Key}' is already the key of '{keys[e.Key].Id ?? TypeName(keys[e.Key].Kind)}'");
        }

        void One(EntryKind kind, string what)
        {
            int n = top.Count(e => e.Kind == kind);
            if (n != 1)
                throw new LevelFormatException($"{file}: field 'entries' needs exactly one {what}; found {n}");
        }

        void AtLeastOne(EntryKind kind, string what)
        {
            if (!top.Any(e => e.Kind == kind))
                throw new LevelFormatException($"{file}: field 'entries' needs at least one {what}; found none");
        }
    }

    /// <summary>The pieces a customer and the player walk between, which must stand on the floor.</summary>
    private static readonly HashSet<EntryKind> _onFloor = [EntryKind.PlayerStart, EntryKind.Desk, EntryKind.CashierSpot, EntryKind.Station, EntryKind.Placeholder, EntryKind.CollectPoint, EntryKind.UpgradeSpot, EntryKind.AssistantPad];

    /// <summary>
    /// Refuses a floor too small for the salon on it: the desk, the stations, the placeholders
    /// and the rest must stand on a floor patch, or no customer can reach them (a 1 cm floor
    /// served no one in ten minutes).
    /// </summary>
    private static void CheckOnFloor(LevelData level)
    {
        // Slack in metres for a piece set right at the edge: a floor 10 wide centred on x = 0
        // takes pieces up to x = 5.05.
        const float Slack = 0.05f;
        var floors = level.Entries.Where(e => e.Kind == EntryKind.Floor).ToList();
        // Only top-level entries are tested, and lying within one patch is enough. Positions are
        // compared with the middle of the floor, so half the size is allowed each way; height
        // plays no part.
        foreach (var e in level.Entries)
        {
            if (!_onFloor.Contains(e.Kind))
                continue;
            bool on = floors.Any(f =>
                MathF.Abs(e.Position.X - f.Position.X) <= f.Size.X * 0.5f + Slack
                && MathF.Abs(e.Position.Z - f.Position.Z) <= f.Size.Z * 0.5f + Slack);
            if (!on)
                throw new LevelFormatException($"{level.FileName}: entry {e.Index} ({TypeName(e.Kind)}{(e.Id is null ? "" : $" '{e.Id}'")}): stands at ({e.Position.X.ToString(CultureInfo.InvariantCulture)}, {e.Position.Z.ToString(CultureInfo.InvariantCulture)}), off every floor, so no customer could be served there; make the floor larger or move it");
        }
    }

    /// <summary>
    /// Repeats within one level were refused by CheckPieces, so this looks only for a key held by
    /// two files. Owners are compared by file name, which must therefore differ between the levels
    /// passed in.
    /// </summary>
    private static void CheckKeysAcrossLevels(List<LevelData> levels)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            foreach (var e in level.AllEntries())
            {
                if (!HasKey(e))
                    continue;
                if (owners.TryGetValue(e.Key, out var other) && other != level.FileName)
                    throw new LevelFormatException($"{level.FileName}: entry {e.Index} ({TypeName(e.Kind)}{(e.Id is null ? "" : $" '{e.Id}'")}): field 'key' '{e.Key}' is also used in {other}");
                owners[e.Key] = level.FileName;
            }
        }
    }

    // Placeholders and the assistant pad each keep a value of their own in the save.
    private static bool HasKey(LevelEntry e) => e.Kind is EntryKind.Placeholder or EntryKind.AssistantPad;

    /// <summary>
    /// Searches the table by value and throws if the kind has no entry. It is a linear search, fine
    /// for wording a complaint but not meant for a busy loop.
    /// </summary>
    public static string TypeName(EntryKind kind) => _kinds.First(p => p.Value == kind).Key;

    /// <summary>A station kind as level files name it ("hairCut").</summary>
    public static string StationName(StationKind kind) => _stations.First(p => p.Value == kind).Key;

    /// <summary>The decor looks a level file may ask for.</summary>
    public static IReadOnlyList<string> DecorLooks => _decorLooks;

    /// <summary>
    /// Gives the number after "level", or -1 for a name that is not a level file. NumberStyles.None
    /// accepts digits alone, so "level-2", "level 2" and a bare "level" give -1, as does a number
    /// too large for int; a real level number is therefore never negative.
    /// </summary>
    private static int LevelNumber(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        return stem.StartsWith("level", StringComparison.Ordinal)
            && int.TryParse(stem.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    /// <summary>
    /// The parser's messages go on after the first sentence with line and byte positions, which
    /// Parse already reports in its own form. Text without ". " is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message;
    }

    /// <summary>Reads the fields of one JSON object, naming them in any complaint.</summary>
    private readonly struct Reader(string fileName, string where, JsonElement obj, string prefix = "")
    {
        public string FileName => fileName;

        public string Where => where;

        /// <summary>
        /// Builds the exception and leaves the throw to the caller, so the compiler can see that
        /// the path ends there.
        /// </summary>
        private LevelFormatException Bad(string field, string problem) =>
            new($"{where}: field '{prefix}{field}' {problem}");

        /// <summary>
        /// An explicit null counts as missing, so neither leaves a required field unset.
        /// </summary>
        private JsonElement Required(string field)
        {
            if (!obj.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
                throw Bad(field, "is missing");
            return value;
        }

        public void RequireId(string? id)
        {
            if (string.IsNullOrWhiteSpace(id))
                throw Bad("id", "is missing (this type needs a name)");
        }

        /// <summary>
        /// Text made of spaces alone is refused along with empty text; accepted text is returned as
        /// written, not trimmed.
        /// </summary>
        public string String(string field)
        {
            var v = Required(field);
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw Bad(field, "must be a non-empty string");
            return v.GetString()!;
        }

        /// <summary>
        /// Null means the field is absent or null. A value that is there but blank or not text is
        /// still an error, so a mistake is not taken for an omission.
        /// </summary>
        public string? OptionalString(string field)
        {
            if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
                return null;
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw Bad(field, "must be a non-empty string");
            return v.GetString();
        }

        public JsonElement Array(string field)
        {
            var v = Required(field);
            if (v.ValueKind != JsonValueKind.Array)
                throw Bad(field, "must be a list");
            return v;
        }

        public JsonElement Object(string field)
        {
            var v = Required(field);
            if (v.ValueKind != JsonValueKind.Object)
                throw Bad(field, "must be an object");
            return v;
        }

        /// <summary>A persisted key: short, and none of the game's own.</summary>
        public string Key(string field)
        {
            string key = String(field);
            if (key.Length > MaxKeyLength)
                throw Bad(field, $"is {key.Length} characters long; a key may have at most {MaxKeyLength}");
            // Matched from the start and case-sensitively, so a reserved word further along in the
            // key does no harm.
            foreach (var reserved in ReservedKeyPrefixes)
                if (key.StartsWith(reserved, StringComparison.Ordinal))
                    throw Bad(field, $"'{key}' is one of the game's own keys ({reserved}...)");
            return key;
        }

        /// <summary>
        /// TryGetInt32 refuses fractions and values outside the int range, so 2.5 and 3000000000
        /// both get the same complaint as 0.
        /// </summary>
        public int PositiveInt(string field)
        {
            var v = Required(field);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n <= 0)
                throw Bad(field, "must be a positive whole number");
            return n;
        }

        public float PositiveNumber(string field)
        {
            float n = Number(field, Required(field));
            if (!(n > 0f))
                throw Bad(field, "must be a positive number");
            return n;
        }

        /// <summary>
        /// The fallback stands in for a missing or null field only; a value of the wrong type still
        /// throws.
        /// </summary>
        public float OptionalNumber(string field, float fallback) =>
            obj.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null ? Number(field, v) : fallback;

        public bool OptionalBool(string field, bool fallback)
        {
            if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
                return fallback;
            // GetBoolean throws its own exception for other kinds of value, so the kind is tested
            // first to give a complaint that names the field.
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw Bad(field, "must be true or false");
            return v.GetBoolean();
        }

        /// <summary>A floor point: [x, z] or [x, y, z].</summary>
        public Vector3 Point(string field) => PointValue(field, Required(field));

        public Vector3 OptionalPoint(string field) =>
            obj.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null ? PointValue(field, v) : Vector3.Zero;

        /// <summary>
        /// Two numbers are x and z with a height of 0, so [3, 5] becomes (3, 0, 5); three are taken
        /// in x, y, z order.
        /// </summary>
        public Vector3 PointValue(string field, JsonElement v)
        {
            var n = Numbers(field, v, 2, 3, "must be [x, z] or [x, y, z]");
            return n.Length == 2 ? new Vector3(n[0], 0f, n[1]) : new Vector3(n[0], n[1], n[2]);
        }

        /// <summary>A floor size [width, depth], both above zero, as (width, 0, depth).</summary>
        public Vector3 Size2(string field)
        {
            var n = Numbers(field, Required(field), 2, 2, "must be [width, depth]");
            if (!(n[0] > 0f && n[1] > 0f))
                throw Bad(field, "must have a width and depth above zero");
            return new Vector3(n[0], 0f, n[1]);
        }

        public Vector3 Size3(string field) => Size3Value(field, Required(field));

        public Vector3 OptionalSize3(string field, Vector3 fallback) =>
            obj.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null ? Size3Value(field, v) : fallback;

        /// <summary>
        /// Zero is refused as well as negative sides, so an entry read through here has some
        /// volume. The upper bound comes from Numbers.
        /// </summary>
        private Vector3 Size3Value(string field, JsonElement v)
        {
            var n = Numbers(field, v, 3, 3, "must be [width, height, depth]");
            if (!(n[0] > 0f && n[1] > 0f && n[2] > 0f))
                throw Bad(field, "must have every side above zero");
            return new Vector3(n[0], n[1], n[2]);
        }

        /// <summary>A colour "#rrggbb", white when missing.</summary>
        public Vector4 OptionalColor(string field)
        {
            var s = OptionalString(field);
            if (s is null)
                return Vector4.One;
            // The exact length keeps the value within 24 bits and shuts out short forms like
            // "#fff" and forms with an alpha part.
            if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                throw Bad(field, "must be a colour like \"#f6b2c4\"");
            // Each pair of digits is shifted down and scaled to 0..1 with full alpha: "#f6b2c4" is
            // 246, 178 and 196, or about 0.965, 0.698 and 0.769.
            return new Vector4(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
        }

        public List<HairType> HairList(string field)
        {
            var v = Required(field);
            if (v.ValueKind != JsonValueKind.Array)
                throw Bad(field, "must be a list of hair types");
            var list = new List<HairType>();
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Enum.TryParse also takes numbers written as text and succeeds even when no
                // member has that value, so IsDefined is needed to refuse those. Names must match
                // in case.
                if (item.ValueKind != JsonValueKind.String || !Enum.TryParse<HairType>(item.GetString(), ignoreCase: false, out var type) || !Enum.IsDefined(type))
                    throw Bad($"{field}[{i}]", $"must be one of {string.Join(", ", Enum.GetNames<HairType>())}");
                list.Add(type);
                i++;
            }
            return list;
        }

        /// <summary>
        /// A number too large for a float can come back as infinity, which the finite test refuses.
        /// MaxExtent is not applied here, since yaw and intervals are not lengths.
        /// </summary>
        private float Number(string field, JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float n) || !float.IsFinite(n))
                throw Bad(field, "must be a number");
            return n;
        }

        /// <summary>
        /// Common path for points and sizes. Both min and max are inclusive, and shape is the
        /// wording used when the count or an element is wrong. The length is tested before the
        /// array is allocated, so a long list costs no memory here.
        /// </summary>
        private float[] Numbers(string field, JsonElement v, int min, int max, string shape)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
                throw Bad(field, shape);
            var result = new float[v.GetArrayLength()];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float n) || !float.IsFinite(n))
                    throw Bad(field, shape);
                // Tested on the absolute value, so -500 and 500 pass and 500.5 does not. Each
                // number is judged alone, so a piece at the limit may still reach past it by its
                // size.
                if (MathF.Abs(n) > MaxExtent)
                    throw Bad(field, $"reaches {n} m; points and sizes stay within {MaxExtent} m");
                result[i++] = n;
            }
            return result;
        }
    }
}
