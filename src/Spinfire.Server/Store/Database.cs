using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Spinfire.Server.Store;

/// <summary>
/// The service's database: an embedded SQLite file by default, PostgreSQL when a connection string is
/// given. Both get the same tables from the same list of migrations; the few words the two dialects spell
/// differently are filled in per dialect.
/// </summary>
public sealed class Database : IDisposable
{
    public bool IsPostgres { get; }
    private readonly string connectionString;
    private readonly NpgsqlDataSource? postgres;

    // Each migration runs once, in order, in one transaction with the line that records it.
    private static readonly string[] Migrations =
    {
        """
        CREATE TABLE players (
            id {id},
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            token_hash TEXT NOT NULL UNIQUE,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE runs (
            id {id},
            player_id BIGINT NOT NULL REFERENCES players(id),
            idem_key TEXT NOT NULL,
            body_hash TEXT NOT NULL,
            level TEXT NOT NULL,
            speed INTEGER NOT NULL,
            steps INTEGER NOT NULL,
            time_s REAL NOT NULL,
            body TEXT NOT NULL,
            state TEXT NOT NULL,
            reason TEXT,
            attempts INTEGER NOT NULL DEFAULT 0,
            claimed_until BIGINT NOT NULL DEFAULT 0,
            submitted_at BIGINT NOT NULL,
            verified_at BIGINT,
            UNIQUE (player_id, idem_key)
        );
        CREATE INDEX runs_queue ON runs (state, id);
        CREATE TABLE best (
            level TEXT NOT NULL,
            assisted INTEGER NOT NULL,
            player_id BIGINT NOT NULL REFERENCES players(id),
            steps INTEGER NOT NULL,
            time_s REAL NOT NULL,
            run_id BIGINT NOT NULL REFERENCES runs(id),
            PRIMARY KEY (level, assisted, player_id)
        );
        CREATE INDEX best_rank ON best (level, assisted, steps, run_id);
        """,
    };

    public Database(string? postgresConnection, string sqliteFolder)
    {
        if (!string.IsNullOrWhiteSpace(postgresConnection))
        {
            IsPostgres = true;
            connectionString = postgresConnection;
            // The same few statements run all the time: prepared once per connection, and no session state to reset.
            var b = new NpgsqlConnectionStringBuilder(postgresConnection);
            if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
            b.NoResetOnClose = true;
            postgres = NpgsqlDataSource.Create(b.ToString());
        }
        else
        {
            Directory.CreateDirectory(sqliteFolder);
            connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(sqliteFolder, "spinfire-server.db"),
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }
    }

    public string Describe() => IsPostgres ? "PostgreSQL" : "SQLite " + new SqliteConnectionStringBuilder(connectionString).DataSource;

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        using (var cmd = c.CreateCommand())
        {
            // Several processes may share the file: wait for a writer instead of failing at once.
            cmd.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return c;
    }

    /// <summary>Brings the schema up to the newest migration; safe when several processes start at once.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        if (!IsPostgres)
        {
            await using var wal = c.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            await wal.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // One migrator at a time: PostgreSQL by an advisory lock held to the end of the transaction,
        // SQLite by the write lock its transaction takes at once.
        if (IsPostgres) await Exec(c, tx, "SELECT pg_advisory_xact_lock(727274)", ct).ConfigureAwait(false);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", ct).ConfigureAwait(false);
        long done;
        await using (var q = Command(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
            done = Convert.ToInt64(await q.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        for (int v = (int)done + 1; v <= Migrations.Length; v++)
        {
            await Exec(c, tx, Dialect(Migrations[v - 1]), ct).ConfigureAwait(false);
            await using var mark = Command(c, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)");
            Add(mark, "v", v);
            Add(mark, "t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await mark.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public static int SchemaVersion => Migrations.Length;

    private string Dialect(string sql)
        => sql.Replace("{id}", IsPostgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY", StringComparison.Ordinal);

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    public static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    private static async Task Exec(DbConnection c, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public void Dispose() => postgres?.Dispose();
}
