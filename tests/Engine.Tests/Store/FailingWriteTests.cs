using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Calendra.Engine.Tests.Store;

/// <summary>
/// A save whose disk refuses writes for a while (full, read-only, failing) loses nothing: the
/// latest value of every key is kept, read back at once and written when the disk takes it.
/// </summary>
public class FailingWriteTests
{
    private const string Money = "com.quillory.playermoney";
    private const string Cashier = "com.quillory.cashier";
    private const string Spot = "salon.l1.cut.2";

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Ways a disk refuses writes, each with the switch that makes it refuse and the one that lets writes through again.</summary>
    public static TheoryData<string> Refusals => ["full (injected)", "I/O error (injected)", "read-only (SQLite)", "full (SQLite page limit)"];

    private static (Action Refuse, Action Allow) Switches(SqliteStore store, string refusal)
    {
        bool refusing = false;
        switch (refusal)
        {
            case "full (injected)":
                store.WriteFault = () => refusing ? raw.SQLITE_FULL : raw.SQLITE_OK;
                return (() => refusing = true, () => refusing = false);
            case "I/O error (injected)":
                store.WriteFault = () => refusing ? raw.SQLITE_IOERR : raw.SQLITE_OK;
                return (() => refusing = true, () => refusing = false);
            case "read-only (SQLite)":
                return (() => Exec(store.Connection, "PRAGMA query_only = 1"), () => Exec(store.Connection, "PRAGMA query_only = 0"));
            default:
                // The file may not grow: every new key needs room that is not there.
                return (
                    () =>
                    {
                        using var command = store.Connection.CreateCommand();
                        command.CommandText = "PRAGMA page_count";
                        long pages = (long)command.ExecuteScalar()!;
                        Exec(store.Connection, $"PRAGMA max_page_count = {pages}");
                    },
                    () => Exec(store.Connection, "PRAGMA max_page_count = 1000000"));
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_writes_keep_their_latest_values_and_land_once_the_disk_takes_them(string refusal)
    {
        using var folder = new TempFolder();
        using var capture = Log.Capture();
        var store = Assert.IsType<SqliteStore>(SqliteStore.Open(folder.Path));
        store.SetInt(Money, 10);
        var (refuse, allow) = Switches(store, refusal);

        refuse();
        // Enough new keys to outgrow the page the file has, then changes to keys already there.
        for (int i = 0; i < 200; i++)
            store.SetInt($"salon.filler.{i:D3}.padding-so-the-rows-need-new-pages", i);
        store.SetInt(Money, 20);
        store.SetInt(Cashier, 1);
        store.SetInt(Money, 35);

        Assert.True(store.IsFailing);
        Assert.True(store.IsPending(Money));
        Assert.Equal(35, store.GetInt(Money));
        Assert.Equal(1, store.GetInt(Cashier));
        string stopped = Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning).Text;
        Assert.Contains("progress is not being saved", stopped);
        Assert.False(store.RetryPending(), "a retry while the disk still refuses");
        Assert.True(store.IsFailing);
        Assert.DoesNotContain(Cashier, SaveFile.Values(folder.Path).Keys);

        allow();
        Assert.True(store.RetryPending());
        Assert.False(store.IsFailing);
        Assert.Single(capture.Lines, l => l.Text.StartsWith("Saving works again", StringComparison.Ordinal));
        Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning);
        var disk = SaveFile.Values(folder.Path);
        Assert.Equal(35, disk[Money]);
        Assert.Equal(1, disk[Cashier]);
        Assert.Equal(199, disk["salon.filler.199.padding-so-the-rows-need-new-pages"]);

        // Healthy again: the next write goes straight to disk.
        store.SetInt(Spot, 1);
        Assert.False(store.IsPending(Spot));
        Assert.Equal(1, SaveFile.Values(folder.Path)[Spot]);
        store.Dispose();
        using var reopened = SqliteStore.Open(folder.Path);
        Assert.Equal(35, reopened.GetInt(Money));
    }

    [Fact]
    public void A_disk_that_never_recovers_names_the_lost_changes_at_exit()
    {
        using var folder = new TempFolder();
        using var capture = Log.Capture();
        var store = Assert.IsType<SqliteStore>(SqliteStore.Open(folder.Path));
        store.SetInt(Money, 10);
        store.WriteFault = () => raw.SQLITE_FULL;
        store.SetInt(Money, 99);
        store.SetInt(Cashier, 1);
        store.Dispose();

        var warnings = capture.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(Money, warnings[1]);
        Assert.Contains(Cashier, warnings[1]);
        Assert.Equal(10, SaveFile.Values(folder.Path)[Money]);
    }

    [Fact]
    public void The_write_ahead_log_stays_small_over_many_writes()
    {
        using var folder = new TempFolder();
        string wal = folder.Combine(SaveLocation.FileName + "-wal");
        long largest = 0;
        using (var store = SqliteStore.Open(folder.Path))
        {
            // A long purchase writes the money once per fixed step; spots and hints come between.
            for (int i = 0; i < 5000; i++)
            {
                store.SetInt(Money, i);
                if (i % 50 == 0)
                    store.SetInt($"salon.spot.{i}", 1);
                if (i % 100 == 0 && File.Exists(wal))
                    largest = Math.Max(largest, new FileInfo(wal).Length);
            }
        }
        // Each commit adds a page or two; the checkpoint brings the log back to its start.
        Assert.InRange(largest, 1, (SqliteStore.CheckpointPages + 8) * 4200L);
    }
}
