using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Spinfire.Engine.Prefs;

/// <summary>
/// The preference store on disk: one SQLite file, prefs.db, in the data folder.
/// Reads come from an in-memory copy loaded at open. Every set is its own transaction and is
/// on disk (WAL, synchronous FULL) before it returns. A file that is not ours or is damaged is
/// renamed aside, never deleted, and the store starts fresh, so the game always starts.
/// A set that cannot be written is logged as an error and the value stays in memory for the session.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    // Marks the file as ours ("SPFR"), so a foreign SQLite file is never mistaken for a store.
    internal const int ApplicationId = 0x53504652;
    internal const int SchemaVersion = 1;

    private const string CreateTableSql =
        "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL CHECK (type IN (0, 1)), " +
        "int_value INTEGER NOT NULL, text_value TEXT NOT NULL) WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO prefs (key, type, int_value, text_value) VALUES ($key, $type, $int, $text) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, int_value = excluded.int_value, text_value = excluded.text_value";

    private static readonly string[] ExpectedColumns = ["key", "type", "int_value", "text_value"];

    private readonly Dictionary<string, PrefEntry> values;
    // Entries of groups the disk refused: the session keeps them, and the next group written carries them, so the
    // file holds every group whole or not at all (a result's record and star total never part ways on disk).
    private readonly Dictionary<string, PrefEntry> unsavedGroups = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private bool disposed;

    private SqlitePreferenceStore(string path, SqliteConnection? connection, Dictionary<string, PrefEntry> values)
    {
        FilePath = path;
        this.connection = connection;
        this.values = values;
        if (connection != null) upsert = CreateUpsert(connection);
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be opened at all: the session runs from memory only.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>Why nothing can be written (a read-only folder, a store that could not be opened), or null.</summary>
    public string? WriteRefusal { get; private init; }

    /// <summary>Where a damaged file was moved at open, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    internal SqliteConnection? Connection => connection;

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataFolder"/>, creating the folder.
    /// Never throws for a damaged or unreadable file; <paramref name="now"/> stamps the name of a file moved aside.
    /// </summary>
    public static SqlitePreferenceStore Open(string dataFolder, DateTimeOffset? now = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        string path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadOnly(path, $"cannot create the data folder: {Said(e)}");
        }

        // Opening is serialised across processes: the game and a prefs command, or two launches, may
        // start at the same moment, and one of them must not take the other's half-made file for damage.
        using var gate = OpenGate.Enter(path + ".lock", out string? gateProblem);
        if (gate == null) return ReadOnly(path, gateProblem!);

        string reason;
        try
        {
            return Load(path);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            reason = e.Message;
        }
        catch (DamagedStoreException e)
        {
            reason = e.Message;
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            // Another process holds a write lock longer than the wait: not damage, and not ours to break.
            return ReadOnly(path, $"another process kept it locked ({Said(e)})");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return ReadOnly(path, $"cannot open it for writing ({Said(e)})");
        }

        string aside;
        try
        {
            aside = MoveAside(path, now ?? DateTimeOffset.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable(path, $"it is damaged ({reason}) and could not be moved aside: {Said(e)}");
        }
        Log.Warn($"Preference store {path} was damaged ({reason}); moved it to {aside} and started a fresh store.");

        try
        {
            var store = Load(path);
            store.MovedAsidePath = aside;
            return store;
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
        {
            var store = Unreadable(path, $"a fresh store could not be created: {Said(e)}");
            store.MovedAsidePath = aside;
            return store;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var e) && e.Type == PrefType.Int ? e.IntValue : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var e) && e.Type == PrefType.Text ? e.TextValue : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(new PrefEntry(key, PrefType.Int, value, ""));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(new PrefEntry(key, PrefType.Text, 0, value));
    }

    /// <summary>
    /// Sets one entry. The in-memory value changes whatever happens; the result says whether it
    /// also reached the disk (a failure has already been logged).
    /// </summary>
    public bool Set(PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry.Key);
        ArgumentNullException.ThrowIfNull(entry.TextValue);
        ObjectDisposedException.ThrowIf(disposed, this);
        var normalized = Normalize(entry);
        values[entry.Key] = normalized;

        // A store that cannot be written said so once when it opened.
        if (connection == null || upsert == null) return false;
        try
        {
            Bind(upsert, normalized);
            upsert.ExecuteNonQuery();
            unsavedGroups.Remove(entry.Key);
            return true;
        }
        catch (SqliteException e)
        {
            Log.Error($"Preference \"{entry.Key}\" was not saved to {FilePath} ({e.Message}); the value lasts only this session.");
            return false;
        }
    }

    /// <summary>
    /// Writes all entries in one transaction: all of them reach the disk or none does. The values are kept in
    /// memory for the session either way, as <see cref="Set"/> keeps its one; entries the disk refused go again
    /// with the next group that is written. False (already logged) when the disk refused them.
    /// </summary>
    public bool SetAll(IReadOnlyList<PrefEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ObjectDisposedException.ThrowIf(disposed, this);
        foreach (var e in entries)
        {
            ArgumentNullException.ThrowIfNull(e.Key);
            ArgumentNullException.ThrowIfNull(e.TextValue);
        }
        foreach (var e in entries) values[e.Key] = Normalize(e);
        if (connection == null) return false;
        foreach (var e in entries) unsavedGroups[e.Key] = Normalize(e);
        try
        {
            using var tx = connection.BeginTransaction();
            using var cmd = CreateUpsert(connection);
            cmd.Transaction = tx;
            foreach (var e in unsavedGroups.Values)
            {
                Bind(cmd, e);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (SqliteException e)
        {
            Log.Error($"Preferences were not saved to {FilePath} ({e.Message}); nothing was changed on disk, and the values last only this session.");
            return false;
        }
        unsavedGroups.Clear();
        return true;
    }

    public IReadOnlyList<PrefEntry> Entries()
    {
        var list = new List<PrefEntry>(values.Values);
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        upsert?.Dispose();
        upsert = null;
        connection?.Dispose();
        connection = null;
    }

    private static PrefEntry Normalize(PrefEntry e)
        => e.Type == PrefType.Int ? new PrefEntry(e.Key, PrefType.Int, e.IntValue, "") : new PrefEntry(e.Key, PrefType.Text, 0, e.TextValue);

    /// <summary>
    /// A store that cannot be written: the saved values are served as they are and every set lasts
    /// only this session. Said once here; sets after this stay quiet.
    /// </summary>
    private static SqlitePreferenceStore ReadOnly(string path, string why)
    {
        var values = ReadSaved(path, out string note);
        Log.Warn($"Progress will not be saved: the preference store {path} cannot be written ({why}); {note}.");
        return new SqlitePreferenceStore(path, null, values) { WriteRefusal = why };
    }

    private static SqlitePreferenceStore Unreadable(string path, string why)
    {
        Log.Error($"Progress will not be saved: the preference store {path} cannot be used ({why}).");
        return new SqlitePreferenceStore(path, null, new Dictionary<string, PrefEntry>(StringComparer.Ordinal)) { WriteRefusal = why };
    }

    private static SqlitePreferenceStore Load(string path)
    {
        // Look before touching: a file that turns out not to be ours must be moved aside exactly
        // as it was, so it is checked through a read-only connection that cannot change it or its WAL.
        Dictionary<string, PrefEntry>? values = null;
        if (File.Exists(path))
        {
            // An empty main file may still have its content in the WAL, so it is checked too.
            if (new FileInfo(path).Length > 0) CheckHeader(path);
            using var check = Connect(path, SqliteOpenMode.ReadOnly);
            check.Open();
            string integrity = Scalar(check, "PRAGMA integrity_check")?.ToString() ?? "";
            if (integrity != "ok") throw new DamagedStoreException($"integrity check failed: {FirstLine(integrity)}");
            if (!IsEmpty(check)) values = ReadAll(check);
        }

        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            connection.Open();
            // SQLite quietly opens a file it may not write in read-only mode; every set would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new IOException("the file is read-only");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            if (values == null)
            {
                // New or empty file (also what a crash during the very first open leaves behind). Looked
                // at again under the write lock: a process that did not wait for the open gate may have
                // made the store since, and then its values are read, not mistaken for damage.
                using var tx = connection.BeginTransaction(deferred: false);
                if (IsEmpty(connection))
                {
                    using var cmd = connection.CreateCommand();
                    cmd.Transaction = tx;
                    cmd.CommandText = CreateTableSql + $"; PRAGMA application_id = {ApplicationId}; PRAGMA user_version = {SchemaVersion}";
                    cmd.ExecuteNonQuery();
                    values = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
                }
                else
                {
                    string integrity = Scalar(connection, "PRAGMA integrity_check")?.ToString() ?? "";
                    if (integrity != "ok") throw new DamagedStoreException($"integrity check failed: {FirstLine(integrity)}");
                    values = ReadAll(connection);
                }
                tx.Commit();
            }
            return new SqlitePreferenceStore(path, connection, values);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled connection would keep the file open after Dispose and block moving it aside.
        Pooling = false,
        // Microsoft.Data.Sqlite retries a busy database until this many seconds have passed: another
        // process in the middle of a set makes us wait, it is not a failure.
        DefaultTimeout = 10,
    }.ToString());

    private static void CheckHeader(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> head = stackalloc byte[16];
        int n;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        if (n < head.Length || !head.SequenceEqual(magic)) throw new DamagedStoreException("not an SQLite database");
    }

    /// <summary>
    /// True for a file with nothing in it yet; false for our store; throws for anything else.
    /// </summary>
    private static bool IsEmpty(SqliteConnection connection)
    {
        long appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var tables = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_schema WHERE name NOT LIKE 'sqlite_%'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (appId == 0 && version == 0 && tables.Count == 0) return true;

        if (appId != ApplicationId) throw new DamagedStoreException($"not a preference store (application id {appId})");
        if (version != SchemaVersion) throw new DamagedStoreException($"unknown store version {version}");
        if (tables.Count != 1 || tables[0] != "prefs") throw new DamagedStoreException($"unexpected tables: {string.Join(", ", tables)}");

        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (!columns.SequenceEqual(ExpectedColumns)) throw new DamagedStoreException($"unexpected columns: {string.Join(", ", columns)}");
        return false;
    }

    private static Dictionary<string, PrefEntry> ReadSaved(string path, out string note)
    {
        var none = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        if (!File.Exists(path) || new FileInfo(path).Length == 0 && !HasWal(path))
        {
            note = "nothing was saved yet";
            return none;
        }
        try
        {
            if (new FileInfo(path).Length > 0) CheckHeader(path);
            using var connection = ConnectReadOnly(path);
            connection.Open();
            var values = IsEmpty(connection) ? none : ReadAll(connection);
            note = $"the {values.Count} saved values are served as they are";
            return values;
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
        {
            note = $"the saved values could not be read either ({Said(e)})";
            return none;
        }
    }

    /// <summary>
    /// A read-only connection. A WAL store needs its -shm file to be written even for reading; in a
    /// folder we cannot write, with no WAL content left behind (a clean exit checkpoints it), the
    /// main file is complete and is opened as immutable instead.
    /// </summary>
    private static SqliteConnection ConnectReadOnly(string path)
    {
        if (CanWriteFolder(path) || HasWal(path)) return Connect(path, SqliteOpenMode.ReadOnly);
        return new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(path).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
    }

    private static bool HasWal(string path) => File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0;

    private static bool CanWriteFolder(string path)
    {
        string probe = Path.Combine(Path.GetDirectoryName(path)!, ".spinfire-write-probe");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Dictionary<string, PrefEntry> ReadAll(SqliteConnection connection)
    {
        var values = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, int_value, text_value, typeof(int_value), typeof(text_value) FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            long type = r.GetInt64(1);
            if (r.GetString(4) != "integer" || r.GetString(5) != "text")
                throw new DamagedStoreException($"bad value stored under \"{key}\"");
            long i = r.GetInt64(2);
            if (type == 0)
            {
                if (i < int.MinValue || i > int.MaxValue) throw new DamagedStoreException($"integer out of range under \"{key}\"");
                values[key] = new PrefEntry(key, PrefType.Int, (int)i, "");
            }
            else
            {
                values[key] = new PrefEntry(key, PrefType.Text, 0, r.GetString(3));
            }
        }
        return values;
    }

    private static SqliteCommand CreateUpsert(SqliteConnection connection)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = UpsertSql;
        cmd.Parameters.Add("$key", SqliteType.Text);
        cmd.Parameters.Add("$type", SqliteType.Integer);
        cmd.Parameters.Add("$int", SqliteType.Integer);
        cmd.Parameters.Add("$text", SqliteType.Text);
        return cmd;
    }

    private static void Bind(SqliteCommand cmd, PrefEntry e)
    {
        cmd.Parameters["$key"].Value = e.Key;
        cmd.Parameters["$type"].Value = e.Type == PrefType.Int ? 0 : 1;
        cmd.Parameters["$int"].Value = e.IntValue;
        cmd.Parameters["$text"].Value = e.TextValue;
    }

    // Codes that mean the file itself is bad, as opposed to a disk or permission problem.
    private static bool IsDamage(SqliteException e)
        => (e.SqliteErrorCode & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    private static bool IsBusy(SqliteException e)
        => (e.SqliteErrorCode & 0xFF) is 5 /* SQLITE_BUSY */ or 6 /* SQLITE_LOCKED */;

    /// <summary>Renames the file and its WAL companions aside; a stale WAL must not be replayed into the fresh store.</summary>
    private static string MoveAside(string path, DateTimeOffset now)
    {
        string stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 2; Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        if (File.Exists(path)) File.Move(path, aside);
        foreach (string suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;

        static bool Exists(string p) => File.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm");
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    // An exception's message inside a sentence of ours: one line, without its own full stop.
    private static string Said(Exception e) => FirstLine(e.Message).TrimEnd('.', ' ');

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? s : s[..nl];
    }

    private sealed class DamagedStoreException(string message) : Exception(message);

    /// <summary>
    /// An exclusive lock on a small file beside the store, held while the store is opened (checked,
    /// created or moved aside) and let go right after. The file stays: deleting a lock file races.
    /// </summary>
    private sealed class OpenGate(FileStream? file) : IDisposable
    {
        private const int EWouldBlock = 11;
        private const int Attempts = 500; // 10 ms apart: a slow disk's open is done long before

        /// <summary>The gate, or null when the folder cannot be written (then the store is only read).</summary>
        public static OpenGate? Enter(string lockPath, out string? problem)
        {
            problem = null;
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    return new OpenGate(new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                }
                catch (IOException e) when (e.HResult == EWouldBlock)
                {
                    if (attempt >= Attempts)
                    {
                        // A process stopped in the middle of its open; going on beats never starting.
                        Log.Warn($"Preference store: {lockPath} stayed locked by another process; opening without it.");
                        return new OpenGate(null);
                    }
                    Thread.Sleep(10);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problem = $"the data folder cannot be written: {Said(e)}";
                    return null;
                }
            }
        }

        public void Dispose() => file?.Dispose();
    }
}
