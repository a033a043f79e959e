/*
 * Maps the /v1 routes to handlers that check a request, call the store and shape the JSON answer.
 * Handlers that need a player authenticate before reading the body, so a caller without a valid
 * token gets 401 whatever was sent. ReadJson and Authenticate return a value and a problem of
 * which one is null; callers return the problem at once and use the value only after that. Submit
 * stores a run and signals the verify queue, and RunStatus reports the run's state later.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Spinfire.Server;

/// <summary>The HTTP interface. Every refusal is a problem+json whose detail a client can show as it is.</summary>
public static class Api
{
    public const int MaxRunBytes = 256 * 1024;
    /// <summary>
    /// JSON escaping makes the body longer than the run it carries: a line break is one byte in the
    /// run but two as \n. Submit measures the decoded run against MaxRunBytes separately.
    /// </summary>
    public const int MaxRequestBytes = 4 * MaxRunBytes;

    // Strict: unknown or repeated fields, missing ones, nulls and numbers in strings are all refused.
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        NumberHandling = JsonNumberHandling.Strict,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 8,
    };

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/players", Register);
        v1.MapGet("/players/me", Me);
        v1.MapPut("/players/me", Rename);
        v1.MapPost("/runs", Submit);
        // The long constraint keeps non-numeric ids from matching the route, so the handler sees
        // only parsed numbers.
        v1.MapGet("/runs/{id:long}", RunStatus);
        v1.MapGet("/runs/{id:long}/file", RunFile);
        v1.MapGet("/levels", (Levels levels) => Results.Json(levels.FingerprintByLevel.Select(l => new { level = l.Key, fingerprint = l.Value })));
        v1.MapGet("/levels/{level}/leaderboard", Leaderboard);
    }

    private static IResult Problem(int status, string detail) => Results.Problem(statusCode: status, detail: detail);

    /// <summary>Why a player name is refused, or null when it may be used.</summary>
    public static string? NameProblem(string? name)
    {
        if (name == null || name.Length is < 3 or > 16) return "a player name has 3 to 16 characters";
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return "a player name has only letters, digits, '-' and '_'";
        return null;
    }

    internal static string? BearerToken(HttpContext ctx)
    {
        // A missing header or another scheme gives null, which Authenticate turns into 401 and
        // Leaderboard takes as a reader without a token.
        string? h = ctx.Request.Headers.Authorization;
        return h != null && h.StartsWith("Bearer ", StringComparison.Ordinal) && h.Length > 7 ? h[7..].Trim() : null;
    }

    // A token is 256 random bits, so one round of SHA-256 is enough to keep a stolen table from being used.
    internal static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static async Task<(T? Value, IResult? Problem)> ReadJson<T>(HttpContext ctx) where T : class
    {
        // A prefix test, so "application/json; charset=utf-8" passes too.
        if (ctx.Request.ContentType == null || !ctx.Request.ContentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, Problem(415, "the request body must be application/json"));
        try
        {
            // Null comes from a body holding the JSON literal null; a body of zero bytes throws
            // JsonException and is answered by the catch below.
            var value = await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, Json, ctx.RequestAborted);
            return value == null ? (null, Problem(400, "the request body is empty")) : (value, null);
        }
        catch (JsonException e)
        {
            // The serializer's message names the field and place; it holds no server detail.
            return (null, Problem(400, "the request body is not what this request takes: " + JsonProblem(e)));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            // Reached when the server's body limit trips during the read; a
            // BadHttpRequestException with another status passes through to the caller.
            return (null, Problem(413, $"the request is larger than {MaxRequestBytes / 1024} KB (a run is at most {MaxRunBytes / 1024} KB)"));
        }
    }

    // The serializer's message, without the server's type names: which field, and where in the body.
    private static string JsonProblem(JsonException e)
    {
        var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : "";
        var message = e.Message;
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        // The final full stop goes because the position is appended after the message.
        message = System.Text.RegularExpressions.Regex.Replace(message, @"'?Spinfire\.[\w.+`\[\]]*'?", "this request").TrimEnd('.');
        return message + where;
    }

    private static async Task<(Player? Player, IResult? Problem)> Authenticate(HttpContext ctx, GamesStore store)
    {
        var token = BearerToken(ctx);
        if (token == null) return (null, Problem(401, "this request needs the player's token (Authorization: Bearer ...)"));
        // The store is asked by hash, so the token itself never goes into the query.
        var player = await store.PlayerByTokenAsync(HashToken(token), ctx.RequestAborted);
        return player == null ? (null, Problem(401, "the token is not known to this server")) : (player, null);
    }

    private static async Task<IResult> Register(HttpContext ctx, GamesStore store)
    {
        var (req, problem) = await ReadJson<RegisterRequest>(ctx);
        if (problem != null) return problem;
        if (NameProblem(req!.Name) is { } why) return Problem(422, why);
        // 32 bytes make 44 base64 characters, the last a '='; dropping it and swapping '+' and '/'
        // leaves 43 that need no escaping in a URL or header. Only the hash goes to the store, so
        // this response is the one chance for the client to keep the token.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var player = await store.RegisterAsync(req.Name, HashToken(token), ctx.RequestAborted);
        if (player == null) return Problem(409, $"the name \"{req.Name}\" is taken");
        return Results.Json(new { id = player.Id, name = player.Name, token }, statusCode: 201);
    }

    private static async Task<IResult> Me(HttpContext ctx, GamesStore store)
    {
        var (player, problem) = await Authenticate(ctx, store);
        if (problem != null) return problem;
        int waiting = await store.WaitingAsync(player!.Id, ctx.RequestAborted);
        return Results.Json(new { id = player.Id, name = player.Name, waiting });
    }

    private static async Task<IResult> Rename(HttpContext ctx, GamesStore store)
    {
        var (player, problem) = await Authenticate(ctx, store);
        if (problem != null) return problem;
        var (req, bad) = await ReadJson<RenameRequest>(ctx);
        if (bad != null) return bad;
        if (NameProblem(req!.Name) is { } why) return Problem(422, why);
        // The store decides whether the name is free as part of the rename; there is no separate
        // lookup here that another request could slip behind.
        if (!await store.RenameAsync(player!.Id, req.Name, ctx.RequestAborted)) return Problem(409, $"the name \"{req.Name}\" is taken");
        return Results.Json(new { id = player.Id, name = req.Name });
    }

    private static async Task<IResult> Submit(HttpContext ctx, GamesStore store, Levels levels, ServerOptions options, VerifyQueueSignal signal)
    {
        var (player, problem) = await Authenticate(ctx, store);
        if (problem != null) return problem;
        var (req, bad) = await ReadJson<SubmitRequest>(ctx);
        if (bad != null) return bad;
        // Counts UTF-8 bytes of the decoded text, not characters: an "é" counts as two.
        if (Encoding.UTF8.GetByteCount(req!.Run) > MaxRunBytes) return Problem(413, $"the run is larger than {MaxRunBytes / 1024} KB");
        if (req.IdempotencyKey.Length is < 8 or > 64 || !req.IdempotencyKey.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return Problem(422, "the idempotency key has 8 to 64 letters, digits, '-' or '_'");
        if (req.Speed is < LevelRun.SlowestSpeed or > LevelRun.FullSpeed)
            return Problem(422, $"the game speed is from {LevelRun.SlowestSpeed} to {LevelRun.FullSpeed} %");
        var level = levels.LevelOf(req.Fingerprint);
        if (level == null) return Problem(422, "this server does not know the level the run was made on (its fingerprint is not one of the shipped levels)");
        LevelRun run;
        try { run = LevelRun.Parse(req.Run, "the run"); }
        catch (FormatException e) { return Problem(422, e.Message); }
        // The fingerprint stands both beside the run and inside it. Without this match a run could
        // be filed under a level it was not made on.
        if (!string.Equals(run.Version, req.Fingerprint, StringComparison.OrdinalIgnoreCase) || run.Level != level)
            return Problem(422, "the run was made on another level than its fingerprint names");
        // Refusals here happen before anything is stored, so such a run takes no place in the
        // queue and its idempotency key is not recorded.
        var pre = RunVerifier.Precheck(run, req.Speed, options.MaxRunSteps);
        if (!pre.Accepted) return Problem(422, pre.Reason!);

        // The hash covers all that defines the submission, so the same key with the same run at
        // another speed gives a different hash and counts as another run.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{req.Fingerprint}\n{req.Speed}\n{req.Run}")));
        // The write ignores a client that hangs up, so it is not abandoned halfway; the client can
        // repeat the request with the same key.
        var (result, id) = await store.SubmitAsync(player!.Id, req.IdempotencyKey, hash, level, req.Speed, run.EndStep, run.Time, req.Run, CancellationToken.None);
        if (result == SubmitResult.KeyReused) return Problem(409, "this idempotency key was used for another run");
        // Only a newly queued run wakes the verifier and answers 202; a remaining result answers
        // 200 with the stored row.
        if (result == SubmitResult.Queued) signal.Queued();
        var row = await store.RunAsync(player.Id, id, ctx.RequestAborted);
        return Results.Json(await Describe(store, player.Id, row!, ctx.RequestAborted), statusCode: result == SubmitResult.Queued ? 202 : 200);
    }

    private static async Task<object> Describe(GamesStore store, long playerId, RunRow row, CancellationToken ct)
    {
        int? rank = null;
        bool? best = null;
        if (row.State == RunStates.Accepted)
        {
            var standing = await store.StandingAsync(row.Level, row.Assisted, playerId, ct);
            rank = standing?.Rank;
            // The rank belongs to the player's standing, not necessarily to this run: if run 7 is
            // accepted while the standing holds run 5, best is false and the rank is run 5's.
            // Without a standing, rank is null and best false. Runs not accepted leave both null.
            best = standing?.RunId == row.Id;
        }
        return new
        {
            id = row.Id,
            state = row.State,
            reason = row.Reason,
            level = row.Level,
            board = row.Assisted ? "assisted" : "full",
            steps = row.Steps,
            time = row.Time,
            rank,
            best,
        };
    }

    private static async Task<IResult> RunStatus(long id, HttpContext ctx, GamesStore store)
    {
        var (player, problem) = await Authenticate(ctx, store);
        if (problem != null) return problem;
        // The lookup includes the player's id, so another player's run gets the same 404 as one
        // that does not exist.
        var row = await store.RunAsync(player!.Id, id, ctx.RequestAborted);
        return row == null ? Problem(404, "no run of this player has that id") : Results.Json(await Describe(store, player.Id, row, ctx.RequestAborted));
    }

    private static async Task<IResult> RunFile(long id, HttpContext ctx, GamesStore store)
    {
        // No token is asked for; RankedRunAsync alone decides which runs can be read, and null
        // becomes 404.
        var body = await store.RankedRunAsync(id, ctx.RequestAborted);
        return body == null ? Problem(404, "no ranked run has that id") : Results.Text(body, "text/plain; charset=utf-8");
    }

    private static async Task<IResult> Leaderboard(string level, string? board, HttpContext ctx, GamesStore store, Levels levels)
    {
        // The echoed name is cut to 20 characters, so a long path does not come back whole in the
        // message.
        if (!levels.Has(level)) return Problem(404, $"there is no level \"{(level.Length > 20 ? level[..20] : level)}\"");
        // A missing board means full. The match is exact, so "Full" is refused.
        if (board is not (null or "full" or "assisted")) return Problem(400, "board is full or assisted");
        bool assisted = board == "assisted";
        var token = BearerToken(ctx);
        // The token is optional, but one reported as unknown gets 401 rather than the board
        // without the player's own place.
        var (known, top, you) = await store.BoardForTokenAsync(level, assisted, 100, token == null ? null : HashToken(token), ctx.RequestAborted);
        if (!known) return Problem(401, "the token is not known to this server");
        return Results.Json(new { level, board = assisted ? "assisted" : "full", top, you });
    }
}
