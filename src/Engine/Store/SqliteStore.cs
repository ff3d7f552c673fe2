using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Calendra.Engine;

/// <summary>
/// The save: one SQLite file of integer values by key (level, money, upgrade levels, bought
/// spots, hints shown). Every <see cref="SetInt"/> is committed before it returns, so killing
/// the game loses at most the write in flight; reads come from a copy held in memory.
/// Use it from one thread (the game loop).
/// </summary>
/// <remarks>
/// The file runs in WAL mode with synchronous=NORMAL: a commit is a write() into the WAL,
/// which survives the process being killed; only an OS crash or power loss can drop the
/// last commits, and never leaves the file unreadable. The WAL is checkpointed every
/// <see cref="CheckpointPages"/> pages, so on a small disk it stays a few hundred KB.
/// The hot write goes through one prepared statement on the raw SQLite handle, with the key
/// bound from a reused UTF-8 buffer, so a write allocates nothing.
/// A write the disk refuses (full, read-only, an I/O error) is kept: the key waits in a pending
/// set, reads see its latest value, and <see cref="RetryPending"/> writes every waiting key in
/// one transaction. While anything waits, new writes join the set rather than each hitting the
/// failing disk again; one warning says saving stopped and one line says when it works again.
/// </remarks>
public sealed class SqliteStore : ISaveStore
{
    /// <summary>Pages in the WAL before it is copied into the file and reused from its start.
    /// SQLite's default of 1000 (4 MB) could fill a small disk on its own.</summary>
    public const int CheckpointPages = 64;

    /// <summary>A WAL left longer (its checkpoint was held up) is cut back to this after the next one.</summary>
    public const int WalSizeLimitBytes = 512 * 1024;

    /// <summary>Bad rows told one by one at open; the rest are counted in one more line.</summary>
    public const int MaxRowWarnings = 20;

    /// <summary>A key or value longer than this is no value of the game's: the row is skipped unread.</summary>
    public const int MaxValueBytes = 64 * 1024;

    /// <summary>A save file larger than this was not written by the game (its save is a few KB): it is kept aside unread.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Rows read at most; the game writes a few hundred, and a file stuffed with more costs no memory past these.</summary>
    public const int MaxRows = 100_000;

    private const string CreateSql =
        "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO kv (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    private const uint PreparePersistent = 0x01;

    private static readonly string[] _companionSuffixes = ["-wal", "-shm", "-journal"];

    private SqliteConnection _connection;
    private sqlite3_stmt _upsert;
    private sqlite3_stmt _begin;
    private sqlite3_stmt _commit;
    private readonly Dictionary<string, long> _cache;
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    /// <summary>Keys changed inside the open group, written together when it ends.</summary>
    private readonly HashSet<string> _group = new(StringComparer.Ordinal);
    private int _groupDepth;
    /// <summary>Keys whose 64-bit value was read as 32 bits and told once.</summary>
    private HashSet<string>? _toldWide;
    private byte[] _keyBytes = new byte[128];
    private string _failure = "";
    private bool _disposed;
    /// <summary>The connection was closed to open the file anew, and the new one would not open yet.</summary>
    private bool _detached;

    private SqliteStore(string filePath, SqliteConnection connection, Statements statements, Dictionary<string, long> cache)
    {
        FilePath = filePath;
        _connection = connection;
        (_upsert, _begin, _commit) = statements;
        _cache = cache;
    }

    /// <summary>The prepared statements a connection writes with.</summary>
    private readonly record struct Statements(sqlite3_stmt Upsert, sqlite3_stmt Begin, sqlite3_stmt Commit)
    {
        public void Dispose()
        {
            Upsert?.Dispose();
            Begin?.Dispose();
            Commit?.Dispose();
        }
    }

    private enum Trouble
    {
        None,
        /// <summary>The folder or the disk will not let the save be used; moving the file aside would not help.</summary>
        Folder,
        /// <summary>The file is not a readable SQLite database.</summary>
        Damaged,
        /// <summary>A readable database whose tables are not this game's save.</summary>
        Layout,
    }

    public string FilePath { get; }

    public bool IsPersistent => true;

    public bool IsFailing => _pending.Count > 0 || _detached;

    /// <summary>How many keys wait for a retry.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// Tests stand in for a failing disk here: called before each value is written, it returns
    /// an SQLite result code to fail that write with, or SQLITE_OK to let it through.
    /// </summary>
    internal Func<int>? WriteFault { get; set; }

    /// <summary>Tests reach the real connection to make SQLite itself refuse writes.</summary>
    internal SqliteConnection Connection => _connection;

    /// <summary>
    /// Opens (or creates) <paramref name="fileName"/> in <paramref name="folder"/>, creating the
    /// folder if needed. A file that is not a readable save is kept aside as
    /// <c>save.db.corrupt-yyyyMMdd-HHmmss</c> and a new save is started (carrying over the values
    /// it could read); a folder that cannot be written gives a <see cref="MemoryStore"/>. Either
    /// case logs one warning and never throws.
    /// </summary>
    public static ISaveStore Open(string folder, string fileName = SaveLocation.FileName)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);

        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.GetFullPath(Path.Combine(folder, fileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory(folder, e.Message);
        }

        var store = TryOpenFile(path, out var trouble, out string problem, out var salvaged);
        if (store != null)
            return store;
        if (trouble == Trouble.Folder)
            return (ISaveStore?)ReadOnly(path, problem) ?? InMemory(folder, problem);

        if (!TryMoveAside(path, out string aside, out string moveProblem))
            return InMemory(folder, $"{problem}; could not move it aside: {moveProblem}");
        string carried = salvaged is { Count: > 0 } ? $", carrying over the {salvaged.Count} values it could read" : "";
        Log.Warning(trouble == Trouble.Layout
            ? $"Save file {path} is not laid out as this game's save ({OneLine(problem)}); kept it as {aside} and started a new save{carried}."
            : $"Save file {path} could not be read ({OneLine(problem)}); kept it as {aside} and started a new save.");

        store = TryOpenFile(path, out _, out problem, out _);
        if (store == null)
            return InMemory(folder, problem);
        if (salvaged != null)
        {
            store.BeginGroup();
            foreach (var (key, value) in salvaged)
                store.SetLong(key, value);
            store.CommitGroup();
        }
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_cache.TryGetValue(key, out long value))
            return defaultValue;
        int narrow = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
        if (narrow != value && (_toldWide ??= new(StringComparer.Ordinal)).Add(key))
            Log.Warning($"The save's {key} is {value}, outside the 32-bit range; using {narrow}.");
        return narrow;
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cache.TryGetValue(key, out long value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cache.ContainsKey(key);
    }

    public bool IsPending(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _pending.Contains(key);
    }

    public void SetInt(string key, int value) => SetLong(key, value);

    public void SetLong(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);

        ref long cached = ref CollectionsMarshal.GetValueRefOrAddDefault(_cache, key, out bool known);
        if (known && cached == value)
            return;
        cached = value;
        _toldWide?.Remove(key);
        if (_groupDepth > 0)
        {
            // Written with the rest of its group, all in one transaction.
            _group.Add(key);
            return;
        }
        if (_pending.Count > 0 || _detached)
        {
            // The disk refused the last try; this value goes with the others at the next retry.
            _pending.Add(key);
            return;
        }

        int rc = Upsert(key, value);
        if (rc == raw.SQLITE_FULL)
        {
            // Most often the WAL itself has filled a small disk: copy it into the file, give its
            // space back and try once more before calling the write failed.
            Checkpoint();
            rc = Upsert(key, value);
        }
        if (rc == raw.SQLITE_DONE)
            return;
        RollBackIfOpen();
        _pending.Add(key);
        _failure = Reason(rc);
        Log.Warning($"Could not write {key} to the save {FilePath} ({_failure}); progress is not being saved, the game keeps the changes and tries again.");
    }

    public void BeginGroup()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _groupDepth++;
    }

    public void CommitGroup()
    {
        if (_groupDepth == 0)
            throw new InvalidOperationException("CommitGroup without BeginGroup");
        if (--_groupDepth > 0 || _group.Count == 0)
            return;
        if (_pending.Count > 0 || _detached)
        {
            // The disk refused the last try: the group waits, whole, with the others.
            _pending.UnionWith(_group);
            _group.Clear();
            return;
        }

        int rc = WriteGroup();
        if (rc == raw.SQLITE_FULL)
        {
            Checkpoint();
            rc = WriteGroup();
        }
        if (rc != raw.SQLITE_DONE)
        {
            RollBackIfOpen();
            _pending.UnionWith(_group);
            _failure = Reason(rc);
            Log.Warning($"Could not write {string.Join(", ", _group)} to the save {FilePath} ({_failure}); progress is not being saved, the game keeps the changes and tries again.");
        }
        _group.Clear();
    }

    /// <summary>Every key of the group in one transaction; SQLITE_DONE once it is committed.</summary>
    private int WriteGroup()
    {
        int rc = Step(_begin);
        if (rc != raw.SQLITE_DONE)
            return rc;
        foreach (string key in _group)
        {
            rc = Upsert(key, _cache[key]);
            if (rc != raw.SQLITE_DONE)
            {
                RollBackIfOpen();
                return rc;
            }
        }
        rc = Step(_commit);
        if (rc != raw.SQLITE_DONE)
            RollBackIfOpen();
        return rc;
    }

    private static int Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        return rc;
    }

    public bool RetryPending()
    {
        if (_pending.Count == 0 && !_detached)
            return true;
        if (_disposed)
            return false;

        // A file that was read-only when it was opened stays so for this connection, even once
        // it may be written again: open it anew to find out.
        if ((_detached || raw.sqlite3_db_readonly(_connection.Handle, "main") == 1) && !Reopen())
            return false;
        Checkpoint();
        int rc = raw.sqlite3_exec(_connection.Handle, "BEGIN IMMEDIATE");
        if (rc == raw.SQLITE_OK)
        {
            rc = raw.SQLITE_DONE;
            foreach (string key in _pending)
            {
                rc = Upsert(key, _cache[key]);
                if (rc != raw.SQLITE_DONE)
                    break;
            }
            if (rc == raw.SQLITE_DONE)
                rc = raw.sqlite3_exec(_connection.Handle, "COMMIT");
        }
        if (rc != raw.SQLITE_OK)
        {
            _failure = Reason(rc);
            RollBackIfOpen();
            return false;
        }

        int written = _pending.Count;
        _pending.Clear();
        if (written == 0)
            return true;
        Log.Info($"Saving works again: {written} kept {(written == 1 ? "change" : "changes")} written to the save {FilePath}.");
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        if (_pending.Count > 0 && !RetryPending())
        {
            string keys = string.Join(", ", _pending.Take(5)) + (_pending.Count > 5 ? ", ..." : "");
            Log.Warning($"The save {FilePath} still refuses {_pending.Count} last {(_pending.Count == 1 ? "change" : "changes")} at exit ({_failure}); lost: {keys}.");
        }
        _disposed = true;
        if (_detached)
            return;
        new Statements(_upsert, _begin, _commit).Dispose();
        _connection.Dispose();
    }

    private int Upsert(string key, long value)
    {
        int length = Encoding.UTF8.GetMaxByteCount(key.Length);
        if (length > _keyBytes.Length)
            _keyBytes = new byte[Math.Max(length, _keyBytes.Length * 2)];
        length = Encoding.UTF8.GetBytes(key, _keyBytes);

        int rc = raw.sqlite3_bind_text(_upsert, 1, _keyBytes.AsSpan(0, length));
        if (rc == raw.SQLITE_OK)
            rc = raw.sqlite3_bind_int64(_upsert, 2, value);
        if (rc == raw.SQLITE_OK && WriteFault is { } fault)
            rc = fault();
        if (rc == raw.SQLITE_OK)
            rc = raw.sqlite3_step(_upsert);
        raw.sqlite3_reset(_upsert);
        return rc;
    }

    /// <summary>Opens the file anew, keeping the values in memory; false while it will not open writable.</summary>
    private bool Reopen()
    {
        if (!_detached)
        {
            new Statements(_upsert, _begin, _commit).Dispose();
            _connection.Dispose();
            _detached = true;
        }
        // A read-only connection leaves its -shm and an empty -wal with the file's read-only
        // mode, and while they are there every later connection reads the save read-only too.
        // Nobody can be writing through files no one may write, and no other game holds the
        // save (the lock). A -wal with pages in it is never touched: it holds commits.
        DropReadOnly(FilePath + "-shm", onlyIfEmpty: false);
        DropReadOnly(FilePath + "-wal", onlyIfEmpty: true);

        var fresh = TryOpenFile(FilePath, out _, out string problem, out _, readRows: false);
        if (fresh is null)
        {
            _failure = OneLine(problem);
            return false;
        }
        _connection = fresh._connection;
        _upsert = fresh._upsert;
        _begin = fresh._begin;
        _commit = fresh._commit;
        _detached = false;
        if (raw.sqlite3_db_readonly(_connection.Handle, "main") == 1)
        {
            _failure = "the save file is read-only";
            return false;
        }
        // The file may have been replaced meanwhile: write all the game holds, not only what waits.
        foreach (string key in _cache.Keys)
            _pending.Add(key);
        return true;
    }

    private static void DropReadOnly(string path, bool onlyIfEmpty)
    {
        try
        {
            var file = new FileInfo(path);
            if (file.Exists && (!onlyIfEmpty || file.Length == 0) && !CanOpenForWriting(path))
                file.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Then the fresh connection reads only, and the next retry tries again.
        }
    }

    private void Checkpoint() => raw.sqlite3_exec(_connection.Handle, "PRAGMA wal_checkpoint(TRUNCATE)");

    /// <summary>A failed step may leave its transaction open (a full disk at COMMIT); close it so the next try starts clean.</summary>
    private void RollBackIfOpen()
    {
        if (raw.sqlite3_get_autocommit(_connection.Handle) == 0)
            raw.sqlite3_exec(_connection.Handle, "ROLLBACK");
    }

    private string Reason(int rc)
    {
        string? message = raw.sqlite3_errcode(_connection.Handle) == rc
            ? raw.sqlite3_errmsg(_connection.Handle).utf8_to_string()
            : raw.sqlite3_errstr(rc).utf8_to_string();
        return OneLine(message ?? $"error {rc}");
    }

    /// <summary>
    /// Returns the open store, or null with <paramref name="trouble"/> telling whether the file
    /// itself is bad (so moving it aside helps) or the folder cannot be used. A file laid out
    /// wrongly hands back in <paramref name="salvaged"/> whatever values could still be read.
    /// </summary>
    private static SqliteStore? TryOpenFile(string path, out Trouble trouble, out string problem, out Dictionary<string, long>? salvaged, bool readRows = true)
    {
        salvaged = null;
        if (Directory.Exists(path))
        {
            trouble = Trouble.Damaged;
            problem = "it is a folder";
            return null;
        }

        if (CompanionProblem(path) is { } companion)
        {
            // SQLite would open it as a log: a FIFO hangs the start, a folder fails every write.
            trouble = Trouble.Folder;
            problem = companion;
            return null;
        }
        if (TooLarge(path) is { } size)
        {
            trouble = Trouble.Damaged;
            problem = $"it is {size / (1024 * 1024)} MB, more than a save of this game can be";
            return null;
        }

        SqliteConnection? connection = null;
        sqlite3_stmt? upsert = null;
        try
        {
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            connection.Open();
            // A save is data: nothing stored in the file (a trigger, a view, a function in its
            // schema) may run inside the game, and the file cannot be made to corrupt itself.
            AsData(connection);
            Scalar(connection, "PRAGMA trusted_schema = OFF");
            // Until the file has passed its checks, closing must not checkpoint or delete a
            // WAL beside it: if the save turns out damaged, that log is kept aside with it.
            KeepWalOnClose(connection, true);

            // The first read of the header: garbage fails here with "file is not a database".
            string? mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                connection.Dispose();
                trouble = Trouble.Folder;
                problem = $"the save cannot use a write-ahead log here (journal mode '{mode}')";
                return null;
            }
            Scalar(connection, "PRAGMA synchronous = NORMAL");
            Scalar(connection, "PRAGMA busy_timeout = 2000");
            Scalar(connection, $"PRAGMA wal_autocheckpoint = {CheckpointPages}");
            Scalar(connection, $"PRAGMA journal_size_limit = {WalSizeLimitBytes}");

            string? check = Scalar(connection, "PRAGMA quick_check");
            if (check != "ok")
            {
                connection.Dispose();
                trouble = Trouble.Damaged;
                problem = "integrity check: " + check;
                return null;
            }

            string? layout = LayoutProblem(connection, out bool hasTable);
            if (layout != null)
            {
                // The key-value table may still be sound beside what else is in the file.
                if (hasTable)
                    salvaged = TryReadRows(connection, path);
                connection.Dispose();
                trouble = Trouble.Layout;
                problem = layout;
                return null;
            }
            if (!hasTable)
                Scalar(connection, CreateSql);
            var cache = readRows ? ReadRows(connection, path) : new Dictionary<string, long>(StringComparer.Ordinal);

            int rc = raw.sqlite3_prepare_v3(connection.Handle, UpsertSql, PreparePersistent, out upsert);
            if (rc != raw.SQLITE_OK)
            {
                // Readable rows in a table that does not keep one row per key: keep what it says.
                problem = "its kv table does not keep one row per key: " + raw.sqlite3_errmsg(connection.Handle).utf8_to_string();
                upsert.Dispose();
                connection.Dispose();
                trouble = Trouble.Layout;
                salvaged = cache;
                return null;
            }

            var statements = new Statements(upsert, Prepare(connection, "BEGIN IMMEDIATE"), Prepare(connection, "COMMIT"));
            KeepWalOnClose(connection, false);
            trouble = Trouble.None;
            problem = "";
            return new SqliteStore(path, connection, statements, cache);
        }
        catch (SqliteException e)
        {
            upsert?.Dispose();
            connection?.Dispose();
            trouble = e.SqliteErrorCode == raw.SQLITE_ERROR ? Trouble.Layout
                : IsDamage(e.SqliteErrorCode, path) ? Trouble.Damaged
                : Trouble.Folder;
            problem = e.Message;
            return null;
        }
    }

    private static sqlite3_stmt Prepare(SqliteConnection connection, string sql)
    {
        int rc = raw.sqlite3_prepare_v3(connection.Handle, sql, PreparePersistent, out sqlite3_stmt statement);
        if (rc != raw.SQLITE_OK)
        {
            statement.Dispose();
            throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
        }
        return statement;
    }

    /// <summary>What stops the file from being this game's save, or null; <paramref name="hasTable"/> when kv is there.</summary>
    private static string? LayoutProblem(SqliteConnection connection, out bool hasTable)
    {
        hasTable = false;
        string? type = Scalar(connection, "SELECT type FROM sqlite_schema WHERE name = 'kv' COLLATE NOCASE");
        if (type is null)
        {
            // An empty file is a new save; other tables mean someone else's file, or ours renamed.
            string? tables = Scalar(connection, "SELECT group_concat(name, ', ') FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite%'");
            return string.IsNullOrEmpty(tables) ? null : $"it has no kv table, only {tables}";
        }
        if (type != "table")
            return $"its kv is a {type}, not a table";

        var columns = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info('kv')";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }
        foreach (string needed in (string[])["key", "value"])
        {
            if (!columns.Contains(needed, StringComparer.OrdinalIgnoreCase))
                return $"its kv table has no {needed} column, only {string.Join(", ", columns)}";
        }
        hasTable = true;

        // Only the table and the index SQLite keeps for its key: a trigger, a view, another
        // table or index is something the game never writes, and could run or grow on every write.
        string? others = Scalar(connection,
            "SELECT group_concat(type || ' ' || name, ', ') FROM sqlite_schema"
            + " WHERE NOT (type = 'table' AND name = 'kv' COLLATE NOCASE)"
            + " AND NOT (type = 'index' AND name LIKE 'sqlite_autoindex_kv_%')"
            + " AND name NOT LIKE 'sqlite_stat%'");
        return string.IsNullOrEmpty(others) ? null : $"it holds more than the game's values: {Shorten(others)}";
    }

    private static Dictionary<string, long>? TryReadRows(SqliteConnection connection, string path)
    {
        try
        {
            return ReadRows(connection, path);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>A save is data: nothing stored in the file (a trigger, a view, a function in its schema) runs, and the file cannot be made to corrupt itself.</summary>
    private static void AsData(SqliteConnection connection)
    {
        Configure(connection, raw.SQLITE_DBCONFIG_DEFENSIVE, 1);
        Configure(connection, raw.SQLITE_DBCONFIG_TRUSTED_SCHEMA, 0);
        Configure(connection, raw.SQLITE_DBCONFIG_ENABLE_TRIGGER, 0);
        Configure(connection, raw.SQLITE_DBCONFIG_ENABLE_VIEW, 0);
    }

    private static void Configure(SqliteConnection connection, int option, int value)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, option, value, out _);
        if (rc != raw.SQLITE_OK)
            throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
    }

    /// <summary>The file's size when it is larger than any save of the game, else null.</summary>
    private static long? TooLarge(string path)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length > MaxFileBytes ? file.Length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads every row on its own: a row the game cannot use is skipped, or its value clamped to
    /// 32 bits, with one warning naming the key, and never costs the other rows.
    /// </summary>
    private static Dictionary<string, long> ReadRows(SqliteConnection connection, string path)
    {
        var cache = new Dictionary<string, long>(StringComparer.Ordinal);
        int rc = raw.sqlite3_prepare_v2(connection.Handle, "SELECT key, value FROM kv", out sqlite3_stmt read);
        using (read)
        {
            if (rc != raw.SQLITE_OK)
                throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
            int untold = 0;
            int told = 0;
            int rows = 0;
            while ((rc = raw.sqlite3_step(read)) == raw.SQLITE_ROW)
            {
                if (++rows > MaxRows)
                {
                    Log.Warning($"The save {path} holds more than {MaxRows} rows, more than the game ever writes; the rest are skipped.");
                    rc = raw.SQLITE_DONE;
                    break;
                }
                string? warning = ReadRow(read, path, out string? key, out long value);
                if (key != null)
                    cache[key] = value;
                if (warning == null)
                    continue;
                if (told++ < MaxRowWarnings)
                    Log.Warning(warning);
                else
                    untold++;
            }
            if (rc != raw.SQLITE_DONE)
                throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
            if (untold > 0)
                Log.Warning($"{untold} more rows of the save {path} could not be used as they are.");
        }
        return cache;
    }

    /// <summary>The row's key and value, or a null key when the row is skipped; a warning when it was not clean.</summary>
    private static string? ReadRow(sqlite3_stmt row, string path, out string? key, out long value)
    {
        key = null;
        value = 0;
        int keyType = raw.sqlite3_column_type(row, 0);
        if (keyType == raw.SQLITE_NULL)
            return $"The save {path} has a row with no key (its value: {Describe(row, 1)}); skipped it.";
        if (keyType != raw.SQLITE_TEXT)
            return $"The save {path} has a row whose key is not text ({Describe(row, 0)}); skipped it.";

        if (raw.sqlite3_column_bytes(row, 0) > MaxValueBytes)
            return $"The save {path} has a row whose key is {raw.sqlite3_column_bytes(row, 0)} bytes long; skipped it.";
        string name = raw.sqlite3_column_text(row, 0).utf8_to_string() ?? "";
        switch (raw.sqlite3_column_type(row, 1))
        {
            case raw.SQLITE_INTEGER:
                // Kept whole: a 64-bit value (a time) is read as such, and one read as 32 bits
                // is clamped with a warning then.
                key = name;
                value = raw.sqlite3_column_int64(row, 1);
                return null;
            case raw.SQLITE_FLOAT:
            {
                double stored = raw.sqlite3_column_double(row, 1);
                key = name;
                value = stored >= int.MaxValue ? int.MaxValue : stored <= int.MinValue ? int.MinValue : (long)stored;
                string why = stored > int.MaxValue || stored < int.MinValue ? "outside the 32-bit range" : "not a whole number";
                return $"The save's {name} is {stored.ToString(CultureInfo.InvariantCulture)}, {why}; using {value}.";
            }
            default:
                return $"The save's {name} holds {Describe(row, 1)}, not a number; it reads as 0.";
        }
    }

    private static string Describe(sqlite3_stmt row, int column) => raw.sqlite3_column_type(row, column) switch
    {
        raw.SQLITE_NULL => "nothing",
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(row, column).ToString(CultureInfo.InvariantCulture),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(row, column).ToString(CultureInfo.InvariantCulture),
        raw.SQLITE_TEXT when raw.sqlite3_column_bytes(row, column) > MaxValueBytes => $"{raw.sqlite3_column_bytes(row, column)} bytes of text",
        raw.SQLITE_TEXT => $"the text '{Shorten(raw.sqlite3_column_text(row, column).utf8_to_string() ?? "")}'",
        _ => $"{raw.sqlite3_column_bytes(row, column)} bytes of binary data",
    };

    private static string Shorten(string text)
    {
        text = OneLine(text);
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    private static void KeepWalOnClose(SqliteConnection connection, bool keep)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, keep ? 1 : 0, out _);
        if (rc != raw.SQLITE_OK)
            throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
    }

    private static bool IsDamage(int code, string path)
    {
        if (code is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB or raw.SQLITE_FORMAT)
            return true;
        // A file we may not open at all is as lost as a corrupt one; anything else (a
        // read-only folder, a full disk) is the folder's problem, not the file's.
        return (code is raw.SQLITE_CANTOPEN or raw.SQLITE_PERM) && File.Exists(path) && !CanOpenForWriting(path);
    }

    private static bool CanOpenForWriting(string path)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Renames the file (or folder) and its companions to one free timestamped name.</summary>
    private static bool TryMoveAside(string path, out string aside, out string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; Taken(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";

        try
        {
            if (Directory.Exists(path))
                Directory.Move(path, aside);
            else if (File.Exists(path))
                File.Move(path, aside);
            // The companions keep their suffix, so the kept file still opens with its WAL.
            foreach (string suffix in _companionSuffixes)
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }

        static bool Taken(string candidate)
        {
            if (Path.Exists(candidate))
                return true;
            foreach (string suffix in _companionSuffixes)
            {
                if (Path.Exists(candidate + suffix))
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The save's values read from a file that cannot be written now (a read-only folder, a full
    /// disk, a companion file that is not a file): the game plays on them with every change
    /// kept in memory, and the first retry that can open the file writes them all. Null when
    /// the file cannot even be read.
    /// </summary>
    private static SqliteStore? ReadOnly(string path, string problem)
    {
        if (!IsRegularFile(path))
            return null;
        Dictionary<string, long>? values = null;
        // Without touching the companions when one is not a plain file: opening a FIFO for
        // reading would wait for a writer for good.
        bool companionsUsable = CompanionProblem(path) is null;
        foreach (string uri in companionsUsable ? new[] { "", "?immutable=1" } : ["?immutable=1"])
        {
            try
            {
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + uri,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                }.ToString());
                connection.Open();
                AsData(connection);
                if (LayoutProblem(connection, out bool hasTable) is not null || !hasTable)
                    return null;
                values = ReadRows(connection, path);
                break;
            }
            catch (SqliteException)
            {
                // Try the next way in, or give up on the file.
            }
        }
        if (values is null)
            return null;
        Log.Warning($"Cannot write the save {path} ({OneLine(problem)}); playing on the {values.Count} values it holds, progress is not being saved until it can be written again.");
        var store = new SqliteStore(path, null!, default, values) { _detached = true };
        store._failure = OneLine(problem);
        return store;
    }

    private static bool IsRegularFile(string path) => PlainFile.KindOf(path) == PlainFile.Kind.Plain;

    /// <summary>What stops the save's companions from being opened safely (one is a folder, a FIFO, a link), or null.</summary>
    private static string? CompanionProblem(string path)
    {
        foreach (string suffix in _companionSuffixes)
        {
            var kind = PlainFile.KindOf(path + suffix);
            if (kind is not (PlainFile.Kind.Missing or PlainFile.Kind.Plain or PlainFile.Kind.Unknown))
                return $"{Path.GetFileName(path + suffix)} is {PlainFile.Describe(kind)}, not a file";
        }
        return null;
    }

    private static MemoryStore InMemory(string folder, string problem)
    {
        Log.Warning($"Cannot write the save folder {folder} ({OneLine(problem)}); progress will not be kept this session.");
        return new MemoryStore { IsFailing = true };
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
