/*
 * Checks that LevelFile turns level JSON into typed entries and refuses bad input with a
 * LevelFormatException that names the place at fault. One valid level, Minimal, is the base: With
 * edits a fresh copy of it for the rows of Broken, which go to LevelFile.Parse as text without
 * touching the disk. Rules that span several files, or concern the file itself, are tested by
 * writing level files to a temporary folder and calling LevelFile.LoadAll on it. Those tests
 * delete the folder in a finally block, so it goes away even when an assertion fails.
 */
using System.Text.Json.Nodes;

namespace Calendra.Content.Tests;

public class LevelFileTests
{
    /// <summary>The smallest level that passes: every required piece once.</summary>
    private const string Minimal = """
        {
          "name": "Test",
          "entries": [
            { "type": "floor", "position": [0, 0], "size": [10, 10] },
            { "type": "spawner", "position": [0, -4], "minInterval": 1, "maxInterval": 2 },
            { "type": "desk", "position": [3, 0], "charge": 10, "moneyPoints": 8, "paymentSlots": [[0, -1], [1, -1], [2, -1]] },
            { "type": "cashierSpot", "position": [4, -3], "price": 50 },
            { "type": "upgradeSpot", "position": [-4, -3] },
            { "type": "collectPoint", "id": "shelf", "position": [-3, 2] },
            { "type": "station", "id": "cut", "kind": "hairCut", "position": [0, 3], "fill": true,
              "hair": { "initial": ["Messy1"], "final": ["Curly"] } },
            { "type": "placeholder", "id": "spot.wash.1", "position": [2, 3], "price": 20, "key": "k.wash",
              "unlocks": { "what": "station", "kind": "hairWashing", "hair": { "initial": ["Messy2"], "final": [] } } }
          ]
        }
        """;

    /// <summary>
    /// Parses Minimal anew, lets the callback edit the entries list in place and writes the whole
    /// tree back to text, so an edit in one row cannot leak into another. The callbacks work by
    /// position: 0 floor, 1 spawner, 2 desk, 3 cashier spot, 4 upgrade spot, 5 collect point, 6
    /// station, 7 placeholder. Moving or inserting an entry in Minimal shifts the numbers used in
    /// Broken and in its expected messages.
    /// </summary>
    private static string With(Action<JsonArray> change)
    {
        var root = JsonNode.Parse(Minimal)!;
        change(root["entries"]!.AsArray());
        return root.ToJsonString();
    }

    /// <summary>
    /// Gives the live object in the tree, not a copy, so setting or removing a field on it changes
    /// the level that With writes out.
    /// </summary>
    private static JsonObject Entry(JsonArray entries, int index) => entries[index]!.AsObject();

    /// <summary>
    /// Pairs a level text with the start of its message. Entry numbers count from 0, so one added
    /// to Minimal's eight is entry 8. Totals include what Minimal holds: 65 added placeholders make
    /// 66 against a limit of 64, and 493 added decor entries make 501 against 500. The floor is 10
    /// by 10 around (0, 0) and ends at z = 5, so a station at z = 5.2 is off it. Shrinking the
    /// floor to 0.01 leaves the spawner at (0, -4) off it too, yet the message expected is the
    /// desk's.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { With(e => Entry(e, 7)["price"] = -5), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'price' must be a positive whole number" },
        { With(e => Entry(e, 7)["price"] = 2.5), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'price' must be a positive whole number" },
        { With(e => Entry(e, 7).Remove("key")), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'key' is missing" },
        { With(e => Entry(e, 7)["unlocks"]!["what"] = "garden"), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'unlocks.what' must be \"station\" or \"room\"; found 'garden'" },
        { With(e => Entry(e, 6)["kind"] = "massage"), "level2.json: entry 6 (station 'cut'): field 'kind': unknown station kind 'massage'" },
        { With(e => Entry(e, 6)["hair"]!["initial"] = new JsonArray()), "level2.json: entry 6 (station 'cut'): field 'hair.initial' must list at least one hair type" },
        { With(e => Entry(e, 6)["hair"]!["final"] = new JsonArray("Bald")), "level2.json: entry 6 (station 'cut'): field 'hair.final[0]' must be one of" },
        { With(e => Entry(e, 6).Remove("id")), "level2.json: entry 6 (station): field 'id' is missing" },
        { With(e => Entry(e, 6)["position"] = new JsonArray(1)), "level2.json: entry 6 (station 'cut'): field 'position' must be [x, z] or [x, y, z]" },
        { With(e => Entry(e, 6)["fill"] = "yes"), "level2.json: entry 6 (station 'cut'): field 'fill' must be true or false" },
        { With(e => Entry(e, 1)["maxInterval"] = 0.5), "level2.json: entry 1 (spawner): field 'maxInterval' must not be below 'minInterval'" },
        { With(e => Entry(e, 1)["minInterval"] = 0), "level2.json: entry 1 (spawner): field 'minInterval' must be a positive number" },
        { With(e => Entry(e, 2)["paymentSlots"] = new JsonArray(new JsonArray(0, 0), new JsonArray(1, 0))), "level2.json: entry 2 (desk): field 'paymentSlots' needs at least 3 slots; found 2" },
        { With(e => Entry(e, 2)["moneyPoints"] = 7), "level2.json: entry 2 (desk): field 'moneyPoints' needs at least 8; found 7" },
        { With(e => Entry(e, 0)["size"] = new JsonArray(10, 0)), "level2.json: entry 0 (floor): field 'size' must have a width and depth above zero" },
        { With(e => Entry(e, 3)["type"] = "cashier"), "level2.json: entry 3: field 'type': unknown type 'cashier'" },
        { With(e => e.RemoveAt(1)), "level2.json: field 'entries' needs exactly one spawner; found 0" },
        { With(e => e.RemoveAt(2)), "level2.json: field 'entries' needs exactly one desk; found 0" },
        { With(e => e.RemoveAt(3)), "level2.json: field 'entries' needs exactly one cashier spot (cashierSpot); found 0" },
        { With(e => e.RemoveAt(4)), "level2.json: field 'entries' needs at least one upgrade spot (upgradeSpot); found none" },
        { With(e => e.RemoveAt(5)), "level2.json: field 'entries' needs at least one collect point (collectPoint); found none" },
        { With(e => e.RemoveAt(0)), "level2.json: field 'entries' needs at least one walkable floor; found none" },
        // A salon that could never be completed, and one where no customer could be served.
        { With(e => e.RemoveAt(7)), "level2.json: field 'entries' needs at least one placeholder; found none, so the salon could never be completed" },
        { With(e => Entry(e, 0)["size"] = new JsonArray(0.01, 0.01)), "level2.json: entry 2 (desk): stands at (3, 0), off every floor" },
        { With(e => Entry(e, 6)["position"] = new JsonArray(0, 5.2)), "level2.json: entry 6 (station 'cut'): stands at (0, 5.2), off every floor" },
        { With(e => e.Add(JsonNode.Parse("""{ "type": "spawner", "position": [1, -4], "minInterval": 1, "maxInterval": 2 }"""))), "level2.json: field 'entries' needs exactly one spawner; found 2" },
        { With(e => e.Add(JsonNode.Parse("""{ "type": "placeholder", "id": "spot.cut.2", "position": [4, 3], "price": 5, "key": "k.wash", "unlocks": { "what": "station", "kind": "hairCut", "hair": { "initial": ["Wavy"], "final": [] } } }"""))),
            "level2.json: entry 8 (placeholder 'spot.cut.2'): field 'key' 'k.wash' is already the key of 'spot.wash.1'" },
        { With(e => e.Add(JsonNode.Parse("""{ "type": "collectPoint", "id": "cut", "position": [4, 3] }"""))), "level2.json: entry 8 (collectPoint 'cut'): field 'id' repeats entry 6" },
        { With(e => e.Add(JsonNode.Parse("""{ "type": "placeholder", "id": "room", "position": [0, 8], "price": 5, "key": "k.room", "unlocks": { "what": "room", "size": [4, 4], "contents": [ { "type": "desk", "position": [0, 0] } ] } }"""))),
            "level2.json: entry 8 (placeholder 'room') contents 0 (desk): field 'type': a desk cannot stand inside a room" },
        { With(e => e.Add(JsonNode.Parse("""{ "type": "placeholder", "id": "room", "position": [0, 8], "price": 5, "key": "k.room", "unlocks": { "what": "room", "size": [4, 4], "contents": [ { "type": "station", "id": "in", "kind": "pedicure", "position": [0, 0], "hair": { "initial": [] } } ] } }"""))),
            "level2.json: entry 8 (placeholder 'room') contents 0 (station 'in'): field 'hair.initial' must list at least one hair type" },
        { "{ \"name\": \"x\", \"entries\": [ }", "level2.json: not valid JSON (line 1)" },
        { With(e => e.Add(JsonNode.Parse("""{ "type": "decor", "look": "fountain", "position": [4, 3] }"""))), "level2.json: entry 8 (decor): field 'look': unknown decor look 'fountain'" },
        { "{ \"name\": \"x\", \"entries\": [ { \"type\": \"floor\", \"type\": \"wall\" } ] }", "level2.json: not valid JSON (line 1): Duplicate" },
        { With(e => Entry(e, 6)["id"] = 12), "level2.json: entry 6: field 'id' must be" },
        { With(e => e.Add(JsonNode.Parse("""{ "type": "assistantPad", "position": [-2, -3], "price": 50 }"""))), "level2.json: entry 8 (assistantPad): field 'key' is missing" },
        { With(e => e.Add(JsonNode.Parse("""{ "type": "assistantPad", "position": [-2, -3], "price": 50, "key": "assistant.level" }"""))), "level2.json: entry 8 (assistantPad): field 'key' 'assistant.level' is one of the game's own keys (assistant....)" },
        { With(e => e.Add(JsonNode.Parse("""{ "type": "assistantPad", "position": [-2, -3], "price": 50, "key": "k.wash" }"""))), "level2.json: entry 8 (assistantPad): field 'key' 'k.wash' is already the key of 'spot.wash.1'" },
        { With(e => { e.Add(JsonNode.Parse("""{ "type": "assistantPad", "position": [-2, -3], "price": 50, "key": "k.a" }""")); e.Add(JsonNode.Parse("""{ "type": "assistantPad", "position": [-1, -3], "price": 50, "key": "k.b" }""")); }), "level2.json: field 'entries' may have at most one assistant pad (assistantPad); found 2" },
        { "{ \"name\": \"x\", \"entries\": {} }", "level2.json: field 'entries' must be a list" },
        { "[1, 2]", "level2.json: the level must be a JSON object" },
        { "{ \"entries\": [] }", "level2.json: field 'name' is missing" },
        // Limits, and keys that would share a value with one of the game's own.
        { With(e => Entry(e, 7)["key"] = "com.quillory.playermoney"), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'key' 'com.quillory.playermoney' is one of the game's own keys (com.quillory....)" },
        { With(e => Entry(e, 7)["key"] = "settings.volume"), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'key' 'settings.volume' is one of the game's own keys" },
        { With(e => Entry(e, 7)["key"] = "salon.paid.k.wash"), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'key' 'salon.paid.k.wash' is one of the game's own keys" },
        { With(e => Entry(e, 7)["key"] = "salon.away.perHour"), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'key' 'salon.away.perHour' is one of the game's own keys" },
        { With(e => Entry(e, 7)["key"] = "salon.lastSeen"), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'key' 'salon.lastSeen' is one of the game's own keys" },
        { With(e => Entry(e, 7)["key"] = new string('k', 101)), "level2.json: entry 7 (placeholder 'spot.wash.1'): field 'key' is 101 characters long; a key may have at most 100" },
        { With(e => Entry(e, 2)["moneyPoints"] = 100_000_000), "level2.json: entry 2 (desk): field 'moneyPoints' may be at most 64; found 100000000" },
        { With(e => Entry(e, 2)["paymentSlots"] = new JsonArray([.. Enumerable.Range(0, 17).Select(i => (JsonNode)new JsonArray(i * 0.5, -1))])), "level2.json: entry 2 (desk): field 'paymentSlots' may have at most 16 slots; found 17" },
        { With(e => Entry(e, 0)["size"] = new JsonArray(1e8, 10)), "level2.json: entry 0 (floor): field 'size' reaches 100000000 m; points and sizes stay within 500 m" },
        { With(e => Entry(e, 6)["position"] = new JsonArray(0, -501)), "level2.json: entry 6 (station 'cut'): field 'position' reaches -501 m" },
        { With(e => { for (int i = 0; i < 65; i++) e.Add(JsonNode.Parse($$"""{ "type": "placeholder", "id": "p{{i}}", "position": [0, 0], "price": 5, "key": "k.{{i}}", "unlocks": { "what": "station", "kind": "hairCut", "hair": { "initial": ["Wavy"], "final": [] } } }""")); }),
            "level2.json: field 'entries' has 66 placeholders; a level may have at most 64" },
        { With(e => { for (int i = 0; i < 493; i++) e.Add(JsonNode.Parse("""{ "type": "decor", "look": "plant", "position": [0, 0] }""")); }), "level2.json: field 'entries' has 501 entries; a level may have at most 500" },
    };

    /// <summary>
    /// Some rows break more than one rule, and then the expected text also fixes which check speaks
    /// first: a level with no name and an empty entries list must complain about the name. A new
    /// check placed earlier in the parser can therefore change the message of an existing row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_is_refused_with_one_message_naming_file_entry_and_field(string json, string expected)
    {
        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Parse("level2.json", json));
        // Compares only the beginning, since some expected texts stop before a part left open,
        // such as the list after "must be one of" or the JSON reader's own words after
        // "Duplicate".
        Assert.StartsWith(expected, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// Guards the base that With edits: if Minimal itself were refused, rows of Broken could fail
    /// for a reason their edit has nothing to do with.
    /// </summary>
    [Fact]
    public void The_minimal_level_reads_its_values()
    {
        var level = LevelFile.Parse("level9.json", Minimal);
        Assert.Equal("Test", level.Name);
        // Entries keep the order of the JSON list, so index 7 is the placeholder and index 6 the
        // station.
        var spot = level.Entries[7];
        Assert.Equal(EntryKind.Placeholder, spot.Kind);
        Assert.Equal(20, spot.Price);
        Assert.Equal("k.wash", spot.Key);
        Assert.Equal(StationKind.HairWashing, spot.Unlock!.Station!.Kind);
        // This placeholder's "final" list is empty, so Minimal also shows that an empty "final" is
        // accepted, while Broken has rows where an empty "initial" is refused.
        Assert.Equal([HairType.Messy2], spot.Unlock.Station.Hair.Initial);
        var station = level.Entries[6].Station!;
        Assert.True(station.Fill);
        // The file gives two numbers, [0, 3], which are read as x and z; the height becomes 0.
        Assert.Equal(new System.Numerics.Vector3(0, 0, 3), level.Entries[6].Position);
        // Three is the fewest slots a desk may have; Broken has a row that is refused with two.
        Assert.Equal(3, level.Entries[2].PaymentSlots.Count);
    }

    /// <summary>
    /// Parse sees one text at a time, so a key shared between levels can only be noticed by
    /// LoadAll, which reads the whole folder.
    /// </summary>
    [Fact]
    public void A_key_used_by_two_level_files_is_refused()
    {
        // Each call creates a directory with a name of its own, so tests running side by side do
        // not see each other's files.
        var folder = Directory.CreateTempSubdirectory("levels").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "level1.json"), Minimal);
            File.WriteAllText(Path.Combine(folder, "level2.json"), Minimal);
            var error = Assert.Throws<LevelFormatException>(() => LevelFile.LoadAll(folder));
            // Both files are identical, so the blame depends on the order: level1.json claims the
            // key first and the later file is reported. The match is exact here, unlike the prefix
            // used for Broken.
            Assert.Equal("level2.json: entry 7 (placeholder 'spot.wash.1'): field 'key' 'k.wash' is also used in level1.json", error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public enum Special { Pipe, Empty, Oversized, TooManyFiles, NotText }

    /// <summary>
    /// Each row pairs a spoiled folder with a part of the message. The pipe and the empty file
    /// share one wording. The size limit is tested one byte over: 262144 is still allowed, 262145
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(Special.Pipe, "level2.json: is empty or not a regular file (a pipe or a device)")]
    [InlineData(Special.Empty, "level2.json: is empty or not a regular file")]
    [InlineData(Special.Oversized, "level2.json: is 262145 bytes; a level file may hold at most 262144")]
    [InlineData(Special.TooManyFiles, "65 level files; the game takes at most 64")]
    [InlineData(Special.NotText, "level2.json: is not UTF-8 text")]
    public async Task A_level_folder_with_a_special_or_oversized_file_is_refused_without_waiting(Special special, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("levels").FullName;
        try
        {
            // A good first file, so the refusal has to come from level2.json or from the number of
            // files.
            File.WriteAllText(Path.Combine(folder, "level1.json"), Minimal);
            string second = Path.Combine(folder, "level2.json");
            switch (special)
            {
                case Special.Pipe:
                    // Runs the system's mkfifo command to make the pipe, so this case needs a
                    // machine that has it; elsewhere Process.Start throws before the load begins.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", second))
                        mkfifo.WaitForExit();
                    break;
                case Special.Empty:
                    File.WriteAllBytes(second, []);
                    break;
                case Special.Oversized:
                    // Only the size is wrong here: the key is changed so that it does not clash
                    // with level1.json, and the padding is trailing spaces, which JSON allows. The
                    // text is plain ASCII written as UTF-8 without a byte order mark, so
                    // characters equal bytes and the file is exactly MaxFileBytes + 1 long.
                    File.WriteAllText(second, Minimal.Replace("k.wash", "k.other", StringComparison.Ordinal).PadRight(LevelFile.MaxFileBytes + 1));
                    break;
                case Special.TooManyFiles:
                    // Writes level2.json to level65.json, 64 files, which with level1.json makes
                    // 65. An empty object is no valid level either, so the files must be counted
                    // before their contents are judged.
                    for (int i = 2; i <= 65; i++)
                        File.WriteAllText(Path.Combine(folder, $"level{i}.json"), "{}");
                    break;
                case Special.NotText:
                    // The byte 0xFF cannot occur in valid UTF-8, so strict decoding has to fail on
                    // this file.
                    File.WriteAllBytes(second, [0x7B, 0xFF, 0xFE, 0x7D]);
                    break;
            }
            // A pipe opened for reading waits for a writer for good; the load must not.
            var load = Task.Run(() => LevelFile.LoadAll(folder));
            // The load runs on a pool thread, so if it blocks, this test gets control back after
            // 30 seconds and can fail instead of hanging the whole run.
            var finished = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30)));
            Assert.True(finished == load, "the load hung");
            // A load that threw also counts as finished for WhenAny; awaiting it here brings the
            // exception out.
            var error = await Assert.ThrowsAsync<LevelFormatException>(() => load);
            Assert.Contains(expected, error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Salons_asking_different_cashier_prices_are_refused()
    {
        var folder = Directory.CreateTempSubdirectory("levels").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "level1.json"), Minimal);
            // The new key avoids the refusal for a shared key, which would hide the one under
            // test. The text "price": 50 occurs once in Minimal, at the cashier spot, so only that
            // becomes 70; the placeholder keeps its price of 20.
            File.WriteAllText(Path.Combine(folder, "level2.json"), Minimal.Replace("k.wash", "k.wash.2").Replace("\"price\": 50", "\"price\": 70"));
            var error = Assert.Throws<LevelFormatException>(() => LevelFile.LoadAll(folder));
            Assert.Equal("level2.json: the cashier spot's 'price' (70) differs from level1.json's (50); the cashier is hired once for every salon", error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_level_file_loads_and_validates_in_level_order()
    {
        var levels = LevelFile.LoadAll(LevelFile.DefaultFolder);
        Assert.NotEmpty(levels);
        Assert.Equal("level1.json", levels[0].FileName);
        // Requires the numbers to run from 1 without a gap and in numeric order. With only level1
        // and level3, index 1 would hold level3.json and fail; with ten levels, plain text order
        // would put level10.json at index 1.
        for (int i = 0; i < levels.Count; i++)
            Assert.Equal($"level{i + 1}.json", levels[i].FileName);
    }
}
