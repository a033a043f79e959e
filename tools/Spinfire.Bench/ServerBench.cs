/*
 * Measures how fast recorded wins are verified and how a server holds up under load, each ending
 * in one headline figure on the console. Verify works in-process: it takes the wins from
 * ReplayBench, warms the verifier up, then times parsing plus verification level by level on the
 * calling thread. Load has LoadOne start a server process per database, register players and
 * repeat Drive until the JIT is quiet. LoadOne then calls Drive once more with latencies recorded
 * and polls the submitted runs for their verdicts. Processor and load figures come from Linux's
 * /proc and degrade to zero or a question mark where it cannot be read.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;

namespace Spinfire.Bench;

/// <summary>
/// server-verify: the service's verification of every level's recorded win, one thread, after JIT tiering settles.
/// server-load: simulated players against a real server process on loopback (one submission per twenty reads).
/// </summary>
internal static class ServerBench
{
    /// <summary>
    /// 36000 steps; at the 60 steps a second used for the play times below, that is ten minutes of
    /// play.
    /// </summary>
    private const int MaxSteps = 600 * 60;

    /// <summary>
    /// Returns 0 when every verification is accepted, 1 when the wins are missing or one is
    /// refused, 2 for bad arguments; when relaunched, it passes on the child's code.
    /// </summary>
    public static int Verify(string[] args)
    {
        // The benchmark's copies of the game's assemblies are precompiled for the start-up figures; the service runs
        // them JIT-compiled, with dynamic PGO, so the verification is measured in a process that does the same.
        if (Environment.GetEnvironmentVariable("DOTNET_ReadyToRun") != "0" && Environment.ProcessPath is { } self)
        {
            // The setting is read when a runtime starts, so changing it in this process would come
            // too late. The child finds it at "0" and skips this branch, which keeps the relaunch
            // from repeating itself.
            var again = new ProcessStartInfo(self) { UseShellExecute = false };
            // Skipping element 0, the program itself, forwards the command name along with its
            // options, so the child lands in this method again.
            foreach (var a in Environment.GetCommandLineArgs().Skip(1)) again.ArgumentList.Add(a);
            again.Environment["DOTNET_ReadyToRun"] = "0";
            using var child = Process.Start(again)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        GameBoot.Register();
        var content = ContentStore.Locate();
        var scripts = ReplayBench.ScriptsFolder();
        if (scripts == null)
        {
            Console.Error.WriteLine("cannot find tests/Spinfire.Tests/Game/Scripts above the benchmark");
            return 1;
        }
        int rounds = 10;
        string? only = null;
        bool each = false;
        for (int i = 0; i < args.Length; i++)
        {
            // A trailing --level with no value fails this test, is no number either, and so ends
            // at the usage message.
            if (args[i] == "--level" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--each") each = true;
            else if (int.TryParse(args[i], System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0) rounds = n;
            else
            {
                Console.Error.WriteLine("usage: server-verify [ROUNDS] [--level SCENE] [--each]");
                return 2;
            }
        }
        var runs = ReplayBench.ScriptedWins(content, scripts);
        if (runs == null || runs.Count == 0) return 1;
        if (only != null)
        {
            // One level alone: for a profile of where its verification goes.
            runs = runs.Where(x => x.Level == only || x.Scene == only).ToList();
            if (runs.Count == 0)
            {
                Console.Error.WriteLine($"no shipped level {only} has a recorded win");
                return 2;
            }
        }
        // Serialised once, outside the clock: only parsing and verifying count towards a level's
        // time.
        var texts = runs.Select(r => r.ToText()).ToList();
        using var verifier = new RunVerifier(content);
        // Seconds summed over all timed rounds, indexed like runs and texts; the filter above must
        // therefore come before these are built.
        var perLevel = new double[runs.Count];
        // Each verification is as a worker does it: the submitted text parsed, then flown and compared.
        bool VerifyOne(int i, bool timed)
        {
            // The time covers parse and verify together and is added up only for timed calls, so
            // the warm-up leaves perLevel at zero. A refusal makes the caller stop with exit code
            // 1, which is why the summary can say that all were accepted.
            long start = Stopwatch.GetTimestamp();
            var run = LevelRun.Parse(texts[i], "run");
            var verdict = verifier.Verify(run, run.Speed, MaxSteps);
            if (timed) perLevel[i] += Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (verdict.Accepted) return true;
            Console.Error.WriteLine($"level {runs[i].Level}: refused: {verdict.Reason}");
            return false;
        }
        // As many verifications before the clock starts as five rounds of every level: one level alone warms up as long.
        for (int w = 0; w < 250; w += runs.Count)
            for (int i = 0; i < runs.Count; i++)
                if (!VerifyOne(i, false)) return 1;
        // VerifyOne runs synchronously on this thread, so the difference of two readings is the
        // cost of the loop between them. Where the counter cannot be read both are 0, and the
        // processor-time line further down is left out.
        double cpuBefore = ThreadCpuSeconds();
        var clock = Stopwatch.StartNew();
        for (int k = 0; k < rounds; k++)
            for (int i = 0; i < runs.Count; i++)
                if (!VerifyOne(i, true)) return 1;
        double seconds = clock.Elapsed.TotalSeconds;
        double cpu = ThreadCpuSeconds() - cpuBefore;
        // Every level is verified equally often, so the largest sum marks the slowest level; on a
        // tie the earlier one stays.
        int worst = 0;
        for (int i = 1; i < runs.Count; i++) if (perLevel[i] > perLevel[worst]) worst = i;
        // Ten rounds of 50 levels in 2.5 s give 500 / 2.5 = 200 runs/s. The worst level's rate
        // uses its own sum instead: ten rounds that took 0.1 s give 100 runs/s.
        double mix = rounds * runs.Count / seconds;
        double worstRate = rounds / perLevel[worst];
        double meanSeconds = runs.Average(x => (x.CreateStep + x.EndStep) / 60.0);
        Console.WriteLine($"levels: {runs.Count}, verified: {rounds * runs.Count} (all accepted), one thread, {seconds:0.000} s; mean run {meanSeconds:0.0} s of play");
        Console.WriteLine($"the shipped levels' wins in turn: {mix:0.0} runs/s per core (goal: at least 150)");
        if (each)
            Console.WriteLine("each level, runs/s: " + string.Join(", ", runs.Select((x, i) => $"{x.Level} {rounds / perLevel[i]:0}")));
        // On a loaded machine the thread waits for a core at times: its own processor time shows the work alone.
        if (cpu > 0)
            Console.WriteLine($"the verifying thread's processor time: {cpu:0.000} s ({rounds * runs.Count / cpu:0.0} runs/s of it; machine load {LoadAverage()}, {Environment.ProcessorCount} cores)");
        Console.WriteLine($"worst level: level {runs[worst].Level}, {(runs[worst].CreateStep + runs[worst].EndStep) / 60.0:0.0} s of play, {worstRate:0.0} runs/s");
        // The headline is the worst level's rate, not the mix, so a single level that becomes slow
        // cannot hide behind the quick ones.
        Console.WriteLine($"server-verify: {worstRate:0.0} runs/s per core (worst level)");
        return 0;
    }

    /// <summary>
    /// Runs the load once per database, in order, and stops at the first that cannot be measured.
    /// Exit codes are 0 for done, 1 for missing wins or a server that did not start, and 2 for
    /// arguments or settings that do not fit.
    /// </summary>
    public static int Load(string[] args)
    {
        int seconds = 10, reads = 1000;
        var databases = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Out-of-range numbers are pulled into range without a message: --seconds 90 runs
                // for 60. An option without its value fails the when clause and gets the usage
                // text, while a value that is no number throws.
                case "--seconds" when i + 1 < args.Length: seconds = Math.Clamp(int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture), 1, 60); break;
                case "--reads" when i + 1 < args.Length: reads = Math.Clamp(int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture), 20, 5000); break;
                case "--db" when i + 1 < args.Length: databases.Add(args[++i]); break;
                default:
                    Console.Error.WriteLine("usage: server-load [--seconds N (1-60)] [--reads PER_SECOND (20-5000)] [--db sqlite|postgres]...");
                    return 2;
            }
        }
        // A connection string whose account must be able to create and drop databases, since
        // LoadOne makes a throwaway one for each PostgreSQL run.
        var admin = Environment.GetEnvironmentVariable("SPINFIRE_POSTGRES");
        if (databases.Count == 0)
        {
            databases.Add("sqlite");
            if (!string.IsNullOrWhiteSpace(admin)) databases.Add("postgres");
            else Console.WriteLine("SPINFIRE_POSTGRES is not set: SQLite only");
        }
        GameBoot.Register();
        var scripts = ReplayBench.ScriptsFolder();
        var wins = scripts == null ? null : ReplayBench.ScriptedWins(ContentStore.Locate(), scripts);
        if (wins == null || wins.Count == 0) return 1;
        // The first ten levels: short runs, like most of what players send.
        var runs = wins.Take(10).Select(w => (Text: w.ToText(), w.Version, w.Level)).ToList();
        // The closing line reports only the database measured last; with the default list that is
        // PostgreSQL whenever it is configured.
        Result? last = null;
        foreach (var db in databases)
        {
            if (db == "postgres" && string.IsNullOrWhiteSpace(admin))
            {
                Console.Error.WriteLine("--db postgres needs SPINFIRE_POSTGRES");
                return 2;
            }
            // Taken before the server starts, so it shows the load others put on the machine; the
            // reading printed after includes this benchmark's own.
            string before = LoadAverage();
            var result = LoadOne(db, admin, runs, seconds, reads).GetAwaiter().GetResult();
            if (result == null) return 1;
            // Sent, accepted and lost cover the seeded and warm-up runs too, while the accepted
            // rate counts only runs sent during the measurement. Lost means not accepted, whether
            // refused or still undecided at the deadline.
            Console.WriteLine($"{db}: {result.Reads} reads at {result.ReadRate:0} /s, p50 {result.P50:0.00} ms, p99 {result.P99:0.00} ms, {result.Failed} failed; " +
                $"{result.Submitted} runs sent, {result.Accepted} accepted ({result.Submitted - result.Accepted} lost), {result.AcceptRate:0.0} accepted/s; " +
                $"server CPU {result.WebCpuPerRequest:0.00} ms a request, verification {result.VerifyShare * 100:0} % of a core" +
                $" (machine load {before} before, {LoadAverage()} after, {Environment.ProcessorCount} cores)");
            last = result with { Db = db };
        }
        Console.WriteLine("goal: p99 under 20 ms at 1000 reads/s with PostgreSQL, no accepted run lost");
        Console.WriteLine($"server-load: {last!.P99:0.00} ms p99 ({last.Db})");
        return 0;
    }

    // Nanoseconds this thread has run on a processor, from Linux's scheduler statistics; 0 where there are none.
    private static double ThreadCpuSeconds()
    {
        // The first field is nanoseconds: 2500000000 becomes 2.5 s. Missing files and folders
        // raise kinds of IOException, so systems without /proc get 0.
        try { return long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1e9; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    // The one-minute load average: on a shared machine a tail latency means little without it.
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>
    /// Reads counts every answered read, the failed ones included. WebCpuPerRequest is in
    /// milliseconds, VerifyShare is a fraction of one core, and Db is filled in by Load afterwards.
    /// </summary>
    private sealed record Result(int Reads, double ReadRate, double P50, double P99, int Failed, int Submitted, int Accepted, double AcceptRate,
        double WebCpuPerRequest = 0, double VerifyShare = 0, string Db = "");

    // The server's processor time while the reads ran, from Linux's per-thread counters: the verification
    // worker's thread apart from the rest, so the cost of a request shows whatever else the machine runs.
    private static (double Web, double Verify, double Jit) ServerCpu(int pid)
    {
        double web = 0, verify = 0, jit = 0;
        try
        {
            // Each folder here is one thread of the server. One that ends between the listing and
            // the read is skipped, and its time is then missing from the sums.
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
                catch (IOException) { continue; }
                // The thread's name stands in parentheses and may itself hold spaces or a closing
                // parenthesis, so the fields are counted from the last one.
                int close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                // After the name, index 0 is the thread's state, and 11 and 12 are its user and
                // system time in clock ticks, taken as 100 a second: 150 and 100 ticks make 2.5 s.
                double seconds = (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
                // Linux keeps only 15 bytes of a thread's name, so the match is on a beginning.
                // Renaming that thread in the server would move its time to web without any error.
                if (stat.Contains("(run verificati", StringComparison.Ordinal)) verify += seconds;
                else web += seconds;
                // Not an else: the JIT's time is part of web as well, and is singled out only so
                // that LoadOne can tell when warm-up is over.
                if (stat.Contains("(.NET Tiered", StringComparison.Ordinal)) jit += seconds;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (web, verify, jit);
    }

    /// <summary>
    /// Measures one database from an empty state and removes what it made, also when it fails
    /// inside the try. Null means that the server did not start.
    /// </summary>
    private static async Task<Result?> LoadOne(string db, string? admin, List<(string Text, string Version, string Level)> runs, int seconds, int readRate)
    {
        var data = Directory.CreateTempSubdirectory("spinfire-load-").FullName;
        string? pgName = null, pg = null;
        if (db == "postgres")
        {
            // Only lower-case letters, digits and underscores, so the name can stand unquoted in
            // the SQL, where a database name cannot be a parameter.
            pgName = "spinfire_load_" + Guid.NewGuid().ToString("N")[..10];
            await using (var c = new Npgsql.NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {pgName}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            pg = new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = pgName }.ToString();
        }
        // Started before the try but checked inside it, so that a failed start still deletes the
        // data folder and drops the database.
        using var server = StartServer(data, pg, out var url);
        try
        {
            if (server == null) return null;
            // With 128 connections busy, further requests wait for one, and that wait counts as
            // latency because Drive starts its timer before sending.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 128 }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
            var tokens = new List<string>();
            for (int i = 0; i < 50; i++)
            {
                using var reg = await http.PostAsJsonAsync("v1/players", new { name = $"load{i}" });
                using var doc = JsonDocument.Parse(await reg.Content.ReadAsStringAsync());
                tokens.Add(doc.RootElement.GetProperty("token").GetString()!);
            }
            // A board with entries before reads start: every player has a run of the first level.
            var seeded = new List<(string Token, long Id)>();
            foreach (var t in tokens) seeded.Add((t, await Submit(http, t, runs[0])));

            // The fixed seed gives each launch the same sequence of players, runs and levels.
            // Random is not thread-safe, so Drive draws from it only in its sending loop, not
            // inside the request tasks.
            var chance = new Random(7);
            // Starts with the seeded runs and grows with each Drive, so the position in this list
            // tells when a run was sent.
            var submitted = new List<(string Token, long Id)>(seeded);
            // The same traffic before the measured second, in rounds of a second, until the server's JIT has
            // stopped recompiling (its tiering thread used under 1 % of a core in a round): the verification of
            // every level and the submissions warm up as well as the reads. At most 60 rounds.
            int rounds = 0;
            double jit = 0;
            for (; rounds < 60; rounds++)
            {
                var before = ServerCpu(server.Id);
                await Drive(http, tokens, runs, chance, 1, readRate, null, submitted);
                var after = ServerCpu(server.Id);
                jit = after.Jit - before.Jit;
                // At least four rounds are driven before a quiet JIT ends the warm-up. Where /proc
                // gives no figures the difference is 0 and the loop ends right there.
                if (rounds >= 3 && jit < 0.01) break;
            }
            Console.WriteLine($"{db}: warmed up in {rounds + 1} s of the same traffic (the JIT's last second: {jit * 1000:0} ms)");

            var cpuBefore = ServerCpu(server.Id);
            var latencies = new List<double>();
            // Drive has awaited its submissions by now, so this count is a clean border: entries
            // from this index on belong to the measurement.
            int sentBefore = submitted.Count;
            var clock = Stopwatch.StartNew();
            int failed = await Drive(http, tokens, runs, chance, seconds, readRate, latencies, submitted);
            double readSeconds = clock.Elapsed.TotalSeconds;
            // Read before the polling below, whose requests would otherwise be charged to the
            // measured traffic.
            var cpuAfter = ServerCpu(server.Id);
            int measuredRuns = submitted.Count - sentBefore;

            // Every sent run must end accepted; the wait for the queue to drain is bounded.
            int accepted = 0, acceptedMeasured = 0;
            // One limit of 180 s for all runs together, not for each. A run whose turn comes after
            // it has passed is not asked about and counts as not accepted.
            var deadline = Stopwatch.StartNew();
            for (int i = 0; i < submitted.Count; i++)
            {
                var (token, id) = submitted[i];
                while (deadline.Elapsed < TimeSpan.FromSeconds(180))
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, $"v1/runs/{id}");
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    using var r = await http.SendAsync(req);
                    using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
                    var state = doc.RootElement.GetProperty("state").GetString();
                    if (state == "accepted")
                    {
                        accepted++;
                        if (i >= sentBefore) acceptedMeasured++;
                    }
                    // Accepted and refused are final; with any other state the same run is asked
                    // about again after 50 ms.
                    if (state is "accepted" or "refused") break;
                    await Task.Delay(50);
                }
            }
            // Runs from the start of the measured reads to the end of the polling, so the accepted
            // rate includes the time to drain the queue.
            double acceptSeconds = clock.Elapsed.TotalSeconds;
            // Percentile reads by position and needs ascending order.
            latencies.Sort();
            return new Result(latencies.Count, latencies.Count / readSeconds, Percentile(latencies, 0.50), Percentile(latencies, 0.99), failed,
                submitted.Count, accepted, acceptedMeasured / acceptSeconds,
                WebCpuPerRequest: (cpuAfter.Web - cpuBefore.Web) * 1000 / Math.Max(1, latencies.Count + measuredRuns),
                VerifyShare: (cpuAfter.Verify - cpuBefore.Verify) / readSeconds);
        }
        finally
        {
            // The server has to be gone first: it works in the data folder and may hold
            // connections to the database removed below.
            if (server != null && !server.HasExited) server.Kill(entireProcessTree: true);
            server?.WaitForExit();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            if (pgName != null)
            {
                // Closes this process's idle pooled connections. The drop then goes through the
                // admin connection, as PostgreSQL cannot drop the database a session is connected
                // to, and FORCE ends sessions still open on it.
                Npgsql.NpgsqlConnection.ClearAllPools();
                await using var c = new Npgsql.NpgsqlConnection(admin);
                await c.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {pgName} WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync();
            }
        }
    }

    /// <summary>
    /// Reads at <paramref name="readRate"/> a second for <paramref name="seconds"/>, one submission per twenty;
    /// gives how many reads failed. Open loop: requests leave on schedule whatever the answers do, so slow
    /// answers show as latency.
    /// </summary>
    private static async Task<int> Drive(HttpClient http, List<string> tokens, List<(string Text, string Version, string Level)> runs, Random chance,
        int seconds, int readRate, List<double>? latencies, List<(string Token, long Id)> submitted)
    {
        int failed = 0;
        var inFlight = new List<Task>();
        int total = seconds * readRate, sent = 0;
        var clock = Stopwatch.StartNew();
        while (sent < total)
        {
            // The number that should have left by now: at 1000 reads a second, 12.7 ms gives 12,
            // so if 9 have left, three go at once. A late wake-up is thus made up for.
            int due = (int)Math.Min(total, clock.Elapsed.TotalSeconds * readRate);
            for (; sent < due; sent++)
            {
                var token = tokens[chance.Next(tokens.Count)];
                var run = runs[chance.Next(runs.Count)];
                // Slots 19, 39, 59 and so on send a run in addition to their read, not instead of
                // it: 1000 reads a second come with 50 submissions.
                if (sent % 20 == 19)
                    inFlight.Add(Task.Run(async () =>
                    {
                        long id = await Submit(http, token, run);
                        // Submissions finish side by side on pool threads, and List does not allow
                        // concurrent adds.
                        lock (submitted) submitted.Add((token, id));
                    }));
                var level = runs[chance.Next(runs.Count)].Level;
                inFlight.Add(Task.Run(async () =>
                {
                    // Covers the wait for a connection, the answer and its whole body, but not the
                    // time before the pool starts the task.
                    long start = Stopwatch.GetTimestamp();
                    using var req = new HttpRequestMessage(HttpMethod.Get, $"v1/levels/{level}/leaderboard");
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    using var r = await http.SendAsync(req);
                    await r.Content.ReadAsByteArrayAsync();
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    // Warm-up passes null: its reads are neither recorded nor checked, and Drive
                    // then returns 0.
                    if (latencies == null) return;
                    // The lock guards the failed counter too. A read answered with another status
                    // than 200 adds its latency as well as a failure.
                    lock (latencies)
                    {
                        latencies.Add(ms);
                        if (r.StatusCode != HttpStatusCode.OK) failed++;
                    }
                }));
            }
            await Task.Delay(1);
        }
        // Callers use both lists without a lock afterwards, so nothing may still be running. A
        // request that threw, such as on a timeout, rethrows here and ends the benchmark instead
        // of counting as failed.
        await Task.WhenAll(inFlight);
        return failed;
    }

    /// <summary>
    /// Takes the entry at p times the count, rounded down: 0.99 of 50 entries is 49.5, so index 49,
    /// the largest. The Min matters only when p reaches 1.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>
    /// Returns once the server has given the run an id; the verdict comes later and is polled for
    /// in LoadOne. An answer without an id throws.
    /// </summary>
    private static async Task<long> Submit(HttpClient http, string token, (string Text, string Version, string Level) run)
    {
        // A new key for each call, because the same few run texts are sent over and over and each
        // sending is counted as a run of its own.
        using var req = new HttpRequestMessage(HttpMethod.Post, "v1/runs")
        {
            Content = JsonContent.Create(new { run = run.Text, fingerprint = run.Version, idempotencyKey = Guid.NewGuid().ToString("N"), speed = 100 }),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = await http.SendAsync(req);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("id").GetInt64();
    }

    /// <summary>
    /// Returns a server that has announced itself, which the caller must kill and dispose, or null
    /// after printing why. The address is set in either case.
    /// </summary>
    private static Process? StartServer(string data, string? pg, out Uri url)
    {
        int port;
        // Port 0 lets the system pick a free port; the listener is closed again so that the server
        // can bind it.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        url = new Uri($"http://127.0.0.1:{port}/");
        string? dll = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && dll == null; dir = dir.Parent)
        {
            var d = Path.Combine(dir.FullName, "src", "Spinfire.Server", "bin", "Release", "net10.0", "Spinfire.Server.dll");
            if (File.Exists(d)) dll = d;
        }
        if (dll == null)
        {
            Console.Error.WriteLine("build the server first: dotnet build src/Spinfire.Server -c Release");
            return null;
        }
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The per-minute limits are far above what one address sends here: even 5000 reads a
        // second with their submissions make 315000 requests a minute.
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", $"--Spinfire:DataDir={data}", "--Spinfire:PollMilliseconds=50",
                     "--Spinfire:TokenRequestsPerMinute=1000000", "--Spinfire:AddressRequestsPerMinute=1000000" })
            psi.ArgumentList.Add(a);
        if (pg != null) psi.ArgumentList.Add($"--ConnectionStrings:Postgres={pg}");
        var p = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        // The server counts as ready at its first output line with this prefix. TrySetResult
        // tolerates further such lines, where SetResult would throw.
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("spinfire-server: ", StringComparison.Ordinal) == true) ready.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        // Both redirected streams must be read all the time, or a full pipe would block the server
        // in the middle of the measurement.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (ready.Task.Wait(TimeSpan.FromSeconds(60))) return p;
        Console.Error.WriteLine("the server did not start");
        p.Kill(entireProcessTree: true);
        p.Dispose();
        return null;
    }
}
