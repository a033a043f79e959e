using System.Net;
using Xunit;

namespace Spinfire.Tests.Server;

/// <summary>The service on PostgreSQL, spread over processes as an operator would run it past one machine.</summary>
public class PostgresTests
{
    [SkippableFact]
    public async Task Two_web_servers_and_two_workers_on_one_database_rank_the_same_runs_the_same_way()
    {
        using var pg = new PostgresDatabase();
        pg.Require();
        var levels = new[] { "1", "2", "3" };
        foreach (var l in levels) WonRuns.Of(l);
        using var webA = new ServerProcess(postgres: pg.ConnectionString, role: "web");
        using var webB = new ServerProcess(postgres: pg.ConnectionString, role: "web");
        using var worker1 = new ServerProcess(postgres: pg.ConnectionString, role: "worker");
        using var worker2 = new ServerProcess(postgres: pg.ConnectionString, role: "worker");
        var webs = new[] { webA, webB };

        // Players register on either server; each sends every level twice, half through the other server.
        var players = new List<string>();
        for (int i = 0; i < 4; i++) players.Add((await webs[i % 2].Register($"pg_player{i}")).Token);
        var sends = new List<Task<(ServerProcess Web, string Token, long Id)>>();
        for (int i = 0; i < players.Count; i++)
            foreach (var l in levels)
                for (int n = 0; n < 2; n++)
                {
                    var web = webs[(i + n) % 2];
                    var token = players[i];
                    var level = l;
                    sends.Add(Task.Run(async () =>
                    {
                        var (status, body) = await web.Submit(token, WonRuns.Of(level), WonRuns.Parsed(level).Version, Guid.NewGuid().ToString("N"));
                        Assert.True(status == HttpStatusCode.Accepted, $"{(int)status} {body}");
                        return (web, token, body.GetProperty("id").GetInt64());
                    }));
                }
        foreach (var sent in await Task.WhenAll(sends))
        {
            // Asked on the other server than the one it was sent to: neither holds anything of its own.
            var other = sent.Web == webA ? webB : webA;
            Assert.Equal("accepted", (await other.Verified(sent.Token, sent.Id)).GetProperty("state").GetString());
        }

        foreach (var l in levels)
        {
            var a = (await webA.Leaderboard(l)).GetProperty("top").ToString();
            var b = (await webB.Leaderboard(l)).GetProperty("top").ToString();
            Assert.Equal(a, b);
            Assert.Equal(players.Count, (await webA.Leaderboard(l)).GetProperty("top").GetArrayLength());
        }
        // Each run flown once and recorded once, whichever worker took it.
        Assert.Equal(sends.Count, pg.Scalar("SELECT COUNT(*) FROM runs WHERE state = 'accepted'"));
        Assert.Equal(sends.Count, pg.Scalar("SELECT SUM(attempts) FROM runs"));
        Assert.Equal(1, pg.Scalar("SELECT MAX(version) FROM schema_version"));
    }
}
