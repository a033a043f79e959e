using Spinfire.Desktop;
using Spinfire.Engine;
using Spinfire.Game;
using Spinfire.Tests.Game;
using Xunit;

namespace Spinfire.Tests.Server;

/// <summary>The game itself with online on, against a real server: what the level-complete panel hears back.</summary>
public sealed class OnlineGameTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("spinfire-online-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    private static int Run(params string[] args) => Program.Run(args, new StringWriter(), new StringWriter());

    /// <summary>Level 1 won in a game whose sender goes to the registered server; the panel's rank line once it says something.</summary>
    private static (string Shown, int Queued) WinAndRead(string dir, bool turnedOff = false)
    {
        using var store = SqlitePreferenceStore.Open(dir);
        PrefKeys.Online.Key.Set(store, 1);
        using var t = TestHost.Game(store);
        using var sender = Assert.IsType<OnlineSender>(OnlineSender.ForLaunch(store, dir, null));
        ((NullPlatformServices)t.Runtime.Platform).Games = sender;
        if (turnedOff) sender.SetOnline(false);
        RunRecordingTests.Fly(t, "level-1");
        var label = CanvasController.instance!.panelFinish!.GetComponent<PanelFinish>()!.worldRank!;
        // The answer comes from the sender's thread; the frames go on meanwhile, as the player's would.
        for (int i = 0; i < (turnedOff ? 30 : 2000) && label.text.Length == 0; i++)
        {
            t.Host.RunFrames(1);
            Thread.Sleep(15);
        }
        return (label.text, OnlineSender.Waiting(dir));
    }

    public static TheoryData<string, string> Answers => new()
    {
        { "up", PanelFinish.WorldRankCaption + "1" },
        { "down", PanelFinish.Offline },
        { "turned off", "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_level_complete_panel_shows_the_world_rank_or_quietly_offline(string server, string shown)
    {
        var dir = Path.Combine(temp, "player");
        var s = new ServerProcess();
        try
        {
            Assert.Equal(0, Run("online", "register", "ranked_one", "--server", s.Url.ToString(), "--data-dir", dir));
            if (server == "down") s.Kill();
            var (text, queued) = WinAndRead(dir, turnedOff: server == "turned off");
            Assert.Equal(shown, text);
            // Down, the run waits to go later; turned off, it is not even kept.
            Assert.Equal(server == "down" ? 1 : 0, queued);
            if (server == "turned off")
            {
                var board = new StringWriter();
                Assert.Equal(0, Program.Run(["online", "leaderboard", "1", "--data-dir", dir], board, new StringWriter()));
                Assert.DoesNotContain("ranked_one", board.ToString());
            }
        }
        finally { s.Dispose(); }
    }
}
