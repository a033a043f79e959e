/*
 * Tests the server at the edges of its life: a start refused for a bad setting, requests refused
 * past the limits, and a return after being killed at work. The first test starts the process by
 * hand, because ServerProcess throws when the server exits before it is ready. The crash test runs
 * two servers in turn on the same data, sends each run to both under one key, and counts the
 * stored rows once the second is stopped.
 */
using System.Net;
using Xunit;

namespace Spinfire.Tests.Server;

/// <summary>Tests that start servers of their own: limits, crashes.</summary>
public class ServiceLifeTests
{
    /// <summary>
    /// Each row holds the argument to pass and the setting name that the error line must begin
    /// with.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "--Spinfire:Role=boss", "Spinfire:Role" },
        { "--Spinfire:MaxRunSeconds=0", "Spinfire:MaxRunSeconds" },
        // Past twenty minutes the levels' rotators would turn past where every machine's sine and cosine agree.
        { "--Spinfire:MaxRunSeconds=1201", "Spinfire:MaxRunSeconds" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_setting_out_of_range_stops_the_start_with_one_line_naming_it(string setting, string named)
    {
        var data = Directory.CreateTempSubdirectory("spinfire-server-test-").FullName;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ServerProcess.ServerDll(), "--urls", "http://127.0.0.1:0", $"--Spinfire:DataDir={data}", setting })
                psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both reads start before the wait: a child blocked on a full pipe would never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            // A server that accepts the bad setting would run on, so it is killed after a minute
            // and the exit code check fails.
            if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Assert.Equal(2, p.ExitCode);
            Assert.Equal("", await stdout);
            // The last newline is trimmed first, so one line gives one element, while "a\nb\n"
            // gives two and fails.
            var line = Assert.Single((await stderr).TrimEnd('\n').Split('\n'));
            // The space keeps a longer setting name with the same beginning from passing.
            Assert.StartsWith(named + " ", line);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public async Task Requests_past_the_rate_limit_are_refused_per_token_and_per_address()
    {
        using var s = new ServerProcess(settings: new[] { "--Spinfire:TokenRequestsPerMinute=3", "--Spinfire:AddressRequestsPerMinute=8" });
        var (token, _) = await s.Register("limited");
        var statuses = new List<HttpStatusCode>();
        // Registering carried no token, so all three of the token's requests are left: three are
        // answered and the fourth is refused.
        for (int i = 0; i < 4; i++) statuses.Add((await s.Send(HttpMethod.Get, "v1/players/me", token)).Status);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, statuses);
        // Without a token the address's own limit still holds: at most 8 requests a minute from here.
        var anonymous = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) anonymous.Add((await s.Send(HttpMethod.Get, "v1/levels/1/leaderboard", null)).Status);
        Assert.Contains(HttpStatusCode.TooManyRequests, anonymous);
        // Registering and the three answered requests use 4 of the address's 8, which leaves 4. If
        // the refused one counts as well, only 3 are left, so the check is an upper bound.
        Assert.True(anonymous.Count(a => a == HttpStatusCode.OK) <= 4, string.Join(",", anonymous));
        var (_, problem) = await s.Send(HttpMethod.Get, "v1/levels/1/leaderboard", null);
        Assert.Equal(429, problem.GetProperty("status").GetInt32());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_server_killed_during_submissions_loses_nothing_and_doubles_nothing(string database)
    {
        // Null for SQLite; the server then gets no connection string and the rows are read from a
        // file in its data directory.
        using var pg = database == "postgres" ? new PostgresDatabase() : null;
        pg?.Require();
        string? connection = pg?.ConnectionString;
        var levels = new[] { "1", "2", "3", "4", "5", "6" };
        foreach (var l in levels) WonRuns.Of(l);
        var data = Path.Combine(Path.GetTempPath(), "spinfire-server-test-" + Guid.NewGuid().ToString("N"));
        string token;
        // Made outside the first server's block because the second must be sent the same keys.
        var keys = levels.ToDictionary(l => l, _ => Guid.NewGuid().ToString("N"));
        using (var s = new ServerProcess(data, connection))
        {
            (token, _) = await s.Register("crashy");
            // Sent side by side; the process dies while they are on the way, some answered, some not.
            var sends = levels.Select(l => Task.Run(async () =>
            {
                // A send cut off by the kill is expected, and the status of one that was answered
                // is not looked at: the second round asks about every run again.
                try { await s.Submit(token, WonRuns.Of(l), WonRuns.Parsed(l).Version, keys[l]); }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            })).ToList();
            await Task.Delay(15);
            s.Kill();
            // All sends end before the block disposes the client they use.
            await Task.WhenAll(sends);
        }
        using var again = new ServerProcess(data, connection);
        var ids = new Dictionary<string, long>();
        // The client sends every run it has no answer for again, under its key.
        foreach (var l in levels)
        {
            var (status, body) = await again.Submit(token, WonRuns.Of(l), WonRuns.Parsed(l).Version, keys[l]);
            // Either status will do, since timing decides whether the first server had stored the
            // run; both must carry its id.
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.Accepted, $"{(int)status} {body}");
            ids[l] = body.GetProperty("id").GetInt64();
        }
        // A run that the killed server was holding returns to the queue after its 5 s lease, well
        // inside the 60 s that Verified allows.
        foreach (var l in levels) Assert.Equal("accepted", (await again.Verified(token, ids[l])).GetProperty("state").GetString());
        foreach (var l in levels)
            Assert.Single((await again.Leaderboard(l)).GetProperty("top").EnumerateArray(), e => e.GetProperty("player").GetString() == "crashy");
        // Stopped before the count, so nothing writes to the tables while they are read.
        again.Kill();
        if (pg != null)
        {
            Assert.Equal(levels.Length, pg.Scalar("SELECT COUNT(*) FROM runs"));
            // The total alone could hide an error: one run lost and another doubled still makes
            // six rows, but only five different keys.
            Assert.Equal(levels.Length, pg.Scalar("SELECT COUNT(DISTINCT idem_key) FROM runs"));
            return;
        }
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "spinfire-server.db")}");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*), COUNT(DISTINCT idem_key) FROM runs";
        using var r = count.ExecuteReader();
        // A query of aggregates without GROUP BY always gives one row, so the result of Read needs
        // no check.
        r.Read();
        Assert.Equal(levels.Length, r.GetInt32(0));
        Assert.Equal(levels.Length, r.GetInt32(1));
    }
}
