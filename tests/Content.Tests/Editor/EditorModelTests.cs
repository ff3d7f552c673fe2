/*
 * Exercises the editor's model without a screen: edits from DesignCommands, their history and the
 * design checks. Edits return a design and leave the one they were given unchanged, so tests keep
 * older designs at hand and compare against them. The fixture's Steps and Build supply the
 * starting salon, and LevelWriter's text serves as the measure of whether two designs are equal.
 */
using Calendra.Content.Editor;
using static Calendra.Content.Tests.Editor.DesignFixture;

namespace Calendra.Content.Tests.Editor;

/// <summary>The editor's edits, their history and the checks they are held to.</summary>
public class EditorModelTests
{
    [Fact]
    public void A_designed_salon_passes_its_checks_and_saves_reloads_and_rebuilds_the_same_entries()
    {
        var design = Build();
        Assert.Equal([], DesignChecks.Run(design).Select(p => p.ToString()));
        var level = design.ToLevel("rose-garden.json");
        // Entries holds the top level only, where both rooms stand; AllEntries also reaches into
        // the rooms' contents.
        Assert.Equal(2, level.Entries.Count(e => e.Unlock?.Room is not null));
        // Four stations stand from the start and four placeholders unlock one, two of each inside
        // the rooms: 4 + 4 = 8.
        Assert.Equal(8, level.AllEntries().Count(e => e.Kind == EntryKind.Station || e.Unlock?.Station is not null));
        // The four station placeholders and the two room placeholders make six.
        Assert.Equal(6, level.AllEntries().Count(e => e.Kind == EntryKind.Placeholder));

        string folder = Directory.CreateTempSubdirectory("designs").FullName;
        try
        {
            string? path = DesignLibrary.Save(design, folder, out var problems);
            Assert.Equal(Path.Combine(folder, "rose-garden.json"), path);
            var listed = Assert.Single(DesignLibrary.List(folder));
            Assert.Null(listed.Refusal);
            DesignFileTests.AssertSame(level.Entries, listed.Level!.Entries, "entries");
            // Opened again in the editor, the same design: saving it writes the same file.
            var reopened = SalonDesign.FromLevel(listed.Level);
            Assert.Equal(design.Name, reopened.Name);
            Assert.Equal(design.Charge, reopened.Charge);
            Assert.Equal(File.ReadAllText(path!), LevelWriter.Write(reopened.ToLevel("rose-garden.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Undo_of_random_edits_returns_the_empty_grid_and_redo_returns_the_salon(int seed)
    {
        // The seed fixes the whole run of edits. Adding a case or another random draw changes
        // every edit after it, so the three seeds would then test different histories.
        var random = new Random(seed);
        var history = new DesignHistory(SalonDesign.Empty());
        var empty = history.Current;
        // Each step is worked out from the history's current design, since it looks up the last
        // piece there.
        foreach (var step in Steps())
            history.Apply(step(history.Current));
        // Then random edits of random pieces, some undone and redone on the way.
        for (int i = 0; i < 60; i++)
        {
            var d = history.Current;
            // Zero stands for no piece, as it does for Parent. Without this branch an empty design
            // would be indexed at 0 and throw.
            int uid = d.Pieces.Count == 0 ? 0 : d.Pieces[random.Next(d.Pieces.Count)].Uid;
            switch (random.Next(8))
            {
                // Next(-2, 3) gives -2 to 2, so a move is at most one metre each way, in
                // half-metre steps.
                case 0: history.Apply(DesignCommands.Move(d, uid, At(random.Next(-2, 3) * 0.5f, random.Next(-2, 3) * 0.5f))); break;
                case 1: history.Apply(DesignCommands.Rotate(d, uid)); break;
                case 2: history.Apply(DesignCommands.Duplicate(d, uid)); break;
                case 3: history.Apply(DesignCommands.Delete(d, uid)); break;
                // The casts draw tools 0 to 13 and kinds 0 to 5. A tool or kind numbered higher is
                // not reached until these bounds are raised.
                case 4: history.Apply(DesignCommands.Place(d, (PieceTool)random.Next(14), At(random.Next(-10, 10), random.Next(-10, 10)), (StationKind)random.Next(6))); break;
                case 5: history.Apply(DesignCommands.CycleKind(d, uid)); break;
                case 6: history.Undo(); break;
                default: history.Redo(); break;
            }
            // Whatever the edit, the checks answer without throwing.
            _ = DesignChecks.Run(history.Current);
        }
        // Taken before unwinding, since Current changes with every undo below.
        var salon = history.Current;
        string salonText = LevelWriter.Write(salon.ToLevel("x.json"));
        int undone = 0;
        // Undo returns false once nothing is left, which ends the loop; the count then tells how
        // many redos must succeed.
        while (history.Undo())
            undone++;
        // Undo must hand back the very object the history started with, not an equal rebuild.
        Assert.Same(empty, history.Current);
        Assert.Empty(history.Current.Pieces);
        for (int i = 0; i < undone; i++)
            Assert.True(history.Redo());
        Assert.False(history.CanRedo);
        Assert.Equal(salonText, LevelWriter.Write(history.Current.ToLevel("x.json")));
    }

    [Fact]
    public void Deleting_a_room_takes_its_contents_and_duplicating_it_copies_them_with_new_names_and_keys()
    {
        var d = Build();
        var room = d.Pieces.First(p => p.IsRoom);
        int inside = d.ContentsOf(room.Uid).Count();
        Assert.Equal(2, inside);

        var copied = DesignCommands.Duplicate(d, room.Uid, out int copy);
        // The copied room and its two contents add three pieces. d still has its old count, as
        // Duplicate left it alone.
        Assert.Equal(d.Pieces.Count + 1 + inside, copied.Pieces.Count);
        Assert.Equal(inside, copied.ContentsOf(copy).Count());
        // Pieces may have no id; only those that have one must differ.
        var ids = copied.Pieces.Select(p => p.Entry.Id).Where(i => i is not null).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var keys = copied.Pieces.Where(p => p.Entry.Kind == EntryKind.Placeholder).Select(p => p.Entry.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());

        var gone = DesignCommands.Delete(d, room.Uid);
        Assert.Equal(d.Pieces.Count - 1 - inside, gone.Pieces.Count);
        // No piece may be left pointing at a parent that is gone.
        Assert.DoesNotContain(gone.Pieces, p => p.Parent == room.Uid);
    }

    [Fact]
    public void Reordering_moves_a_piece_past_its_neighbour_in_the_same_room_and_stops_at_the_ends()
    {
        var d = Build();
        // The ids of the top-level placeholders in file order, which leaves out those inside
        // rooms.
        List<string?> Order(SalonDesign x) => x.ToLevel("x.json").Entries.Where(e => e.Kind == EntryKind.Placeholder).Select(e => e.Id).ToList();
        var before = Order(d);
        var second = d.Pieces.First(p => p.Entry.Id == before[1]);

        var earlier = DesignCommands.Reorder(d, second.Uid, -1);
        Assert.Equal([before[1], before[0], .. before.Skip(2)], Order(earlier));
        // Within a room, a piece passes only its room's other pieces: the room's own list changes, the salon's does not.
        var inside = d.Pieces.Last(p => p.Parent != 0);
        var moved = DesignCommands.Reorder(d, inside.Uid, -1);
        var room = moved.ToLevel("x.json").Entries.Single(e => e.Unlock?.Room is { } r && r.Contents.Any(c => c.Id == inside.Entry.Id)).Unlock!.Room!.Contents;
        Assert.Equal(inside.Entry.Id, room[0].Id);
        Assert.Equal(before, Order(moved));
        // Already first in its room, so the same design object comes back, not an equal copy.
        Assert.Same(moved, DesignCommands.Reorder(moved, inside.Uid, -1));
    }
}
