using System.Globalization;
using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

using MenuKit = Spinfire.Tests.Shell.MenuKit;
using ServerProcess = Spinfire.Tests.Server.ServerProcess;

/// <summary>
/// Two players on one machine against a local games service: each registers from a data folder of their own and
/// wins level 1 from the recorded input (the first in the real window), both open the level's world board in the
/// window and see the same one, and the second races the first one's best from it.
/// </summary>
public sealed class OnlineWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string Slot1 = "LevelSelect/Grids/LevelSlots/Slot1";
    private const int BoardShot = 150, RaceFrame = 160, LaunchFrame = 240, QuitFrame = 330;
    private readonly string root = Directory.CreateTempSubdirectory("spinfire-online-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Where things are in a 1280x720 window, laid out by the same content on the headless host.</summary>
    private sealed record Places(Vector2 Play, Vector2 Board, Vector2 Race, RectInt Lines, RectInt You, RectInt Rank);

    private readonly record struct RectInt(int X, int Y, int W, int H);

    private static RectInt Box(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.ScreenRect;
        return new((int)r.x, (int)r.y, (int)r.width, (int)r.height);
    }

    private static Places Layout()
    {
        var prefs = MenuKit.Returning();
        PrefKeys.Online.Key.Set(prefs, 1);
        Places menu;
        using (var t = MenuKit.Start(prefs, MainMenuManager.MenuScene))
        {
            t.Runtime.SetScreenSize(1280, 720);
            t.Host.RunFrames(2);
            var play = MenuKit.Centre(MenuKit.Find("MainMenu/Play"));
            MainMenuManager.LoadMenu(Menu.Levels);
            t.Host.RunFrames(3);
            var board = MenuKit.Centre(MenuKit.Find(Slot1 + "/Board"));
            // Opened by hand: this host has no games service to ask.
            var panel = LevelsManager.instance.leaderboard!;
            panel.GameObject.SetActive(true);
            panel.race!.SetActive(true);
            t.Host.RunSeconds(1f);
            menu = new Places(play, board, MenuKit.Centre(MenuKit.Find("LevelSelect/Leaderboard/Box/Race")), Box(panel.lines!.GameObject), Box(panel.you!.GameObject), default);
        }
        using (var t = TestHost.Game(new MemoryPreferenceStore()))
        {
            t.Runtime.SetScreenSize(1280, 720);
            t.Host.LoadScene("level-1");
            t.Host.RunFrames(1);
            var cc = CanvasController.instance!;
            cc.panelFinish!.SetActive(true);
            var panel = cc.panelFinish.GetComponent<PanelFinish>()!;
            panel.Show(LevelResults.Win(PlayerPrefs.Store, "1", RunTimes.OfSeconds(5.51f), 10, 15, run: null, assisted: false));
            // The panel has finished sliding in.
            t.Host.RunSeconds(1.5f);
            return menu with { Rank = Box(panel.worldRank!.GameObject) };
        }
    }

    [SkippableFact]
    public void Two_players_win_level_1_see_one_board_in_the_window_and_the_second_races_the_first()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var at = Layout();
        output.WriteLine($"layout: {at}");
        using var server = new ServerProcess();
        var url = server.Url.ToString();
        string first = Path.Combine(root, "first"), second = Path.Combine(root, "second");
        foreach (var (dir, name) in new[] { (first, "first_one"), (second, "second_one") })
        {
            Game(dir, "online", "register", name, "--server", url);
            // A returning player past the first level's lesson, online.
            Game(dir, "prefs", "set-text", "tutorial", "");
            foreach (var key in new[] { "policity", "tutorialMenu", "sound", "online" }) Game(dir, "prefs", "set-int", key, "1");
        }
        // The second player's own ghost is off, so a ghost in the race is the rival's.
        Game(second, "prefs", "set-int", "ghost", "0");
        var recorded = Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-1.input");

        // The first wins in the window; the level-complete panel hears its world rank before the shot.
        var won = Path.Combine(root, "won.png");
        Game(first, "--scene", "level-1", "--windowed", "--mute", "--test-input", recorded, "--screenshot-at", "600", won, "--quit-after", "602");
        Assert.Contains("online: level 1 sent", Log(first));
        var panel = WindowTools.Load(won);
        int gold = 0;
        for (int y = at.Rank.Y; y < at.Rank.Y + at.Rank.H; y++)
            for (int x = at.Rank.X; x < at.Rank.X + at.Rank.W; x++)
            {
                var (r, g, bl) = WindowTools.Pixel(panel, x, y);
                if (r > 200 && g > 170 && g < 240 && bl < 140) gold++;
            }
        Assert.True(gold > 80, $"no world rank on the level-complete panel ({gold} gold pixels in {at.Rank})");
        // The second wins headless, from the same recording; same time, so the earlier run ranks first.
        var headless = Game(second, "--headless", "--scene", "level-1", "--frames", "3000", "--input", recorded);
        Assert.Contains("\"ball\":\"won\"", headless);
        string board = "";
        for (int i = 0; i < 100 && !board.Contains("second_one", StringComparison.Ordinal); i++)
        {
            Thread.Sleep(100);
            board = Game(first, "online", "leaderboard", "1");
        }
        var lines = board.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^1\tfirst_one\t5\.51$", lines[0]);
        Assert.Matches(@"^2\tsecond_one\t5\.51$", lines[1]);

        // Both open the world board of level 1 in the window; the second then races the best from it.
        string Clicks(bool race)
        {
            var script = new System.Text.StringBuilder();
            void Click(int frame, Vector2 p) => script.Append(CultureInfo.InvariantCulture, $"{frame} down {p.X:0} {p.Y:0}\n{frame + 1} up {p.X:0} {p.Y:0}\n");
            Click(40, at.Play);
            Click(90, at.Board);
            if (race)
            {
                Click(RaceFrame, at.Race);
                Click(LaunchFrame, new Vector2(640, 628));
            }
            var file = Path.Combine(root, race ? "race.input" : "board.input");
            File.WriteAllText(file, script.ToString());
            return file;
        }
        var firstBoard = Path.Combine(root, "first-board.png");
        var secondBoard = Path.Combine(root, "second-board.png");
        Game(first, "--scene", "00-Menu", "--windowed", "--mute", "--test-input", Clicks(race: false),
            "--screenshot-at", BoardShot.ToString(CultureInfo.InvariantCulture), firstBoard, "--quit-after", (BoardShot + 2).ToString(CultureInfo.InvariantCulture));
        Game(second, "--scene", "00-Menu", "--windowed", "--mute", "--test-input", Clicks(race: true),
            "--screenshot-at", BoardShot.ToString(CultureInfo.InvariantCulture), secondBoard, "--quit-after", QuitFrame.ToString(CultureInfo.InvariantCulture));

        var (a, b) = (WindowTools.Load(firstBoard), WindowTools.Load(secondBoard));
        // The board's lines: the same two players and times, drawn the same, pixel for pixel; the player's own
        // rank under them differs.
        Assert.True(Inked(a, at.Lines) > 200, "no board lines in the first player's window");
        Assert.Equal(0, Differing(a, b, at.Lines));
        Assert.True(Differing(a, b, at.You) > 20, "both windows show the same rank of their own");
        var log = Log(second);
        Assert.Contains("race: level 1 against the world best, first_one's 5.51", log);
        Assert.Contains("scene level-1 first presented", log);
    }

    private static int Inked(StbImageSharp.ImageResult img, RectInt r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++)
            {
                var (red, g, bl) = WindowTools.Pixel(img, x, y);
                if (red + g + bl > 450) n++;
            }
        return n;
    }

    private static int Differing(StbImageSharp.ImageResult a, StbImageSharp.ImageResult b, RectInt r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++)
            {
                var (p, q) = (WindowTools.Pixel(a, x, y), WindowTools.Pixel(b, x, y));
                if (Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b))) > 30) n++;
            }
        return n;
    }

    private static string Log(string dir) => File.ReadAllText(Path.Combine(dir, "logs", "spinfire.log"));

    /// <summary>Runs the built game to its end on the virtual display and gives what it printed.</summary>
    private string Game(string data, params string[] args)
    {
        var all = new[] { Path.Combine(AppContext.BaseDirectory, "spinfire.dll"), "--data-dir", data }.Concat(args).ToArray();
        var (code, text) = WindowTools.Tool(display, "dotnet", TimeSpan.FromSeconds(60), all);
        output.WriteLine($"spinfire {string.Join(' ', args)} -> {code.ToString(CultureInfo.InvariantCulture)}");
        Assert.True(code == 0, text);
        return text;
    }
}
