/*
 * Runs one subcommand against the games service over HTTP and returns the exit code. Run takes out
 * the options, checks a given address and picks a handler by name and word count. The handlers
 * open the preference store, settle the address with ServerOf, and exchange JSON through Request
 * and Send, blocking until the answer is there. The token, the server it belongs to and the
 * player's name are kept in the preference store: Register writes them, and Submit refuses to go
 * on without a matching token. An unexpected status becomes a message through Detail and Fail,
 * while connection, timeout and JSON exceptions are caught in Run.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Spinfire.Desktop;

/// <summary>
/// "spinfire online ...": the games service from the command line. Only these commands, asked for by name,
/// open a connection; the setting ONLINE governs what the game does on its own.
/// Exit codes: 0 done, 1 refused or unreachable, 2 bad use.
/// </summary>
public static class OnlineCommand
{
    /// <summary>
    /// Printed by Bad after each usage error. It is kept in step with the switch in Run by hand.
    /// </summary>
    public const string Usage =
        "usage: spinfire online COMMAND [--server URL] [--data-dir DIR]\n" +
        "  register NAME      register NAME on the server (or, registered already, take NAME as the new name)\n" +
        "  status             the server, the player, whether the game goes online, runs waiting\n" +
        "  leaderboard LEVEL  the level's board: rank, player, time, one line each (--assisted: the assisted board)\n" +
        "  submit FILE        send a run file (from \"runs export\"); prints accepted with the rank, or the reason\n" +
        "  download LEVEL FILE  write the level's world best run to FILE, to race it: spinfire --race FILE";

    /// <summary>
    /// How long Submit polls for a verdict, counted from the answer to the upload. The limit on a
    /// single request is separate and set in Client.
    /// </summary>
    private static readonly TimeSpan VerifyWait = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Options may stand anywhere among the words; --assisted matters only to leaderboard and
    /// download. An unknown option stays in rest as a word, so "status --x" fails on its number of
    /// arguments.
    /// </summary>
    public static int Run(string[] args, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        var rest = new List<string>();
        string? server = null;
        bool assisted = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--server")
            {
                if (i + 1 >= args.Length) return Bad(stderr, "--server needs a URL");
                // Steps onto the value so the loop does not read it again as a word; a repeated
                // --server replaces the one before.
                server = args[++i];
            }
            else if (args[i] == "--assisted") assisted = true;
            else rest.Add(args[i]);
        }
        if (rest.Count == 0) return Bad(stderr, "missing command");
        // Refused before a store is opened or a connection made. A bare host name is not absolute,
        // and "localhost:8080" parses with "localhost" as its scheme, so both are turned down.
        if (server != null && (!Uri.TryCreate(server, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")))
            return Bad(stderr, $"--server takes an http or https address, not \"{server}\"");
        // HttpClient reports its own timeout as a cancelled task, hence the separate catch for
        // TaskCanceledException below.
        try
        {
            // The count includes the command's name. A known command with another count falls to
            // the arm that accepts any count, so its message differs from that for an unknown
            // command.
            return (rest[0], rest.Count) switch
            {
                ("register", 2) => Register(rest[1], server, dataDir, stdout, stderr),
                ("status", 1) => Status(server, dataDir, stdout, stderr),
                ("leaderboard", 2) => Leaderboard(rest[1], assisted, server, dataDir, stdout, stderr),
                ("submit", 2) => Submit(rest[1], server, dataDir, stdout, stderr),
                ("download", 3) => Download(rest[1], rest[2], assisted, server, dataDir, stdout, stderr),
                ("register" or "leaderboard" or "submit" or "status" or "download", _) => Bad(stderr, $"{rest[0]}: wrong number of arguments"),
                _ => Bad(stderr, $"unknown command \"{rest[0]}\""),
            };
        }
        catch (HttpRequestException e) { return Fail(stderr, $"cannot reach the server: {e.Message}"); }
        catch (TaskCanceledException) { return Fail(stderr, "the server did not answer in time"); }
        catch (JsonException) { return Fail(stderr, "the server's answer is not one this game reads"); }
    }

    /// <summary>
    /// A given address wins over the stored one, and the default comes last. The result ends in
    /// exactly one slash: "/api" and "/api//" both become "/api/". Without it a relative path would
    /// replace "api" instead of following it, and TokenFor could miss a match over the spelling.
    /// </summary>
    private static string ServerOf(IPreferenceStore store, string? given)
        => (given ?? PrefKeys.Server.Get(store, PrefKeys.DefaultServer)).TrimEnd('/') + "/";

    /// <summary>The stored token when it belongs to <paramref name="server"/>.</summary>
    private static string? TokenFor(IPreferenceStore store, string server)
    {
        // The comparison is exact, so the server must have the form ServerOf gives, which is also
        // the form Register stores. A token kept for another server comes back as null and is not
        // sent.
        var token = PrefKeys.OnlineToken.Get(store);
        return token.Length > 0 && PrefKeys.OnlineTokenServer.Get(store) == server ? token : null;
    }

    /// <summary>
    /// Request paths are relative to the base address, so the server must end in a slash. The
    /// caller disposes the client.
    /// </summary>
    private static HttpClient Client(string server) => new() { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// A null token leaves out the Authorization header, and null json leaves out the body.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, object? json = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) req.Content = JsonContent.Create(json);
        return req;
    }

    /// <summary>
    /// Disposes the request and the response. An error status does not throw; callers compare the
    /// number themselves.
    /// </summary>
    private static (int Status, JsonElement Body) Send(HttpClient http, HttpRequestMessage req)
    {
        using (req)
        using (var r = http.Send(req))
        {
            var text = r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            // An empty answer gives an element of kind Undefined, for which Detail falls back to
            // the status. Clone makes the element independent of its document. Text that is not
            // JSON throws, and Run reports it.
            var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
            return ((int)r.StatusCode, body);
        }
    }

    /// <summary>
    /// Prefers the server's own words: a 404 without a "detail" string reads "the server answered
    /// 404".
    /// </summary>
    private static string Detail(int status, JsonElement body)
        => body.ValueKind == JsonValueKind.Object && body.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String
            ? d.GetString()! : $"the server answered {status}";

    private static int Register(string name, string? given, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var store = SqlitePreferenceStore.Open(DataFolder.Resolve(dataDir));
        // Asked before the server is contacted: otherwise a player could be created there whose
        // token is then lost.
        if (store.WriteRefusal != null) return Fail(stderr, $"the token could not be kept: {store.WriteRefusal}");
        var server = ServerOf(store, given);
        using var http = Client(server);
        var token = TokenFor(store, server);
        if (token != null)
        {
            // A token for this server means the player exists, so the name is changed on that
            // player instead of making a second one.
            var (status, body) = Send(http, Request(HttpMethod.Put, "v1/players/me", token, new { name }));
            if (status != 200) return Fail(stderr, Detail(status, body));
            // Kept only once the server has taken the name, so a refused rename leaves the stored
            // name alone.
            PrefKeys.PlayerName.Set(store, name);
            stdout.WriteLine($"renamed to {name} on {server} (the records stay)");
            return 0;
        }
        var (s, b) = Send(http, Request(HttpMethod.Post, "v1/players", null, new { name }));
        if (s != 201) return Fail(stderr, Detail(s, b));
        // The token and its server are handed over in one call because TokenFor needs both: a
        // token without its server would not be found again.
        bool kept = store.SetAll(new[]
        {
            new PrefEntry(PrefKeys.OnlineToken, PrefType.Text, 0, b.GetProperty("token").GetString()!),
            new PrefEntry(PrefKeys.OnlineTokenServer, PrefType.Text, 0, server),
            new PrefEntry(PrefKeys.PlayerName, PrefType.Text, 0, name),
        });
        // The player exists on the server by now, so the message says so.
        if (!kept) return Fail(stderr, $"registered, but the token could not be kept: {store.WriteRefusal}");
        // Only an address given with --server becomes the stored one, and only after a new
        // registration; a rename returns earlier. It is stored as typed, since ServerOf normalises
        // it at each read.
        if (given != null) PrefKeys.Server.Set(store, given);
        stdout.WriteLine($"registered {name} on {server}");
        return 0;
    }

    private static int Status(string? given, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var store = SqlitePreferenceStore.Open(DataFolder.Resolve(dataDir));
        var server = ServerOf(store, given);
        var token = TokenFor(store, server);
        // These three lines need no connection, so they appear even when the server cannot be
        // reached.
        stdout.WriteLine($"server\t{server}");
        stdout.WriteLine($"online\t{(PrefKeys.Online.Get(store) ? "on" : "off")}");
        stdout.WriteLine($"queued\t{OnlineSender.Waiting(DataFolder.Resolve(dataDir)).ToString(CultureInfo.InvariantCulture)}");
        if (token == null)
        {
            // Being unregistered is a valid answer here, so the exit code is 0 and no request is
            // sent.
            stdout.WriteLine("player\tnot registered on this server");
            return 0;
        }
        using var http = Client(server);
        var (status, body) = Send(http, Request(HttpMethod.Get, "v1/players/me", token));
        if (status != 200) return Fail(stderr, Detail(status, body));
        stdout.WriteLine($"player\t{body.GetProperty("name").GetString()}");
        // This count comes from the server, while "queued" above is worked out from the data
        // folder.
        stdout.WriteLine($"waiting\t{body.GetProperty("waiting").GetInt32().ToString(CultureInfo.InvariantCulture)}");
        return 0;
    }

    private static int Leaderboard(string level, bool assisted, string? given, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        // Digits only, and checked before the store is opened. The path is built from the number,
        // so "007" asks for level 7.
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return Bad(stderr, $"\"{level}\" is not a level number");
        using var store = SqlitePreferenceStore.Open(DataFolder.Resolve(dataDir));
        var server = ServerOf(store, given);
        using var http = Client(server);
        var path = $"v1/levels/{n.ToString(CultureInfo.InvariantCulture)}/leaderboard" + (assisted ? "?board=assisted" : "");
        // The board can be asked for without a token; the request then goes out with no
        // Authorization header.
        var (status, body) = Send(http, Request(HttpMethod.Get, path, TokenFor(store, server)));
        if (status != 200) return Fail(stderr, Detail(status, body));
        foreach (var e in body.GetProperty("top").EnumerateArray()) stdout.WriteLine(Line(e));
        // The answer must have a "you" property, but a null there simply prints no line for the
        // player.
        if (body.GetProperty("you") is { ValueKind: JsonValueKind.Object } you)
            stdout.WriteLine($"you\t{you.GetProperty("rank").GetInt32().ToString(CultureInfo.InvariantCulture)}\t{TimeText(you.GetProperty("time").GetSingle())}");
        return 0;
    }

    private static int Download(string level, string file, bool assisted, string? given, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return Bad(stderr, $"\"{level}\" is not a level number");
        using var store = SqlitePreferenceStore.Open(DataFolder.Resolve(dataDir));
        var server = ServerOf(store, given);
        using var http = Client(server);
        var path = $"v1/levels/{n.ToString(CultureInfo.InvariantCulture)}/leaderboard" + (assisted ? "?board=assisted" : "");
        // Both requests of a download go out without the token, so no registration is needed.
        var (status, body) = Send(http, Request(HttpMethod.Get, path, null));
        if (status != 200) return Fail(stderr, Detail(status, body));
        var top = body.GetProperty("top");
        // Must come before top[0], which throws on an empty array.
        if (top.GetArrayLength() == 0) return Fail(stderr, $"level {level} has no ranked run yet");
        // The server's order decides which run is the best; nothing is sorted here.
        var first = top[0];
        // Sent directly because Send would parse the body as JSON, and the run's text is wanted
        // exactly as it came.
        using var r = http.Send(Request(HttpMethod.Get, $"v1/runs/{first.GetProperty("runId").GetInt64().ToString(CultureInfo.InvariantCulture)}/file", null));
        var text = r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Tested before parsing, so an error answer is reported by its status and not as a
        // malformed run.
        if (!r.IsSuccessStatusCode) return Fail(stderr, $"the run could not be fetched (answer {(int)r.StatusCode})");
        // Checked like any run file before it is kept.
        try { LevelRun.Parse(text, "the downloaded run"); }
        catch (FormatException e) { return Fail(stderr, e.Message); }
        // Writes the received text unchanged and replaces a file already at that path.
        try { File.WriteAllText(file, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail(stderr, $"{file}: {e.Message}"); }
        stdout.WriteLine($"the best run of level {level}, {first.GetProperty("player").GetString()} in {TimeText(first.GetProperty("time").GetSingle())} s, is in {file}; race it: spinfire --race {file}");
        return 0;
    }

    private static string Line(JsonElement e)
        => $"{e.GetProperty("rank").GetInt32().ToString(CultureInfo.InvariantCulture)}\t{e.GetProperty("player").GetString()}\t{TimeText(e.GetProperty("time").GetSingle())}";

    /// <summary>
    /// Two decimals with a point in any locale: 12.5 prints as 12.50.
    /// </summary>
    private static string TimeText(float t) => t.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads and parses the file first, so a bad one is reported before the store or the network is
    /// used. Then it uploads the run and polls until the server settles its state.
    /// </summary>
    private static int Submit(string file, string? given, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        string text;
        LevelRun run;
        try
        {
            // The size is bounded before parsing. The text is kept beside the parsed run because
            // the text is what gets sent and what the key is made from.
            text = BoundedFile.ReadText(file, RunsCommand.MaxFileBytes, "a run file");
            run = LevelRun.Parse(text, file);
        }
        catch (IOException e) { return Fail(stderr, $"{file}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { return Fail(stderr, $"{file}: {e.Message}"); }
        catch (FormatException e) { return Fail(stderr, e.Message); }
        using var store = SqlitePreferenceStore.Open(DataFolder.Resolve(dataDir));
        var server = ServerOf(store, given);
        var token = TokenFor(store, server);
        if (token == null) return Fail(stderr, $"not registered on {server}: spinfire online register NAME first");
        // The key follows from the run, so sending the same file again (or the game sending it too) counts once.
        var key = OnlineSender.KeyOf(text);
        using var http = Client(server);
        // The run travels as the file's own text; its version and speed are taken from the parsed
        // copy.
        var (status, body) = Send(http, Request(HttpMethod.Post, "v1/runs", token, new { run = text, fingerprint = run.Version, idempotencyKey = key, speed = run.Speed }));
        // Both statuses must bring an id and a state. A run already settled in this answer skips
        // the polling loop.
        if (status is not (200 or 202)) return Fail(stderr, "refused: " + Detail(status, body));
        long id = body.GetProperty("id").GetInt64();
        var until = DateTimeOffset.UtcNow + VerifyWait;
        while (body.GetProperty("state").GetString() is "queued" or "verifying")
        {
            // Looked at before each poll, so a request already under way can end somewhat after
            // the limit.
            if (DateTimeOffset.UtcNow > until) return Fail(stderr, "the server has not verified the run yet; send it again later (it counts once)");
            // Holds polling to at most ten requests a second, so about 600 over the full 60
            // seconds.
            Thread.Sleep(100);
            (status, body) = Send(http, Request(HttpMethod.Get, $"v1/runs/{id.ToString(CultureInfo.InvariantCulture)}", token));
            if (status != 200) return Fail(stderr, Detail(status, body));
        }
        // The loop has ended, so the state is final: any other than "accepted" is a refusal, with
        // the server's reason.
        if (body.GetProperty("state").GetString() != "accepted") return Fail(stderr, "refused: " + body.GetProperty("reason").GetString());
        // May be something other than a number, such as null, and is then printed as a dash.
        var rank = body.GetProperty("rank");
        string board = body.GetProperty("board").GetString() == "assisted" ? " (assisted board)" : "";
        stdout.WriteLine($"accepted: level {run.Level}, {TimeText(run.Time)} s, rank {(rank.ValueKind == JsonValueKind.Number ? rank.GetInt32().ToString(CultureInfo.InvariantCulture) : "-")}{board}"
            + (body.GetProperty("best").GetBoolean() ? "" : ", not better than your best"));
        return 0;
    }

    /// <summary>
    /// For a wrong command line: adds the usage text and returns 2.
    /// </summary>
    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spinfire online: {message}");
        stderr.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// For a command that was well formed but could not be done: no usage text, and 1 as the exit
    /// code.
    /// </summary>
    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spinfire online: {message}");
        return 1;
    }
}
