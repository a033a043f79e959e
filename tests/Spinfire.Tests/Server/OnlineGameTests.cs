/*
 * Plays the game through TestHost against a server the test starts itself, with players registered
 * by the desktop program's own online commands. Both tests register into a data directory under
 * temp, open that directory's preference store, build the game on it and put an OnlineSender in as
 * the platform's Games before they play. Answers arrive on another thread, so the waits alternate
 * frames with short sleeps until the wanted state shows or a fixed number of tries runs out.
 */
using Xunit;

namespace Spinfire.Tests.Server;

using Program = Spinfire.Desktop.Program;

/// <summary>The game itself with online on, against a real server: what the level-complete panel hears back.</summary>
public sealed class OnlineGameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own directory and can use the name "player" again.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("spinfire-online-game-").FullName;

    public void Dispose()
    {
        // An IOException, such as from a file still held open, leaves the directory behind rather
        // than failing a test that passed.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// What the command prints is dropped; callers get its exit code alone and expect 0.
    /// </summary>
    private static int Run(params string[] args) => Program.Run(args, new StringWriter(), new StringWriter());

    /// <summary>Level 1 won in a game whose sender goes to the registered server; the panel's rank line once it says something.</summary>
    private static (string Shown, int Queued) WinAndRead(string dir, bool turnedOff = false)
    {
        using var store = SqlitePreferenceStore.Open(dir);
        // Set before the game and the sender are built, as both are given this store.
        PrefKeys.Online.Key.Set(store, 1);
        using var t = TestHost.Game(store);
        // IsType wants exactly this type, so a null or another sender from ForLaunch fails here
        // and not later as a missing rank. Declared last, the sender is disposed first, while the
        // game and the store are still open.
        using var sender = Assert.IsType<OnlineSender>(OnlineSender.ForLaunch(store, dir, null));
        ((NullPlatformServices)t.Runtime.Platform).Games = sender;
        // The switch is thrown on a sender that was launched with online on, before the level is
        // won.
        if (turnedOff) sender.SetOnline(false);
        RunRecordingTests.Fly(t, "level-1");
        var label = CanvasController.instance!.panelFinish!.GetComponent<PanelFinish>()!.worldRank!;
        // The answer comes from the sender's thread; the frames go on meanwhile, as the player's would.
        for (int i = 0; i < (turnedOff ? 30 : 2000) && label.text.Length == 0; i++)
        {
            // 2000 rounds of 15 ms give an answer at least 30 s to come. Turned off, the label
            // should stay empty and nothing ends the loop early, so 30 rounds, about half a
            // second, are enough.
            t.Host.RunFrames(1);
            Thread.Sleep(15);
        }
        // Both values are read before the using declarations close the sender, so the queue is
        // counted as it stands while the game is up.
        return (label.text, OnlineSender.Waiting(dir));
    }

    public static TheoryData<string, string> Answers => new()
    {
        // In English, the language a test plays in.
        { "up", "WORLD RANK 1" },
        { "down", "OFFLINE" },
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
            // Registering needs a living server, so the kill comes after it. The game later opens
            // the same directory and so plays as this player.
            Assert.Equal(0, Run("online", "register", "ranked_one", "--server", s.Url.ToString(), "--data-dir", dir));
            if (server == "down") s.Kill();
            var (text, queued) = WinAndRead(dir, turnedOff: server == "turned off");
            Assert.Equal(shown, text);
            // Down, the run waits to go later; turned off, it is not even kept.
            Assert.Equal(server == "down" ? 1 : 0, queued);
            if (server == "turned off")
            {
                // An empty queue would also be seen if the run had been sent, so the board is read
                // to show that it never reached the server.
                var board = new StringWriter();
                Assert.Equal(0, Program.Run(["online", "leaderboard", "1", "--data-dir", dir], board, new StringWriter()));
                Assert.DoesNotContain("ranked_one", board.ToString());
            }
        }
        finally { s.Dispose(); }
    }

    private const string Slot1 = "LevelSelect/Grids/LevelSlots/Slot1";

    /// <summary>
    /// Gives up after 2000 rounds without failing; the assertion or click after the call has to
    /// catch a wait that ran out.
    /// </summary>
    private static void Until(TestHost t, Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            t.Host.RunFrames(1);
            Thread.Sleep(15);
        }
    }

    [Fact]
    public void A_slot_opens_the_world_board_and_races_the_best_run_as_the_ghost()
    {
        using var s = new ServerProcess();
        var url = s.Url.ToString();
        var first = Path.Combine(temp, "first");
        var file = Path.Combine(temp, "level-1.run");
        // The same text is compared with the ghost's at the end.
        File.WriteAllText(file, WonRuns.Of("1"));
        Assert.Equal(0, Run("online", "register", "fast_one", "--server", url, "--data-dir", first));
        Assert.Equal(0, Run("online", "submit", file, "--data-dir", first));
        var second = Path.Combine(temp, "second");
        // This player sends no run, so the board has a best run to race but no rank for the one
        // looking.
        Assert.Equal(0, Run("online", "register", "late_one", "--server", url, "--data-dir", second));

        using var store = SqlitePreferenceStore.Open(second);
        foreach (var k in new[] { PrefKeys.Sound, PrefKeys.Policity, PrefKeys.TutorialMenu, PrefKeys.Online.Key }) k.Set(store, 1);
        using var t = TestHost.Game(store);
        using var sender = Assert.IsType<OnlineSender>(OnlineSender.ForLaunch(store, second, null));
        ((NullPlatformServices)t.Runtime.Platform).Games = sender;
        t.Host.LoadScene(MainMenuManager.MenuScene);
        t.Host.RunFrames(2);
        MainMenuManager.LoadMenu(Menu.Levels);
        t.Host.RunFrames(3);

        var slot = MenuKit.Find(Slot1).GetComponent<LevelSlot>()!;
        Assert.True(slot.board!.ActiveSelf);
        t.Click(Slot1 + "/Board");
        var panel = LevelsManager.instance.leaderboard!;
        Assert.True(panel.IsOpen);
        // Leaving the loading text is not yet success: an error message would end this wait too,
        // and the next assertion wants the status empty.
        Until(t, () => panel.status!.text != LeaderboardPanel.Loading);
        Assert.Equal("", panel.status!.text);
        // Anchored at both ends, so a second entry would fail it; only the digits and dots of the
        // result are left open.
        Assert.Matches(@"^1\.  fast_one   [0-9.]+$", panel.lines!.text);
        Assert.StartsWith("WORLD BEST ", panel.best!.text);
        Assert.EndsWith("fast_one", panel.best.text);
        Assert.Equal("YOUR RANK -", panel.you!.text);
        Assert.True(panel.race!.ActiveSelf);
        // Escape closes the board, not the level select behind it.
        t.Press(Key.Escape);
        t.Host.RunFrames(2);
        Assert.False(panel.IsOpen);
        Assert.True(MenuKit.Shown(MainMenuManager.instance!.levelsMenu));

        // From the keys: the focus goes to the panel and comes back to the slot's button.
        var boardButton = slot.board.GetComponent<Button>()!;
        t.Runtime.UI.Focus(boardButton);
        t.Press(Key.Return);
        t.Host.RunFrames(1);
        Assert.True(panel.IsOpen);
        Assert.Same(panel.close, t.Runtime.UI.FocusedButton);
        t.Press(Key.Escape);
        Assert.Same(boardButton, t.Runtime.UI.FocusedButton);

        t.Click(Slot1 + "/Board");
        Until(t, () => panel.race!.ActiveSelf);
        t.Click("LevelSelect/Leaderboard/Box/Race");
        Until(t, () => SceneManager.ActiveSceneName == "level-1" && RunRecorder.instance != null);
        // The rival must equal the submitted run character for character, which shows that the
        // whole run came back from the server.
        Assert.Equal(WonRuns.Of("1"), GhostRace.Rival?.ToText());
        t.Host.RunFrames(3);
        CanvasController.instance!.CreateBallClick();
        t.Host.RunFrames(20);
        Assert.True(RunRecorder.instance!.Ghost?.IsShown);
    }
}

