/*
 * Breaks a valid fixture design in one way at a time and checks what DesignLibrary says about it.
 * The theory goes through Save, which must return no path, leave the folder empty and put the
 * expected problem first. The last test skips Save and writes bad files straight into the folder,
 * then checks that List gives a reason for each and that Resolve throws. Each test works in a
 * temporary folder of its own, deleted in a finally block even when an assertion fails.
 */
using System.Numerics;
using Calendra.Content.Editor;
using static Calendra.Content.Tests.Editor.DesignFixture;

namespace Calendra.Content.Tests.Editor;

/// <summary>Designs the game would refuse or could not finish: the editor says why at the piece, and "Save" writes nothing.</summary>
public class InvalidDesignTests
{
    /// <summary>
    /// Takes out the pieces of one kind that have no parent (Parent is 0); a piece of that kind
    /// inside another piece stays. The "is var" pattern matches anything and only gives the built
    /// design a name.
    /// </summary>
    private static SalonDesign Without(EntryKind kind) =>
        Build() is var d ? d with { Pieces = d.Pieces.RemoveAll(p => p.Entry.Kind == kind && p.Parent == 0) } : d;

    private static Piece First(SalonDesign d, Func<Piece, bool> which) => d.Pieces.First(which);

    private static SalonDesign Edit(Func<SalonDesign, SalonDesign> change) => change(Build());

    /// <summary>
    /// Each row holds a case name, a function that builds the design, the kind of piece blamed and
    /// the full text of the first problem. An empty kind means the problem belongs to the salon as
    /// a whole. Rows that delete several pieces fold over the unchanged d.Pieces while the
    /// accumulator x carries the shrinking design, so the list being walked is never the one being
    /// altered.
    /// </summary>
    public static TheoryData<string, Func<SalonDesign>, string, string> Cases() => new()
    {
        { "no name", () => Edit(d => d with { Name = " " }), "", "The salon has no name - type a name for the salon" },
        { "no entrance", () => Without(EntryKind.Spawner), "", "The salon has no entrance - place the entrance where customers come in" },
        { "no desk", () => Without(EntryKind.Desk), "", "The salon has no desk - place a desk where customers pay" },
        { "no upgrades pad", () => Without(EntryKind.UpgradeSpot), "", "The salon has no upgrades pad - place the upgrades pad" },
        { "nothing to buy", () => Edit(d => d.Pieces.Where(p => p.Parent == 0 && p.Entry.Kind == EntryKind.Placeholder).Aggregate(d, (x, p) => DesignCommands.Delete(x, p.Uid))),
            "", "The salon has nothing to buy - place at least one placeholder: buying them all completes the salon" },
        { "two desks", () => Edit(d => DesignCommands.Duplicate(d, First(d, p => p.Entry.Kind == EntryKind.Desk).Uid)),
            "desk", "A second desk - delete it: a salon has one desk" },
        { "only placeholders to start", () => Edit(d => d.Pieces.Where(p => p.Parent == 0 && p.Entry.Kind == EntryKind.Station).Aggregate(d, (x, p) => DesignCommands.Delete(x, p.Uid))),
            "", "No station is open at the start, so no customer can be served to earn the first coins - place a station (not a placeholder) on the salon's floor" },
        { "shelf off the floor", () => Edit(d => DesignCommands.MoveTo(d, First(d, p => p.Entry.Kind == EntryKind.CollectPoint).Uid, At(-20, 2))),
            "shelf", "The shelf 'shelf.1' is off the floor - move it onto a floor patch or grow the floor under it" },
        { "spots on top of each other", () => Edit(d => DesignCommands.MoveTo(d, First(d, p => p.Entry.Id == "mani.1").Uid, At(-1.5f, 8.5f))),
            "placeholder", "The placeholder 'mani.1' overlaps the placeholder 'cut.2': standing there would do both - move it 2 m away" },
        { "station walled in", () => Edit(d => WallIn(d, First(d, p => p.Entry.Id == "cut.1"))),
            "station", "Customers cannot walk from the entrance to the station 'cut.1' - open a way to it: move walls or join the floors" },
        { "price too long to read", () => Edit(d => d.Replace(First(d, p => p.Entry.Id == "cut.2") is var p ? p with { Entry = p.Entry with { Price = 1_000_000 } } : p)),
            "placeholder", "The placeholder 'cut.2''s price 1000000 does not fit on its label - set a price from 1 to 99999" },
        { "a reserved key", () => Edit(d => d.Replace(First(d, p => p.Entry.Id == "cut.2") is var p ? p with { Entry = p.Entry with { Key = "com.quillory.playermoney" } } : p)),
            "placeholder", "The placeholder 'cut.2''s save key 'com.quillory.playermoney' is one the game cannot use - delete the piece and place it again" },
        { "floors too far apart to walk", () => Edit(d => DesignCommands.Place(d, PieceTool.Floor, At(140, 0))),
            "", "The floors spread over more than 150 m - move the floors and rooms closer together" },
        { "a station outside its room", () => Edit(d => DesignCommands.Move(d, First(d, p => p.Entry.Id == "skin.1").Uid, At(0, -5))),
            "station", "The station 'skin.1' stands outside its room - move it inside the room or grow the room" },
    };

    /// <summary>Four walls round a station, tight enough that nobody gets in.</summary>
    private static SalonDesign WallIn(SalonDesign d, Piece station)
    {
        var at = d.WorldPosition(station);
        // Offsets are from the station. The two long walls lie 2 m away in z and are 5 m wide, so
        // they span x from -2.5 to 2.5; the side walls stand at x = -2.5 and 2.5 and are 4 m deep,
        // spanning z from -2 to 2. The ends therefore meet at the corners and leave no gap.
        // Because d is reassigned on each pass, FreeId sees the walls already added and gives the
        // next one an unused id.
        foreach (var (dx, dz, w, depth) in new[] { (0f, 2f, 5f, 0.3f), (0f, -2f, 5f, 0.3f), (-2.5f, 0f, 0.3f, 4f), (2.5f, 0f, 0.3f, 4f) })
            d = d.With(new Piece(0, new LevelEntry { Kind = EntryKind.Wall, Index = 0, Id = DesignCommands.FreeId(d, "wall"), Position = at + new Vector3(dx, 0f, dz), Size = new Vector3(w, 1.6f, depth) }));
        return d;
    }

    /// <summary>
    /// Only the first problem is compared, so a design may break several checks, but reordering the
    /// checks can fail a row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void An_invalid_design_is_told_at_its_piece_and_never_written(string name, Func<SalonDesign> make, string pieceKind, string message)
    {
        var design = make();
        string folder = Directory.CreateTempSubdirectory("designs").FullName;
        try
        {
            string? path = DesignLibrary.Save(design, folder, out var problems);

            Assert.Null(path);
            Assert.Empty(Directory.GetFileSystemEntries(folder));
            var first = problems[0];
            // Assert.True is used with a message so that a failure names the row and shows the
            // problem actually reported.
            Assert.True(message == first.ToString(), $"{name}: {first}");
            // A salon-wide problem carries Uid 0. Otherwise the Uid must find a piece in the
            // design whose description starts with the expected kind; for two desks, either desk
            // would pass.
            if (pieceKind == "")
                Assert.Equal(0, first.Uid);
            else
                Assert.StartsWith(pieceKind, DesignChecks.Describe(design.Find(first.Uid)!.Entry), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_copied_in_file_the_game_would_refuse_is_listed_with_its_one_line_reason()
    {
        string folder = Directory.CreateTempSubdirectory("designs").FullName;
        try
        {
            // The one good file, which the list must show beside the two bad ones; it is saved as
            // rose-garden.json.
            DesignLibrary.Save(Build(), folder, out _);
            // Well-formed JSON with an unknown type in its first entry, hence "entry 0" in the
            // refusal below.
            File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"name\": \"Broken\", \"entries\": [ { \"type\": \"sofa\" } ] }");
            // Valid to the file format, refused by the editor's checks: the only station walled in.
            var walled = WallIn(Build(), Build().Pieces.First(p => p.Entry.Id == "cut.1"));
            // Writing the level's text directly goes round the checks in Save, which would have
            // refused this design and left no file.
            File.WriteAllText(Path.Combine(folder, "walled.json"), LevelWriter.Write(walled.ToLevel("walled.json")));

            var list = DesignLibrary.List(folder);

            // The order matters, since the assertions below pick entries by index: 0 is broken, 1
            // is good, 2 is walled in.
            Assert.Equal(["broken.json", "rose-garden.json", "walled.json"], list.Select(l => l.FileName));
            Assert.Equal("entry 0: field 'type': unknown type 'sofa' (expected one of floor, wall, playerStart, desk, spawner, cashierSpot, upgradeSpot, collectPoint, station, placeholder, door, decor, assistantPad)", list[0].Refusal);
            Assert.Null(list[0].Level);
            Assert.NotNull(list[1].Level);
            Assert.StartsWith("Customers cannot walk from the entrance to the station 'cut.1'", list[2].Refusal);
            // Resolve takes the name without its extension and puts the file name before the same
            // reason that List gave.
            var e = Assert.Throws<LevelFormatException>(() => DesignLibrary.Resolve("walled", folder));
            Assert.StartsWith("walled.json: Customers cannot walk", e.Message);
            e = Assert.Throws<LevelFormatException>(() => DesignLibrary.Resolve("missing", folder));
            // Only rose-garden is offered as being there, although three files are in the folder:
            // the two refused ones are left out.
            Assert.Equal($"--level missing: no salon missing.json in {folder} (there: rose-garden)", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
