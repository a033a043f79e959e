/*
 * Runs the online commands of the desktop program against a real server process, and checks when
 * the game itself sends a won run. Run calls the program's entry point inside the test process and
 * returns its exit code and captured output; WonLevelOne plays level 1 headless into a data
 * folder. Each data folder stands for one player, so registration, preferences and waiting runs
 * pass from one Run to the next through it. The ghost test runs on a test host instead, and clears
 * the static rival when done.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Spinfire.Tests.Server;

using Program = Spinfire.Desktop.Program;

/// <summary>"spinfire online ..." against a real server: two players from two data folders on one machine.</summary>
public sealed class OnlineCommandTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("spinfire-online-").FullName;

    public void Dispose()
    {
        // A file still in use raises IOException; leftovers in the temporary folder should not
        // fail the test.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writers of its own for each call keep the outputs of successive commands apart, so a test
    /// can match one command's text exactly.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A player's data folder where level 1 has been won headless, as a player's launch would.</summary>
    private string WonLevelOne(string name, string? server = null)
    {
        // The folder depends only on the name, so a second call with the same name continues with
        // that player's preferences and waiting runs.
        var dir = Path.Combine(temp, name);
        var script = Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-1.input");
        Assert.Equal(0, Run("--data-dir", dir, "prefs", "set-text", "tutorial", "").Code);
        if (server != null) Assert.Equal(0, Run("--data-dir", dir, "prefs", "set-text", "server", server).Code);
        // The recorded input script flies the level, so a player's win is the same on every call.
        // The error text becomes the assertion message when the launch fails.
        var (code, _, err) = Run("--headless", "--scene", "level-1", "--frames", "3000", "--input", script, "--data-dir", dir);
        Assert.True(code == 0, err);
        return dir;
    }

    [Fact]
    public void Two_players_register_send_their_wins_and_see_one_board()
    {
        using var s = new ServerProcess();
        var url = s.Url.ToString();
        var lines = new List<string>();
        // The order matters: both players fly the same input script, and the board below expects
        // the one who sent first to be ranked first.
        foreach (var name in new[] { "first_one", "second_one" })
        {
            var dir = WonLevelOne(name);
            var reg = Run("online", "register", name, "--server", url, "--data-dir", dir);
            Assert.True(reg.Code == 0, reg.Err);
            Assert.Contains($"registered {name}", reg.Out);
            var file = Path.Combine(dir, "best.run");
            Assert.Equal(0, Run("--data-dir", dir, "runs", "export", "1", file).Code);
            // The server is remembered from the registration.
            var sent = Run("online", "submit", file, "--data-dir", dir);
            Assert.True(sent.Code == 0, sent.Err);
            Assert.Matches(@"^accepted: level 1, [0-9.]+ s, rank [12]\n$", sent.Out);
            // Sent again: the same run, counted once.
            Assert.Equal(0, Run("online", "submit", file, "--data-dir", dir).Code);
            var status = Run("online", "status", "--data-dir", dir);
            Assert.Equal(0, status.Code);
            Assert.Contains($"player\t{name}\n", status.Out);
            Assert.Contains("online\toff\n", status.Out);
            Assert.Contains("queued\t0\n", status.Out);
            Assert.Contains("waiting\t0\n", status.Out);
            var board = Run("online", "leaderboard", "1", "--data-dir", dir);
            Assert.Equal(0, board.Code);
            // Lines beginning with "you" concern the player who asks, so they are dropped to leave
            // a board that can be compared between players.
            lines.Add(string.Join("\n", board.Out.Split('\n').Where(l => !l.StartsWith("you", StringComparison.Ordinal))));
        }
        // Only the top row is compared, because the first board was read before the second player
        // existed. That row must not change when the second run comes in.
        Assert.Equal(lines[0].Split('\n')[0], lines[1].Split('\n')[0]);
        Assert.Matches(@"^1\tfirst_one\t[0-9.]+\n2\tsecond_one\t[0-9.]+\n$", lines[1]);

        // A renamed player keeps the place; a taken name is refused with the server's reason.
        var renamed = Run("online", "register", "first_one_b", "--data-dir", Path.Combine(temp, "first_one"));
        Assert.True(renamed.Code == 0, renamed.Err);
        // The capitals are deliberate: the name is taken although it differs from second_one in
        // case.
        var taken = Run("online", "register", "SECOND_ONE", "--data-dir", Path.Combine(temp, "first_one"));
        Assert.Equal(1, taken.Code);
        Assert.Contains("is taken", taken.Err);
        Assert.StartsWith("1\tfirst_one_b\t", Run("online", "leaderboard", "1", "--data-dir", Path.Combine(temp, "first_one")).Out);

        // The second player fetches the world best and races it.
        var second = Path.Combine(temp, "second_one");
        var best = Path.Combine(second, "rival.run");
        var got = Run("online", "download", "1", best, "--data-dir", second);
        Assert.True(got.Code == 0, got.Err);
        Assert.Contains("first_one_b", got.Out);
        // The downloaded run must be the very text the first player exported, not merely a run
        // with the same time.
        Assert.Equal(File.ReadAllText(Path.Combine(temp, "first_one", "best.run")), File.ReadAllText(best));
        // No scene is named, so the level has to come from the run file; the output shows that
        // level 1 was loaded.
        var race = Run("--headless", "--race", best, "--frames", "60", "--data-dir", second);
        Assert.True(race.Code == 0, race.Err);
        Assert.Contains("\"scene\":\"level-1\"", race.Out);
    }

    [Fact]
    public void A_rival_run_flies_as_the_ghost_of_its_own_level_only()
    {
        var rival = WonRuns.Parsed("1");
        try
        {
            using var t = TestHost.Game(new MemoryPreferenceStore());
            // A race shows its ghost even when the player turned the own-best ghost off.
            PrefKeys.Ghost.Set(false);
            // The rival is static and is set before the level loads. The finally block clears it,
            // or a later test would race it too.
            GhostRace.Rival = rival;
            t.Host.LoadScene("level-1");
            t.Host.RunFrames(3);
            // The ghost is expected once a ball has been launched, so a ball is created and 20
            // frames pass before it is looked for.
            CanvasController.instance!.CreateBallClick();
            t.Host.RunFrames(20);
            var ghost = RunRecorder.instance!.Ghost;
            Assert.NotNull(ghost);
            Assert.True(ghost!.IsShown);
            // The recorder's step count since launch is the index into the rival's poses, so the
            // ghost has to be exactly where the rival was after the same number of steps.
            var pose = rival.Poses[RunRecorder.instance.StepsSinceLaunch];
            Assert.Equal(new System.Numerics.Vector2(pose.X, pose.Y), ghost.Transform.Position2D);

            t.Host.LoadScene("level-2");
            t.Host.RunFrames(3);
            // The rival is still set here, so it is the level, not a missing run, that keeps the
            // ghost away.
            Assert.Null(RunRecorder.instance!.Ghost);
        }
        finally { GhostRace.Rival = null; }
    }

    /// <summary>
    /// Arguments, expected exit code and a piece of the message. Here 2 goes with arguments that
    /// make no sense and 1 with commands that are well formed but cannot be carried out; status
    /// without a registration is an answer, so it exits with 0.
    /// </summary>
    public static TheoryData<string[], int, string> Refusals => new()
    {
        { new[] { "online", "submit", "missing.run" }, 1, "missing.run" },
        { new[] { "online", "leaderboard", "one" }, 2, "not a level number" },
        { new[] { "online", "frobnicate" }, 2, "unknown command" },
        { new[] { "online", "status", "--server", "ftp://x" }, 2, "http or https" },
        { new[] { "online", "submit", "SERVER_RUN" }, 1, "not registered" },
        { new[] { "online", "status", "--server", "http://127.0.0.1:9" }, 0, "not registered" },
        { new[] { "online", "leaderboard", "1", "--server", "http://127.0.0.1:9" }, 1, "cannot reach the server" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Online_commands_that_cannot_be_done_say_why(string[] args, int code, string message)
    {
        var dir = Path.Combine(temp, "refusals");
        var file = Path.Combine(temp, "level-1.run");
        File.WriteAllText(file, WonRuns.Of("1"));
        // Theory data is static and cannot know the temporary folder, so the marker SERVER_RUN is
        // replaced by the path of a valid run written just before.
        var full = args.Select(a => a == "SERVER_RUN" ? file : a).Concat(new[] { "--data-dir", dir }).ToArray();
        var r = Run(full);
        Assert.True(code == r.Code, r.Out + r.Err);
        // The message is looked for in both outputs, since status reports on its normal output
        // while refusals may go to the error writer.
        Assert.Contains(message, r.Out + r.Err);
    }

    [Fact]
    public void With_online_on_a_win_is_sent_and_one_the_server_cannot_take_waits_and_goes_once()
    {
        var dir = Path.Combine(temp, "sender");
        string data;
        int port;
        // The block ends the first server before the level is won. Its data folder and port are
        // kept, so the second server has the same players and answers at the address the player's
        // folder remembers.
        using (var first = new ServerProcess())
        {
            (data, port) = (first.DataDir, first.Port);
            Assert.Equal(0, Run("online", "register", "sender", "--server", first.Url.ToString(), "--data-dir", dir).Code);
            Assert.Equal(0, Run("--data-dir", dir, "prefs", "set-int", "online", "1").Code);
        }
        // The server is down while the level is won: the run waits in the data folder.
        WonLevelOne("sender");
        Assert.Equal(1, OnlineSender.Waiting(dir));

        using var again = new ServerProcess(dataDir: data, port: port);
        // The next launch sends it; winning the same run again counts once.
        Assert.Equal(0, Run("--headless", "--scene", "00-Menu", "--frames", "2", "--data-dir", dir).Code);
        Assert.Equal(0, OnlineSender.Waiting(dir));
        WonLevelOne("sender");
        Assert.Equal(0, OnlineSender.Waiting(dir));
        // Sent is not yet verified: the board shows the run once the server's worker has flown it.
        string board = "";
        // Asks up to 600 times with 50 ms between, at least 30 seconds before giving up; the first
        // try does not wait.
        for (int i = 0; i < 600 && !board.Contains("\tsender\t", StringComparison.Ordinal); i++)
        {
            if (i > 0) Thread.Sleep(50);
            board = Run("online", "leaderboard", "1", "--data-dir", dir).Out;
        }
        // Single fails on a missing row as well as on a second one, so it checks both that the run
        // arrived and that two wins count once.
        Assert.Single(board.Split('\n'), l => l.Contains("\tsender\t", StringComparison.Ordinal));
        var status = Run("online", "status", "--data-dir", dir).Out;
        Assert.Contains("online\ton\n", status);
        Assert.Contains("queued\t0\n", status);
    }

    [Fact]
    public void With_online_off_a_won_level_opens_no_connection_to_the_server()
    {
        // Port 0 lets the system pick a free one. No connection is accepted here, so an attempt by
        // the game would stay queued and show up in Pending.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        var dir = WonLevelOne("offline", server: url);
        // Registered on that server, so the game has all it needs to send, and the setting alone keeps it off.
        using (var store = SqlitePreferenceStore.Open(dir))
        {
            PrefKeys.PlayerName.Set(store, "someone");
            PrefKeys.OnlineToken.Set(store, "secret");
            // The address is stored with a trailing slash, the form Uri gives an address that has
            // no path.
            PrefKeys.OnlineTokenServer.Set(store, url + "/");
        }
        // A run left waiting from a launch with online on stays where it is.
        var waiting = WonRuns.Of("1");
        Directory.CreateDirectory(OnlineSender.QueueFolder(dir));
        // The file is named by the run's key with the .run ending inside the queue folder, as a
        // waiting run, and the count below must still find it.
        File.WriteAllText(Path.Combine(OnlineSender.QueueFolder(dir), OnlineSender.KeyOf(waiting) + ".run"), waiting);
        Assert.Equal(0, Run("--headless", "--scene", "level-1", "--frames", "600", "--data-dir", dir).Code);
        Assert.False(listener.Pending(), "the game connected to the server with online off");
        Assert.Equal(1, OnlineSender.Waiting(dir));
    }
}
