/*
 * Keeps players, runs and boards in the database, opening a connection per public call and holding
 * no state but the Database. A run enters through SubmitAsync as queued, is taken by ClaimAsync,
 * which marks it verifying until a lease ends, and is closed by FinishAsync, which also updates
 * the player's row in best when the run is accepted. The board reads work on best alone, joined to
 * players for names. They share one order, fewest steps first and then lowest run id, and ranks
 * are right only while the sorting and the counting agree on it.
 */
using System.Data.Common;
using System.Globalization;
using static Spinfire.Server.Store.Database;

namespace Spinfire.Server.Store;

/// <summary>Every read and write of the service; each is one parameterised statement or one transaction.</summary>
public sealed class GamesStore(Database db)
{
    public Database Database => db;

    /// <summary>
    /// Milliseconds since 1970 in UTC from this process's clock, so a lease in milliseconds can be
    /// added directly.
    /// </summary>
    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    /// <summary>
    /// Integers arrive boxed as int or long, depending on the provider and the column type;
    /// converting takes both, where a cast to long would throw on an int.
    /// </summary>
    private static long L(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>A new player, or null when the name (without regard to case) is taken.</summary>
    public async Task<Player?> RegisterAsync(string name, string tokenHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // The conflict clause names no column, so a clash on the name key or on the token hash
        // alike inserts nothing and returns no id, which becomes null below.
        await using var cmd = Command(c, null,
            "INSERT INTO players (name, name_key, token_hash, created_at) VALUES (@n, @k, @h, @t) ON CONFLICT DO NOTHING RETURNING id");
        Add(cmd, "n", name);
        Add(cmd, "k", name.ToLowerInvariant());
        Add(cmd, "h", tokenHash);
        Add(cmd, "t", Now());
        var id = await cmd.ExecuteScalarAsync(ct);
        return id == null || id is DBNull ? null : new Player(L(id), name);
    }

    /// <summary>False when another player has the name.</summary>
    public async Task<bool> RenameAsync(long playerId, string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // The player's own row is left out, so changing only the case of one's name, say "ann" to
        // "Ann", is not refused.
        await using var taken = Command(c, null, "SELECT COUNT(*) FROM players WHERE name_key = @k AND id <> @id");
        Add(taken, "k", name.ToLowerInvariant());
        Add(taken, "id", playerId);
        if (L((await taken.ExecuteScalarAsync(ct))!) > 0) return false;
        await using var cmd = Command(c, null, "UPDATE players SET name = @n, name_key = @k WHERE id = @id");
        Add(cmd, "n", name);
        Add(cmd, "k", name.ToLowerInvariant());
        Add(cmd, "id", playerId);
        // The count above is not in one transaction with this write, so the unique name_key has
        // the last word, and a clash shows up here as an exception.
        try { await cmd.ExecuteNonQueryAsync(ct); }
        catch (DbException)
        {
            // Another player took the name between the check and the write.
            if (await NameTakenAsync(name, playerId, ct)) return false;
            // The name is still free, so the write failed for another reason and the caller must
            // see it.
            throw;
        }
        return true;
    }

    private async Task<bool> NameTakenAsync(string name, long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var taken = Command(c, null, "SELECT COUNT(*) FROM players WHERE name_key = @k AND id <> @id");
        Add(taken, "k", name.ToLowerInvariant());
        Add(taken, "id", playerId);
        return L((await taken.ExecuteScalarAsync(ct))!) > 0;
    }

    public async Task<Player?> PlayerByTokenAsync(string tokenHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Only hashes are stored, so the caller must hash the token just as it was hashed for
        // RegisterAsync; the column is unique, so at most one row matches.
        await using var cmd = Command(c, null, "SELECT id, name FROM players WHERE token_hash = @h");
        Add(cmd, "h", tokenHash);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new Player(L(r.GetValue(0)), r.GetString(1)) : null;
    }

    /// <summary>
    /// Queues a run once per (player, idempotency key): the same run sent again gets the first one's id;
    /// another run under a used key is refused.
    /// </summary>
    public async Task<(SubmitResult Result, long RunId)> SubmitAsync(long playerId, string key, string bodyHash, string level,
        int speed, int steps, float time, string body, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using (var cmd = Command(c, null,
            """
            INSERT INTO runs (player_id, idem_key, body_hash, level, speed, steps, time_s, body, state, submitted_at)
            VALUES (@p, @k, @h, @l, @s, @n, @t, @b, 'queued', @at)
            ON CONFLICT (player_id, idem_key) DO NOTHING RETURNING id
            """))
        {
            Add(cmd, "p", playerId);
            Add(cmd, "k", key);
            Add(cmd, "h", bodyHash);
            Add(cmd, "l", level);
            Add(cmd, "s", speed);
            Add(cmd, "n", steps);
            Add(cmd, "t", time);
            Add(cmd, "b", body);
            Add(cmd, "at", Now());
            var id = await cmd.ExecuteScalarAsync(ct);
            // An id comes back only when the row was inserted. No id means the player has used
            // this key before, and the query below decides which case it is.
            if (id != null && id is not DBNull) return (SubmitResult.Queued, L(id));
        }
        await using var q = Command(c, null, "SELECT id, body_hash FROM runs WHERE player_id = @p AND idem_key = @k");
        Add(q, "p", playerId);
        Add(q, "k", key);
        await using var r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) throw new InvalidOperationException("a run's key was taken and then not found");
        // Only the body hashes are compared, not level, speed or steps. Both outcomes carry the id
        // of the run first stored under the key.
        return (r.GetString(1) == bodyHash ? SubmitResult.Resent : SubmitResult.KeyReused, L(r.GetValue(0)));
    }

    public async Task<RunRow?> RunAsync(long playerId, long runId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Asking for the player as well makes another player's run look the same as one that does
        // not exist: null.
        await using var cmd = Command(c, null, "SELECT id, state, reason, level, speed, steps, time_s FROM runs WHERE id = @id AND player_id = @p");
        Add(cmd, "id", runId);
        Add(cmd, "p", playerId);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new RunRow(L(r.GetValue(0)), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3),
            L(r.GetValue(4)) < 100, (int)L(r.GetValue(5)), Convert.ToSingle(r.GetValue(6), CultureInfo.InvariantCulture));
    }

    public async Task<int> WaitingAsync(long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Runs under verification count too, so a run leaves this number only when FinishAsync
        // accepts or refuses it.
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM runs WHERE player_id = @p AND state IN ('queued', 'verifying')");
        Add(cmd, "p", playerId);
        return (int)L((await cmd.ExecuteScalarAsync(ct))!);
    }

    /// <summary>
    /// Takes the oldest queued run (or one whose worker's lease ran out) for <paramref name="leaseMs"/>.
    /// On PostgreSQL, workers skip the rows others hold, so several claim side by side.
    /// </summary>
    public async Task<ClaimedRun?> ClaimAsync(long leaseMs, CancellationToken ct)
    {
        // The end of the lease also serves as the claim's mark: at now = 1,000,000 with 30,000 ms
        // it is 1,030,000, stored in the row and handed out in ClaimedRun for FinishAsync to
        // match.
        long now = Now(), lease = now + leaseMs;
        await using var c = await db.OpenAsync(ct);
        // SQLite has no such clause and needs none, as it lets one writer in at a time.
        string skipLocked = db.IsPostgres ? " FOR UPDATE SKIP LOCKED" : "";
        // A new run has claimed_until 0, so it can be taken at once; a verifying one only after
        // its lease has passed. Picking and marking are one statement, and attempts is returned
        // already raised, so a first claim reads 1.
        await using var cmd = Command(c, null,
            $"""
            UPDATE runs SET state = 'verifying', claimed_until = @lease, attempts = attempts + 1
            WHERE id = (SELECT id FROM runs WHERE state IN ('queued', 'verifying') AND claimed_until < @now ORDER BY id LIMIT 1{skipLocked})
            RETURNING id, player_id, level, speed, body, attempts
            """);
        Add(cmd, "lease", lease);
        Add(cmd, "now", now);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new ClaimedRun(L(r.GetValue(0)), L(r.GetValue(1)), r.GetString(2), (int)L(r.GetValue(3)), r.GetString(4), (int)L(r.GetValue(5)), lease);
    }

    /// <summary>
    /// Ends a claimed run: refused with its reason, or accepted, and then the player's best on its board
    /// if it beats it, in the same transaction. Nothing changes when the lease was lost to another worker.
    /// </summary>
    public async Task<bool> FinishAsync(ClaimedRun run, string? refusal, int steps, float time, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var cmd = Command(c, tx,
            "UPDATE runs SET state = @s, reason = @r, verified_at = @t WHERE id = @id AND state = 'verifying' AND claimed_until = @lease"))
        {
            Add(cmd, "s", refusal == null ? RunStates.Accepted : RunStates.Refused);
            Add(cmd, "r", refusal);
            Add(cmd, "t", Now());
            Add(cmd, "id", run.Id);
            Add(cmd, "lease", run.Lease);
            // A later claim has written another claimed_until, so no row matches. Returning
            // without a commit rolls the transaction back, and best stays untouched.
            if (await cmd.ExecuteNonQueryAsync(ct) != 1) return false;
        }
        if (refusal == null)
        {
            // There is one row per level, assisted flag and player. Only strictly fewer steps
            // replace it: against a best of 900, a run of 899 wins and another of 900 leaves the
            // earlier run in place.
            await using var best = Command(c, tx,
                """
                INSERT INTO best (level, assisted, player_id, steps, time_s, run_id) VALUES (@l, @a, @p, @n, @t, @id)
                ON CONFLICT (level, assisted, player_id) DO UPDATE SET steps = excluded.steps, time_s = excluded.time_s, run_id = excluded.run_id
                WHERE excluded.steps < best.steps
                """);
            Add(best, "l", run.Level);
            // Speeds below 100 go to the assisted board, so 99 is assisted and 100 is not;
            // RunAsync applies the same test.
            Add(best, "a", run.Speed < 100 ? 1 : 0);
            Add(best, "p", run.PlayerId);
            Add(best, "n", steps);
            Add(best, "t", time);
            Add(best, "id", run.Id);
            await best.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    private const string Board = "FROM best b JOIN players p ON p.id = b.player_id WHERE b.level = @l AND b.assisted = @a";

    public async Task<List<BoardEntry>> TopAsync(string level, bool assisted, int count, int offset, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await TopAsync(c, level, assisted, count, offset, ct);
    }

    private static async Task<List<BoardEntry>> TopAsync(DbConnection c, string level, bool assisted, int count, int offset, CancellationToken ct)
    {
        // The run id breaks ties in steps, so the order is total and pages do not overlap while
        // the board is unchanged. Ranks follow from the offset: after 10 skipped rows the first is
        // 11.
        await using var cmd = Command(c, null, $"SELECT p.name, b.steps, b.time_s, b.run_id {Board} ORDER BY b.steps, b.run_id LIMIT @n OFFSET @o");
        Add(cmd, "l", level);
        Add(cmd, "a", assisted ? 1 : 0);
        Add(cmd, "n", count);
        Add(cmd, "o", offset);
        var list = new List<BoardEntry>(count);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new BoardEntry(offset + list.Count + 1, r.GetString(0), (int)L(r.GetValue(1)), Convert.ToSingle(r.GetValue(2), CultureInfo.InvariantCulture), L(r.GetValue(3))));
        return list;
    }

    /// <summary>The player's place on a board and the five above and below it; null when not ranked.</summary>
    public async Task<Standing?> StandingAsync(string level, bool assisted, long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await StandingAsync(c, level, assisted, playerId, null, false, ct);
    }

    /// <summary>
    /// A board read in one round trip: the token's player, the top entries and the player's standing go to
    /// the database as one command of three statements (the entries around a player ranked below the top
    /// need a second). Known is false when a token was given and no player has it.
    /// </summary>
    public async Task<(bool Known, List<BoardEntry> Top, Standing? You)> BoardForTokenAsync(string level, bool assisted, int count, string? tokenHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        const string Top = $"SELECT p.name, b.steps, b.time_s, b.run_id {Board} ORDER BY b.steps, b.run_id LIMIT @n";
        // With a token, three results come back in this order and must be read in it: the player,
        // the top, the standing. Without one there is only the top.
        await using var cmd = Command(c, null, tokenHash == null ? Top : $"SELECT id FROM players WHERE token_hash = @h; {Top}; {StandingSql("(SELECT id FROM players WHERE token_hash = @h)")}");
        Add(cmd, "l", level);
        Add(cmd, "a", assisted ? 1 : 0);
        Add(cmd, "n", count);
        if (tokenHash != null) Add(cmd, "h", tokenHash);
        var top = new List<BoardEntry>(count);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (tokenHash != null)
        {
            bool known = await r.ReadAsync(ct);
            if (!known) return (false, top, null);
            await r.NextResultAsync(ct);
        }
        while (await r.ReadAsync(ct))
            top.Add(new BoardEntry(top.Count + 1, r.GetString(0), (int)L(r.GetValue(1)), Convert.ToSingle(r.GetValue(2), CultureInfo.InvariantCulture), L(r.GetValue(3))));
        if (tokenHash == null) return (true, top, null);
        await r.NextResultAsync(ct);
        // The player exists but has no run on this board.
        if (!await r.ReadAsync(ct)) return (true, top, null);
        var (steps, time, runId, rank) = ((int)L(r.GetValue(0)), Convert.ToSingle(r.GetValue(1), CultureInfo.InvariantCulture), L(r.GetValue(2)), (int)L(r.GetValue(3)) + 1);
        // The reader must be closed first, as AroundAsync may run another query on the same
        // connection.
        await r.DisposeAsync();
        return (true, top, await AroundAsync(c, level, assisted, steps, time, runId, rank, top, top.Count < count, ct));
    }

    private static string StandingSql(string player) =>
        $"""
        SELECT b.steps, b.time_s, b.run_id,
               (SELECT COUNT(*) FROM best o WHERE o.level = b.level AND o.assisted = b.assisted
                    AND (o.steps < b.steps OR (o.steps = b.steps AND o.run_id < b.run_id)))
        FROM best b WHERE b.level = @l AND b.assisted = @a AND b.player_id = {player}
        """;

    private static async Task<Standing> AroundAsync(DbConnection c, string level, bool assisted, int steps, float time, long runId, int rank,
        List<BoardEntry>? top, bool topIsWhole, CancellationToken ct)
    {
        // Rank 8 gives from 2 and count 11, which is ranks 3 to 13; rank 3 is cut off at the start
        // and gives from 0 and count 8, ranks 1 to 8.
        int from = Math.Max(rank - 6, 0), count = rank - from + 5;
        // The loaded top is enough if it reaches the window's end or holds the entire board, where
        // the window may simply run short.
        var around = top != null && (from + count <= top.Count || topIsWhole)
            ? top.Skip(from).Take(count).ToList()
            : await TopAsync(c, level, assisted, count, from, ct);
        return new Standing(rank, steps, time, runId, around);
    }

    private static async Task<Standing?> StandingAsync(DbConnection c, string level, bool assisted, long playerId, List<BoardEntry>? top, bool topIsWhole, CancellationToken ct)
    {
        int steps, rank;
        float time;
        long runId;
        // This block closes the reader before AroundAsync uses the connection again.
        await using (var cmd = Command(c, null, StandingSql("@p")))
        {
            Add(cmd, "l", level);
            Add(cmd, "a", assisted ? 1 : 0);
            Add(cmd, "p", playerId);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            steps = (int)L(r.GetValue(0));
            time = Convert.ToSingle(r.GetValue(1), CultureInfo.InvariantCulture);
            runId = L(r.GetValue(2));
            rank = (int)L(r.GetValue(3)) + 1;
        }
        return await AroundAsync(c, level, assisted, steps, time, runId, rank, top, topIsWhole, ct);
    }

    /// <summary>The text of a run that holds a place on a board; null for any other run.</summary>
    public async Task<string?> RankedRunAsync(long runId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // A run replaced by a better one is no longer in best, so its text stops being returned.
        await using var cmd = Command(c, null, "SELECT r.body FROM runs r JOIN best b ON b.run_id = r.id WHERE r.id = @id");
        Add(cmd, "id", runId);
        return await cmd.ExecuteScalarAsync(ct) as string;
    }
}
