/*
 * Checks what SqliteStore.Open makes of the folder it is given: a healthy save, a damaged one, one
 * with odd rows or another layout, or a path where no folder can exist. Most tests arrange the
 * folder first, then open the store under a log capture and compare its values, its warnings and
 * the files left behind. A second open often follows, because only a reopened store shows what
 * really reached the disk. The remaining tests cover the neighbours of the store: the default
 * folder chosen by SaveLocation and the exclusive hold given by SaveLock.
 */
using System.Text.RegularExpressions;

namespace Calendra.Engine.Tests.Store;

public partial class SqliteStoreTests
{
    private const string Money = "com.quillory.playermoney";

    /// <summary>
    /// Matches the main entry set aside, with an optional number at the end for a name whose digits
    /// are already taken. The closing anchor matters: a companion such as one ending in -wal does
    /// not match, so each damaged save counts once.
    /// </summary>
    [GeneratedRegex(@"^save\.db\.corrupt-\d{8}-\d{6}(-\d+)?$")]
    private static partial Regex AsideName();

    /// <summary>
    /// Lists entries rather than files, because a folder standing in the save's place is set aside
    /// as a folder.
    /// </summary>
    private static string[] AsideEntries(string folder) =>
        [.. Directory.GetFileSystemEntries(folder).Where(p => AsideName().IsMatch(Path.GetFileName(p))).Order()];

    private static IEnumerable<string> Warnings(Log.LogCapture capture) =>
        capture.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    [Fact]
    public void Values_SurviveDisposeAndReopen()
    {
        using var folder = new TempFolder();
        using (var store = SqliteStore.Open(folder.Path))
        {
            Assert.True(store.IsPersistent);
            store.SetInt(Money, 10);
            store.SetInt(Money, 250);
            // The two ends of the int range must come back exactly; they are the last values that
            // need no clamping.
            store.SetInt("com.quillory.level", int.MaxValue);
            store.SetInt("com.quillory.debt", int.MinValue);
            store.SetInt("com.quillory.zero", 0);
            Assert.Equal(250, store.GetInt(Money));
        }

        Assert.True(File.Exists(folder.Combine(SaveLocation.FileName)));
        using var reopened = SqliteStore.Open(folder.Path);
        Assert.Equal(250, reopened.GetInt(Money));
        Assert.Equal(int.MaxValue, reopened.GetInt("com.quillory.level"));
        Assert.Equal(int.MinValue, reopened.GetInt("com.quillory.debt"));
        // A stored zero is not a missing key: HasKey is true and the default of 7 is not used.
        Assert.True(reopened.HasKey("com.quillory.zero"));
        Assert.Equal(0, reopened.GetInt("com.quillory.zero", 7));
    }

    [Fact]
    public void MissingKey_ReadsDefault_AndIsNotKept()
    {
        using var folder = new TempFolder();
        using (var store = SqliteStore.Open(folder.Path))
        {
            // The default is only an answer to the caller. Were it stored, the key would exist
            // after the reopen below.
            Assert.Equal(0, store.GetInt("com.quillory.never"));
            Assert.Equal(-3, store.GetInt("com.quillory.never", -3));
            Assert.False(store.HasKey("com.quillory.never"));
        }
        using var reopened = SqliteStore.Open(folder.Path);
        Assert.False(reopened.HasKey("com.quillory.never"));
    }

    [Fact]
    public void KeysThatLookLikeSql_RoundTripAsPlainText()
    {
        // Covers quotes, statement separators, parameter-like names, an empty key, a long one, and
        // two keys that differ only in case.
        string[] keys =
        [
            "it's",
            "\"quoted\"",
            "a; b; c",
            "x'); DROP TABLE kv; --",
            "' OR '1'='1",
            "?1",
            "$value",
            "",
            "Key",
            "key",
            "ünïcødé 🙂 ключ",
            new string('k', 600),
        ];
        using var folder = new TempFolder();
        using (var store = SqliteStore.Open(folder.Path))
        {
            // Each key gets its own number, so two keys sharing a row would show: "Key" gets 9 and
            // "key" gets 10. Numbers start at 1 because a lost key reads as 0.
            for (int i = 0; i < keys.Length; i++)
                store.SetInt(keys[i], i + 1);
            store.SetInt(Money, 99);
        }

        using var reopened = SqliteStore.Open(folder.Path);
        for (int i = 0; i < keys.Length; i++)
            Assert.Equal(i + 1, reopened.GetInt(keys[i]));
        Assert.Equal(99, reopened.GetInt(Money));
    }

    public static TheoryData<string> DamagedSaves => ["garbage", "truncated", "shorter than a header", "folder"];

    /// <summary>
    /// Must run before the store under test is opened. It leaves either a file or a folder at the
    /// save's path, and only the garbage case plants a log file of its own.
    /// </summary>
    private static void Damage(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                // A fixed pattern that wraps at 256 (11, 48, 85, and 14 at index 7), so each run
                // sees the same bytes. It starts with 11, whereas a SQLite file starts with the
                // letter S.
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11))]);
                File.WriteAllText(path + "-wal", "not a log either");
                break;
            case "truncated":
            case "shorter than a header":
                // Starts from a real save with 3000 rows, large enough to span many pages, and
                // disposes the store before cutting the file. Half the length keeps a valid header
                // but loses pages; 60 bytes is less than the 100-byte header SQLite needs.
                using (var store = SqliteStore.Open(Path.GetDirectoryName(path)!))
                {
                    for (int i = 0; i < 3000; i++)
                        store.SetInt($"com.quillory.placeholder.{i:D5}.bought", i);
                }
                using (var file = new FileStream(path, FileMode.Open))
                    file.SetLength(kind == "truncated" ? file.Length / 2 : 60);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void DamagedSave_IsKeptAside_AndANewSaveStarts(string kind)
    {
        using var folder = new TempFolder();
        string path = folder.Combine(SaveLocation.FileName);
        Damage(kind, path);
        // The bytes are read before the open, which moves the file away. Both stay null for the
        // folder case, which is compared through the file inside it instead.
        byte[]? original = File.Exists(path) ? File.ReadAllBytes(path) : null;
        byte[]? originalWal = File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : null;

        using var capture = Log.Capture();
        using (var store = SqliteStore.Open(folder.Path))
        {
            Assert.True(store.IsPersistent);
            // Damage wrote this key in the two shortened cases, so its absence shows that the new
            // save starts empty.
            Assert.False(store.HasKey("com.quillory.placeholder.00001.bought"));
            store.SetInt(Money, 5);
        }

        string aside = Assert.Single(AsideEntries(folder.Path));
        // One and the same warning must name both the save and the place it was moved to, so a
        // player can find the old file.
        Assert.Contains(Warnings(capture), w => w.Contains(path) && w.Contains(aside));
        if (original != null)
            Assert.Equal(original, File.ReadAllBytes(aside));
        else
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        // The log has to move along under the matching name, since SQLite looks for it beside the
        // database with the same suffix.
        if (originalWal != null)
            Assert.Equal(originalWal, File.ReadAllBytes(aside + "-wal"));

        // The new save is a healthy one: it reopens quietly with what was written.
        capture.Clear();
        using var reopened = SqliteStore.Open(folder.Path);
        Assert.Equal(5, reopened.GetInt(Money));
        Assert.DoesNotContain(Warnings(capture), w => w.Contains(folder.Path));
    }

    [Fact]
    public void DamagedTwice_KeepsBothOldFiles()
    {
        using var folder = new TempFolder();
        string path = folder.Combine(SaveLocation.FileName);
        using var capture = Log.Capture();

        File.WriteAllText(path, "first broken save");
        SqliteStore.Open(folder.Path).Dispose();
        // This log would belong to the healthy save made by the open above. Left in place, it
        // would sit beside a file it was not written for. Delete does nothing if it is already
        // gone.
        File.Delete(path + "-wal");
        File.WriteAllText(path, "second broken save");
        SqliteStore.Open(folder.Path).Dispose();

        string[] kept = AsideEntries(folder.Path);
        Assert.Equal(2, kept.Length);
        // Sorted by content, so the test does not depend on which name each file was given.
        Assert.Equal(
            ["first broken save", "second broken save"],
            kept.Select(File.ReadAllText).Order());
    }

    public static TheoryData<string> UnwritableFolders => ["is a file", "is under a file"];

    /// <summary>
    /// A plain file stands where a folder is needed, either as the folder itself or as its parent.
    /// Unlike removed permissions, this stops even a privileged user from creating the folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void UnwritableFolder_FallsBackToMemory_WithOneWarning(string kind)
    {
        using var temp = new TempFolder();
        string file = temp.Combine("not-a-folder");
        File.WriteAllText(file, "");
        string folder = kind == "is a file" ? file : Path.Combine(file, "saves");

        using var capture = Log.Capture();
        using var store = SqliteStore.Open(folder);

        Assert.False(store.IsPersistent);
        Assert.True(store.IsFailing, "the player is to be told progress is not kept");
        Assert.IsType<MemoryStore>(store);
        string warning = Assert.Single(Warnings(capture), w => w.Contains(folder));
        Assert.Contains("progress will not be kept", warning);
        // The reason for the failure must be folded into one log line.
        Assert.DoesNotContain('\n', warning);
        store.SetInt(Money, 42);
        Assert.Equal(42, store.GetInt(Money));
        Assert.True(store.HasKey(Money));
        Assert.Equal("", File.ReadAllText(file));
    }

    [Fact]
    public void Open_CreatesMissingFolders()
    {
        using var temp = new TempFolder();
        string folder = temp.Combine("a", "b", "game");
        using var store = SqliteStore.Open(folder);
        Assert.True(store.IsPersistent);
        Assert.True(File.Exists(Path.Combine(folder, SaveLocation.FileName)));
    }

    /// <summary>
    /// The data home is used when it is an absolute path, even with no home. When it is null, empty
    /// or relative, the home with .local/share takes over: "relative/data" with "/home/me" gives
    /// "/home/me/.local/share/calendra-salon". The home must itself be absolute and not the root,
    /// otherwise the result is null.
    /// </summary>
    [Theory]
    [InlineData("/data/me", "/home/me", "/data/me/calendra-salon")]
    [InlineData(null, "/home/me", "/home/me/.local/share/calendra-salon")]
    [InlineData("", "/home/me", "/home/me/.local/share/calendra-salon")]
    [InlineData("relative/data", "/home/me", "/home/me/.local/share/calendra-salon")]
    [InlineData("/data/me", null, "/data/me/calendra-salon")]
    [InlineData(null, "", null)]
    [InlineData(null, null, null)]
    [InlineData("relative/data", "relative/home", null)]
    [InlineData(null, "/", null)]
    public void DefaultFolder_FollowsXdgDataHome_AndHasNoneWithoutAHome(string? dataHome, string? home, string? expected)
    {
        Assert.Equal(expected, SaveLocation.DefaultFolder("calendra-salon", dataHome, home));
    }

    /// <summary>
    /// An empty name adds no folder, ".." climbs out of the data home and "a/b" makes two levels.
    /// Both homes are valid here, so the name alone causes the exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void DefaultFolder_RefusesANameThatIsNotOnePlainFolder(string name)
    {
        Assert.Throws<ArgumentException>(() => SaveLocation.DefaultFolder(name, "/data/me", "/home/me"));
    }
}

/// <summary>A save edited by hand or by another tool: each row is read on its own.</summary>
public class SaveRowTests
{
    private static IEnumerable<string> Warnings(Log.LogCapture capture) =>
        capture.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>
    /// Creates the save file if there is none, which lets each test choose its own table layout
    /// before the store sees it. Without pooling, the file is closed again on return.
    /// </summary>
    private static void Exec(string folder, params string[] sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, SaveLocation.FileName)};Pooling=False");
        connection.Open();
        foreach (string statement in sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
    }

    [Fact]
    public void Bad_rows_are_skipped_or_clamped_with_one_warning_each_and_cost_no_other_row()
    {
        using var folder = new TempFolder();
        // No declared type on value, so SQLite keeps whatever it is given; a rowid primary key lets a NULL in.
        Exec(folder.Path,
            "CREATE TABLE kv (key TEXT PRIMARY KEY, value)",
            "INSERT INTO kv VALUES ('com.quillory.levelindex', 2)",
            "INSERT INTO kv VALUES ('salon.l1.cut.2', 1)",
            "INSERT INTO kv VALUES ('com.quillory.playermoney', 'lots')",
            "INSERT INTO kv VALUES ('com.quillory.cashier', x'0102')",
            "INSERT INTO kv VALUES ('com.quillory.playerspeed', NULL)",
            "INSERT INTO kv VALUES (NULL, 7)",
            "INSERT INTO kv VALUES (x'6869', 1)",
            "INSERT INTO kv VALUES ('salon.unknown.big', 1099511627776)",
            "INSERT INTO kv VALUES ('salon.unknown.low', -1099511627776)",
            "INSERT INTO kv VALUES ('com.quillory.playercapacity', 2.75)");

        using var capture = Log.Capture();
        using var store = SqliteStore.Open(folder.Path);

        // Bad rows do not make a bad file: the save stays in use and nothing is set aside.
        Assert.True(store.IsPersistent);
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.corrupt-*"));
        Assert.Equal(2, store.GetInt("com.quillory.levelindex"));
        Assert.Equal(1, store.GetInt("salon.l1.cut.2"));
        // Both values lie far outside 32 bits and are clamped to the nearer end, while 2.75 loses
        // its fraction and reads as 2 rather than 3.
        Assert.Equal(int.MaxValue, store.GetInt("salon.unknown.big"));
        Assert.Equal(int.MinValue, store.GetInt("salon.unknown.low"));
        Assert.Equal(2, store.GetInt("com.quillory.playercapacity"));
        foreach (string skipped in new[] { "com.quillory.playermoney", "com.quillory.cashier", "com.quillory.playerspeed" })
            Assert.False(store.HasKey(skipped), skipped);

        // Taken only after the reads above, because a value too wide for an int is warned about
        // when GetInt clamps it, not at open.
        var warnings = Warnings(capture).ToList();
        // Ten rows went in and two were sound. Of the other eight, five are skipped (three for
        // their value, two for their key), two are clamped and one loses its fraction.
        Assert.Equal(8, warnings.Count);
        foreach (string key in new[] { "com.quillory.playermoney", "com.quillory.cashier", "com.quillory.playerspeed", "salon.unknown.big", "salon.unknown.low", "com.quillory.playercapacity" })
            Assert.Single(warnings, w => w.Contains(key));
        // The two rows with an unusable key cannot be named in their warnings, so they are told
        // apart by the reason: a NULL key has "no key", a blob key is "not text".
        Assert.Single(warnings, w => w.Contains("no key"));
        Assert.Single(warnings, w => w.Contains("not text"));
        Assert.Contains(warnings, w => w.Contains("'lots'"));

        // The game writes over a bad row like any other.
        store.SetInt("com.quillory.playermoney", 40);
        Assert.False(store.IsFailing);
    }

    /// <summary>
    /// Each case has a label, the statements that build the file and the words the warning must
    /// contain. The view offers both expected columns, so looking at column names alone would
    /// accept it.
    /// </summary>
    public static TheoryData<string, string[], string> Layouts => new()
    {
        { "a renamed column", ["CREATE TABLE kv (key TEXT PRIMARY KEY, val INTEGER)", "INSERT INTO kv VALUES ('com.quillory.playermoney', 5)"], "has no value column" },
        { "a renamed table", ["CREATE TABLE kv_old (key TEXT PRIMARY KEY, value INTEGER)", "INSERT INTO kv_old VALUES ('com.quillory.playermoney', 5)"], "has no kv table, only kv_old" },
        { "a view", ["CREATE TABLE t (key TEXT, value INTEGER)", "CREATE VIEW kv AS SELECT key, value FROM t"], "kv is a view" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_save_laid_out_otherwise_is_told_as_such_and_kept_aside(string _, string[] sql, string told)
    {
        using var folder = new TempFolder();
        Exec(folder.Path, sql);
        using var capture = Log.Capture();
        using var store = SqliteStore.Open(folder.Path);

        Assert.True(store.IsPersistent);
        string warning = Assert.Single(Warnings(capture));
        Assert.Contains("not laid out as this game's save", warning);
        Assert.Contains(told, warning);
        Assert.DoesNotContain("folder", warning);
        Assert.Single(Directory.GetFiles(folder.Path, "save.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        // The new save that replaced the odd one must take writes at once.
        store.SetInt("com.quillory.playermoney", 1);
        Assert.False(store.IsFailing);
    }

    /// <summary>
    /// Without a primary key one key can have several rows. Here three rows hold two distinct keys,
    /// hence "the 2 values", and the later row for the money wins: 8, not 5.
    /// </summary>
    [Fact]
    public void A_table_without_one_row_per_key_is_kept_aside_and_its_values_carried_over()
    {
        using var folder = new TempFolder();
        Exec(folder.Path,
            "CREATE TABLE kv (key TEXT, value INTEGER)",
            "INSERT INTO kv VALUES ('com.quillory.playermoney', 5)",
            "INSERT INTO kv VALUES ('com.quillory.playermoney', 8)",
            "INSERT INTO kv VALUES ('salon.l1.cut.2', 1)");
        using var capture = Log.Capture();
        using (var store = SqliteStore.Open(folder.Path))
            Assert.Contains("carrying over the 2 values", Assert.Single(Warnings(capture)));

        // The second open must be quiet, which shows that the carried-over values were written to
        // a file with an accepted layout.
        capture.Clear();
        using var reopened = SqliteStore.Open(folder.Path);
        Assert.Empty(Warnings(capture));
        Assert.Equal(8, reopened.GetInt("com.quillory.playermoney"));
        Assert.Equal(1, reopened.GetInt("salon.l1.cut.2"));
    }
}

/// <summary>
/// Checks the outcomes of SaveLock.TryAcquire: held, in use by another holder, unavailable because
/// the folder cannot exist, and refused because the lock file itself cannot be held.
/// </summary>
public class SaveLockTests
{
    [Fact]
    public void A_held_save_is_refused_to_a_second_holder_until_let_go()
    {
        using var folder = new TempFolder();
        Assert.Equal(SaveLock.Outcome.Held, SaveLock.TryAcquire(folder.Path, out var first, out _));
        // The second attempt comes from the same process, so the lock has to exclude other holders
        // there as well, and it hands out no object to dispose.
        Assert.Equal(SaveLock.Outcome.InUse, SaveLock.TryAcquire(folder.Path, out var second, out _));
        Assert.Null(second);
        // Disposing the holder is what releases the save; the third attempt succeeds only because
        // of it.
        first!.Dispose();
        Assert.Equal(SaveLock.Outcome.Held, SaveLock.TryAcquire(folder.Path, out var third, out _));
        third!.Dispose();

        // The folder would lie beneath a plain file, so there is no place for a lock file. That is
        // reported as Unavailable, not as InUse.
        string file = folder.Combine("plain");
        File.WriteAllText(file, "");
        Assert.Equal(SaveLock.Outcome.Unavailable, SaveLock.TryAcquire(Path.Combine(file, "save"), out _, out _));
    }

    /// <summary>A lock file that is there but cannot be held is refused, never skipped: two copies would mix one save.</summary>
    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to nowhere")]
    public void A_lock_that_cannot_be_held_is_refused_with_its_reason(string kind)
    {
        using var folder = new TempFolder();
        string path = folder.Combine(SaveLock.FileName);
        // The folder occupies the lock's own name. The link points into a folder that does not
        // exist, so opening through it can neither find nor create a file.
        if (kind == "a folder")
            Directory.CreateDirectory(path);
        else
            File.CreateSymbolicLink(path, folder.Combine("gone", "save.lock"));
        // Refused differs from Unavailable: something does stand at the lock's path. The caller
        // gets no lock, and the problem text must name the file.
        Assert.Equal(SaveLock.Outcome.Refused, SaveLock.TryAcquire(folder.Path, out var held, out string problem));
        Assert.Null(held);
        Assert.Contains(SaveLock.FileName, problem);
    }
}
