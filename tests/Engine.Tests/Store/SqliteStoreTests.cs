using System.Text.RegularExpressions;

namespace Calendra.Engine.Tests.Store;

public partial class SqliteStoreTests
{
    private const string Money = "com.quillory.playermoney";

    [GeneratedRegex(@"^save\.db\.corrupt-\d{8}-\d{6}(-\d+)?$")]
    private static partial Regex AsideName();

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
        Assert.True(reopened.HasKey("com.quillory.zero"));
        Assert.Equal(0, reopened.GetInt("com.quillory.zero", 7));
    }

    [Fact]
    public void MissingKey_ReadsDefault_AndIsNotKept()
    {
        using var folder = new TempFolder();
        using (var store = SqliteStore.Open(folder.Path))
        {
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

    private static void Damage(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11))]);
                File.WriteAllText(path + "-wal", "not a log either");
                break;
            case "truncated":
            case "shorter than a header":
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
        byte[]? original = File.Exists(path) ? File.ReadAllBytes(path) : null;
        byte[]? originalWal = File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : null;

        using var capture = Log.Capture();
        using (var store = SqliteStore.Open(folder.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("com.quillory.placeholder.00001.bought"));
            store.SetInt(Money, 5);
        }

        string aside = Assert.Single(AsideEntries(folder.Path));
        Assert.Contains(Warnings(capture), w => w.Contains(path) && w.Contains(aside));
        if (original != null)
            Assert.Equal(original, File.ReadAllBytes(aside));
        else
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside.txt")));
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
        File.Delete(path + "-wal");
        File.WriteAllText(path, "second broken save");
        SqliteStore.Open(folder.Path).Dispose();

        string[] kept = AsideEntries(folder.Path);
        Assert.Equal(2, kept.Length);
        Assert.Equal(
            ["first broken save", "second broken save"],
            kept.Select(File.ReadAllText).Order());
    }

    public static TheoryData<string> UnwritableFolders => ["is a file", "is under a file"];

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
        Assert.IsType<MemoryStore>(store);
        string warning = Assert.Single(Warnings(capture), w => w.Contains(folder));
        Assert.Contains("progress will not be kept", warning);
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
        string folder = temp.Combine("a", "b", SaveLocation.FolderName);
        using var store = SqliteStore.Open(folder);
        Assert.True(store.IsPersistent);
        Assert.True(File.Exists(Path.Combine(folder, SaveLocation.FileName)));
    }

    [Theory]
    [InlineData("/data/me", "/home/me", "/data/me/calendra-salon")]
    [InlineData(null, "/home/me", "/home/me/.local/share/calendra-salon")]
    [InlineData("", "/home/me", "/home/me/.local/share/calendra-salon")]
    [InlineData("relative/data", "/home/me", "/home/me/.local/share/calendra-salon")]
    public void DefaultFolder_FollowsXdgDataHome(string? dataHome, string home, string expected)
    {
        Assert.Equal(expected, SaveLocation.DefaultFolder(dataHome, home));
    }
}
