/*
 * Runs SqliteStore against real save files in temporary folders, with grouped writes, 64-bit
 * values, foreign schema objects, oversized content and blocked companion files. A test prepares
 * the file with raw SQL or through the store, opens it with SqliteStore.Open, and compares the
 * values the store answers with, the rows SaveFile.Values finds on disk and the warnings
 * Log.Capture caught. A capture must begin before the open whose warnings are counted. The last
 * class blocks a companion of a good save and clears it while the store stays open, so
 * RetryPending is seen to fail first and then succeed.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Calendra.Engine.Tests.Store;

/// <summary>
/// Writes that must land together do, whatever the disk says; values that need 64 bits keep
/// them; and a save file is only ever data: what else it holds never runs and is set aside.
/// </summary>
public class GroupAndHostileSaveTests
{
    private const string Money = "com.quillory.playermoney";
    private const string Paid = "salon.paid.salon.l1.cut.2";

    /// <summary>
    /// Works on a connection of its own, so a test can plant rows or schema objects that the store
    /// would not write itself. Pooling is off because a pooled connection would keep the file open
    /// after the dispose, while the store goes on to open or move it.
    /// </summary>
    private static void Exec(string folder, params string[] sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SaveLocation.FileName)};Pooling=False");
        connection.Open();
        foreach (string statement in sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
    }

    private static IEnumerable<string> Warnings(Log.LogCapture capture) =>
        capture.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    [Fact]
    public void A_group_refused_half_way_lands_whole_or_not_at_all()
    {
        using var folder = new TempFolder();
        using var capture = Log.Capture();
        // Asserting the concrete type rules out the in-memory fallback and gives access to the
        // WriteFault hook.
        var store = Assert.IsType<SqliteStore>(SqliteStore.Open(folder.Path));
        store.SetInt(Money, 100);

        // The second write of the group fails: the first must not reach the disk alone.
        int writes = 0;
        // The counter moves with each call of the hook: the first call answers OK, the second an
        // I/O error, and later ones OK again, so a single failure falls inside the group.
        store.WriteFault = () => ++writes == 2 ? raw.SQLITE_IOERR : raw.SQLITE_OK;
        using (store.Group())
        {
            store.SetInt(Paid, 1);
            store.SetInt(Money, 99);
            // Inside the group a read already answers with the new value, although nothing has
            // been committed.
            Assert.Equal(99, store.GetInt(Money));
        }
        // Disk still has the 100 written before the hook was set, and no Paid row: the write that
        // succeeded was undone with the one that failed. Memory keeps both new values as pending,
        // which is what the retry below writes.
        Assert.Equal(100, SaveFile.Values(folder.Path)[Money]);
        Assert.False(SaveFile.Values(folder.Path).ContainsKey(Paid));
        Assert.True(store.IsPending(Paid) && store.IsPending(Money));
        Assert.Single(Warnings(capture));

        store.WriteFault = null;
        Assert.True(store.RetryPending());
        var disk = SaveFile.Values(folder.Path);
        Assert.Equal((99L, 1L), (disk[Money], disk[Paid]));
        store.Dispose();
    }

    [Fact]
    public void A_group_commits_once_at_its_outermost_end_and_a_write_outside_goes_at_once()
    {
        using var folder = new TempFolder();
        using var store = SqliteStore.Open(folder.Path);
        using (store.Group())
        {
            // Ending the inner group must not commit. If it did, Paid would already be on disk
            // when the file is read below, before the outer group ends.
            using (store.Group())
                store.SetInt(Paid, 3);
            store.SetInt(Money, 7);
            Assert.Empty(SaveFile.Values(folder.Path));
        }
        Assert.Equal(2, SaveFile.Values(folder.Path).Count);
        store.SetInt(Money, 8);
        Assert.Equal(8, SaveFile.Values(folder.Path)[Money]);
    }

    [Fact]
    public void A_64_bit_value_keeps_its_bits_and_reads_as_32_bits_clamped_with_one_warning()
    {
        using var folder = new TempFolder();
        // Above int.MaxValue (2,147,483,647) but well within a long, so GetLong must return it
        // whole while GetInt has to clamp it.
        const long After2038 = 2_300_000_000;
        using (var store = SqliteStore.Open(folder.Path))
            store.SetLong("salon.lastSeen", After2038);
        using var capture = Log.Capture();
        using var reopened = SqliteStore.Open(folder.Path);
        // Opening a wide value is quiet; the warning comes from the first GetInt. The second
        // GetInt clamps again without another warning, which is why a single one is expected at
        // the end.
        Assert.Empty(Warnings(capture));
        Assert.Equal(After2038, reopened.GetLong("salon.lastSeen"));
        Assert.Equal(int.MaxValue, reopened.GetInt("salon.lastSeen"));
        Assert.Equal(int.MaxValue, reopened.GetInt("salon.lastSeen"));
        Assert.Contains("outside the 32-bit range", Assert.Single(Warnings(capture)));
    }

    /// <summary>Files that hold more than the game's values: each is set aside with one warning, its values carried over.</summary>
    public static TheoryData<string, string, string> Extras => new()
    {
        // Ran on every write: a loop that never ends (the game hung deaf to signals).
        { "a trigger that hangs", "CREATE TRIGGER spin AFTER UPDATE ON kv BEGIN SELECT count(*) FROM (WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n) SELECT i FROM n); END", "trigger spin" },
        { "a trigger that deletes", "CREATE TRIGGER wipe AFTER INSERT ON kv BEGIN DELETE FROM kv; END", "trigger wipe" },
        { "a view", "CREATE VIEW peek AS SELECT * FROM kv", "view peek" },
        { "another table", "CREATE TABLE notes (body TEXT)", "table notes" },
        { "an extra index", "CREATE INDEX by_value ON kv (value)", "index by_value" },
    };

    /// <summary>
    /// The first argument only labels the case in the test list; the last is the kind and name of
    /// the extra object, which the warning must contain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Extras))]
    public void Anything_beside_the_values_is_set_aside_and_never_runs(string _, string extra, string told)
    {
        using var folder = new TempFolder();
        // The extra statement comes last on purpose: a trigger planted before the INSERT would
        // fire on it, and the deleting one would leave no values to carry over.
        Exec(folder.Path,
            "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID",
            $"INSERT INTO kv VALUES ('{Money}', 250), ('salon.l1.cut.2', 1)",
            extra);

        using var capture = Log.Capture();
        var watch = Stopwatch.StartNew();
        using (var store = SqliteStore.Open(folder.Path))
        {
            string warning = Assert.Single(Warnings(capture));
            Assert.Contains(told, warning);
            Assert.Contains("carrying over the 2 values", warning);
            store.SetInt(Money, 251);
            store.SetInt("salon.l1.cut.3", 1);
            Assert.False(store.IsFailing);
        }
        // Companions may be set aside under the same prefix, so they are filtered out to count
        // main files only.
        Assert.Single(Directory.GetFiles(folder.Path, "save.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        var disk = SaveFile.Values(folder.Path);
        // Two values carried over plus one new key make three rows; Money was already there and
        // only changes from 250 to 251.
        Assert.Equal(3, disk.Count);
        Assert.Equal(251, disk[Money]);
        // A hung trigger would hold the open for good; a few seconds is plenty on any machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the save's own SQL ran");

        // Read-only, so the check cannot alter the file it inspects. The schema must hold one row,
        // the table itself: a text primary key on an ordinary rowid table would add an automatic
        // index and make it two. SQLite returns the count as a long, hence 1L.
        using var clean = new SqliteConnection($"Data Source={Path.Combine(folder.Path, SaveLocation.FileName)};Pooling=False;Mode=ReadOnly");
        clean.Open();
        using var command = clean.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_schema";
        Assert.Equal(1L, command.ExecuteScalar());
    }

    [Fact]
    public void A_trigger_cannot_run_even_on_a_connection_that_would_write_it()
    {
        // The settings themselves, apart from the layout check: a trigger in a kv table that
        // the store opened is never fired by its writes.
        using var folder = new TempFolder();
        using (var store = SqliteStore.Open(folder.Path))
            store.SetInt(Money, 5);
        var store2 = Assert.IsType<SqliteStore>(SqliteStore.Open(folder.Path));
        // Planted by someone else while the game runs, after its checks at open.
        Exec(folder.Path, "CREATE TRIGGER wipe AFTER UPDATE ON kv BEGIN DELETE FROM kv; END");
        // Money already has a row, so this write changes it, the case the trigger watches. Had it
        // fired, the table would have been emptied and only the next key would be left instead of
        // two.
        store2.SetInt(Money, 6);
        store2.SetInt("salon.l1.cut.2", 1);
        store2.Dispose();
        Assert.Equal(2, SaveFile.Values(folder.Path).Count);
    }

    [Fact]
    public void Oversized_values_and_files_are_skipped_with_one_warning()
    {
        using var folder = new TempFolder();
        // The untyped value column lets SQLite keep a blob as it is. One row has a 70000-byte
        // value, the other a key of 70000 letters, so the limit is tested on both columns.
        Exec(folder.Path,
            "CREATE TABLE kv (key TEXT PRIMARY KEY, value)",
            $"INSERT INTO kv VALUES ('{Money}', 40)",
            "INSERT INTO kv VALUES ('salon.big', zeroblob(70000))",
            "INSERT INTO kv VALUES (printf('%.*c', 70000, 'k'), 1)");
        using var capture = Log.Capture();
        using (var store = SqliteStore.Open(folder.Path))
        {
            Assert.Equal(40, store.GetInt(Money));
            // One warning for each oversized row and none for the normal one, whose value still
            // loads.
            Assert.Equal(2, Warnings(capture).Count());
            Assert.Contains(Warnings(capture), w => w.Contains("70000 bytes"));
        }

        // A file far past any save: set aside unread, a new save begins.
        using var big = new TempFolder();
        // SetLength gives the file its size without writing content, one byte past the limit, the
        // smallest size that must be refused.
        using (var file = File.Create(Path.Combine(big.Path, SaveLocation.FileName)))
            file.SetLength(SqliteStore.MaxFileBytes + 1);
        // Drops the two row warnings above, which would otherwise break the single-warning check
        // below.
        capture.Clear();
        using var fresh = SqliteStore.Open(big.Path);
        Assert.True(fresh.IsPersistent);
        Assert.Contains("MB", Assert.Single(Warnings(capture)));
        Assert.False(fresh.HasKey(Money));
    }
}

/// <summary>A save that can be read but not written at start is played on, and written once it can be.</summary>
public class UnwritableAtStartTests
{
    private const string Money = "com.quillory.playermoney";

    /// <summary>
    /// Relies on the mkfifo command, so it needs a Unix-like system. The wait must come first,
    /// since ExitCode throws while the process is still running.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("-wal", "folder")]
    [InlineData("-shm", "fifo")]
    [InlineData("-wal", "fifo")]
    public async Task A_companion_that_is_not_a_file_opens_the_progress_and_writes_it_once_mended(string suffix, string kind)
    {
        using var folder = new TempFolder();
        // The store is disposed before its companion is replaced, so the values have to be
        // readable from the main file alone.
        using (var store = SqliteStore.Open(folder.Path))
        {
            store.SetInt(Money, 250);
            store.SetInt("salon.l1.cut.2", 1);
        }
        string companion = folder.Combine(SaveLocation.FileName + suffix);
        File.Delete(companion);
        if (kind == "folder")
            Directory.CreateDirectory(companion);
        else
            MakeFifo(companion);

        using var capture = Log.Capture();
        // A FIFO opened for reading would wait for good: the open must come back on its own.
        var opening = Task.Run(() => SqliteStore.Open(folder.Path));
        // If the open is stuck, the delay finishes first and the comparison fails; awaiting the
        // open directly would hang the test with it.
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(30))) == opening, "opening the save hung");
        using var opened = await opening;
        // Persistent and failing together mean the store is backed by the file but cannot write to
        // it now, unlike the memory fallback, which is not persistent.
        Assert.True(opened.IsPersistent);
        Assert.True(opened.IsFailing);
        Assert.Equal(250, opened.GetInt(Money));
        Assert.Equal(1, opened.GetInt("salon.l1.cut.2"));
        Assert.Contains("progress is not being saved", Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning).Text);
        opened.SetInt(Money, 260);
        // The companion is still blocked, so the retry fails, yet 260 stays readable and pending
        // for the later retry.
        Assert.False(opened.RetryPending());
        Assert.Equal(260, opened.GetInt(Money));

        if (kind == "folder")
            Directory.Delete(companion);
        else
            File.Delete(companion);
        Assert.True(opened.RetryPending());
        Assert.False(opened.IsFailing);
        opened.SetInt("salon.l1.cut.3", 1);
        var disk = SaveFile.Values(folder.Path);
        Assert.Equal((260L, 1L, 1L), (disk[Money], disk["salon.l1.cut.2"], disk["salon.l1.cut.3"]));
        // A blocked companion must not be taken for a damaged save: nothing was set aside.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }
}
