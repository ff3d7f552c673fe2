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
/// last commits, and never leaves the file unreadable.
/// The hot write goes through one prepared statement on the raw SQLite handle, with the key
/// bound from a reused UTF-8 buffer, so a write allocates nothing.
/// </remarks>
public sealed class SqliteStore : ISaveStore
{
    private const string CreateSql =
        "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO kv (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    private const uint PreparePersistent = 0x01;

    private static readonly string[] _companionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection _connection;
    private readonly sqlite3_stmt _upsert;
    private readonly Dictionary<string, int> _cache;
    private byte[] _keyBytes = new byte[128];
    private bool _writeFailed;
    private bool _disposed;

    private SqliteStore(string filePath, SqliteConnection connection, sqlite3_stmt upsert, Dictionary<string, int> cache)
    {
        FilePath = filePath;
        _connection = connection;
        _upsert = upsert;
        _cache = cache;
    }

    public string FilePath { get; }

    public bool IsPersistent => true;

    /// <summary>
    /// Opens (or creates) <paramref name="fileName"/> in <paramref name="folder"/>, creating the
    /// folder if needed. A file that is not a readable save is kept aside as
    /// <c>save.db.corrupt-yyyyMMdd-HHmmss</c> and a new save is started; a folder that cannot be
    /// written gives a <see cref="MemoryStore"/>. Either case logs one warning and never throws.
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

        var store = TryOpenFile(path, out bool damaged, out string problem);
        if (store != null)
            return store;
        if (!damaged)
            return InMemory(folder, problem);

        if (!TryMoveAside(path, out string aside, out string moveProblem))
            return InMemory(folder, $"{problem}; could not move it aside: {moveProblem}");
        Log.Warning($"Save file {path} could not be read ({OneLine(problem)}); kept it as {aside} and started a new save.");

        store = TryOpenFile(path, out _, out problem);
        return store != null ? store : InMemory(folder, problem);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cache.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cache.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);

        ref int cached = ref CollectionsMarshal.GetValueRefOrAddDefault(_cache, key, out bool known);
        if (known && cached == value)
            return;
        Write(key, value);
        cached = value;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _upsert.Dispose();
        _connection.Dispose();
    }

    private void Write(string key, int value)
    {
        int length = Encoding.UTF8.GetMaxByteCount(key.Length);
        if (length > _keyBytes.Length)
            _keyBytes = new byte[Math.Max(length, _keyBytes.Length * 2)];
        length = Encoding.UTF8.GetBytes(key, _keyBytes);

        int rc = raw.sqlite3_bind_text(_upsert, 1, _keyBytes.AsSpan(0, length));
        if (rc == raw.SQLITE_OK)
            rc = raw.sqlite3_bind_int(_upsert, 2, value);
        if (rc == raw.SQLITE_OK)
            rc = raw.sqlite3_step(_upsert);

        if (rc != raw.SQLITE_DONE && !_writeFailed)
        {
            // Keep playing on the values in memory; later writes still try the disk.
            _writeFailed = true;
            string reason = raw.sqlite3_errmsg(_connection.Handle).utf8_to_string() ?? $"error {rc}";
            Log.Warning($"Could not write {key} to the save {FilePath} ({OneLine(reason)}); progress may not be kept.");
        }
        raw.sqlite3_reset(_upsert);
    }

    /// <summary>
    /// Returns the open store, or null with <paramref name="damaged"/> telling whether the
    /// file itself is bad (so moving it aside helps) or the folder cannot be used.
    /// </summary>
    private static SqliteStore? TryOpenFile(string path, out bool damaged, out string problem)
    {
        if (Directory.Exists(path))
        {
            damaged = true;
            problem = "it is a folder";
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
            // Until the file has passed its checks, closing must not checkpoint or delete a
            // WAL beside it: if the save turns out damaged, that log is kept aside with it.
            KeepWalOnClose(connection, true);

            // The first read of the header: garbage fails here with "file is not a database".
            string? mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                connection.Dispose();
                damaged = false;
                problem = $"the save cannot use a write-ahead log here (journal mode '{mode}')";
                return null;
            }
            Scalar(connection, "PRAGMA synchronous = NORMAL");
            Scalar(connection, "PRAGMA busy_timeout = 2000");

            string? check = Scalar(connection, "PRAGMA quick_check");
            if (check != "ok")
            {
                damaged = true;
                problem = "integrity check: " + check;
                connection.Dispose();
                return null;
            }

            Scalar(connection, CreateSql);
            var cache = new Dictionary<string, int>(StringComparer.Ordinal);
            using (var read = connection.CreateCommand())
            {
                read.CommandText = "SELECT key, value FROM kv";
                using var reader = read.ExecuteReader();
                while (reader.Read())
                    cache[reader.GetString(0)] = reader.GetInt32(1);
            }

            int rc = raw.sqlite3_prepare_v3(connection.Handle, UpsertSql, PreparePersistent, out upsert);
            if (rc != raw.SQLITE_OK)
                throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);

            KeepWalOnClose(connection, false);
            damaged = false;
            problem = "";
            return new SqliteStore(path, connection, upsert, cache);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or OverflowException or FormatException)
        {
            upsert?.Dispose();
            connection?.Dispose();
            // A table holding values we never wrote counts as damage too.
            damaged = e is not SqliteException sqlite || IsDamage(sqlite.SqliteErrorCode, path);
            problem = e.Message;
            return null;
        }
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

    private static MemoryStore InMemory(string folder, string problem)
    {
        Log.Warning($"Cannot write the save folder {folder} ({OneLine(problem)}); progress will not be kept this session.");
        return new MemoryStore();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
