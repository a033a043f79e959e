/*
 * Plays the real game as a person would: it starts the executable on a virtual display, clicks and
 * types through xdotool, and judges the result from screenshots of the whole screen. Steps are
 * paced mostly by polling: a screenshot is repeated until a chosen pixel has the expected colour,
 * and only then does the next click follow. The fixed coordinates hold for a 1280x720 screen that
 * the game's window fills. Each test has its own data folder for preferences, log and screenshots,
 * and reads the log or the exit code only after the game has ended. Posix sends the signal that
 * asks a process to stop.
 */
using System.Globalization;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>The real executable in a window on a virtual display, driven with xdotool.</summary>
public sealed class WindowSmokeTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>, IDisposable
{
    // Where the player clicks in the 1280x720 window: the create-ball control, bottom centre.
    private const int ClickX = 640, ClickY = 628; // the create-ball control
    /// <summary>
    /// Both the number of clicks sent and the number of presses the log must report. Another click
    /// in that test would break the count.
    /// </summary>
    private const int Clicks = 3;
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Shorter than the window timeout, because a game asked to stop has nothing left to load.
    /// </summary>
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(5);

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "spinfire-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects the game's stderr lines. Process output arrives on other threads than the test's,
    /// hence the concurrent queue.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> errLines = new();

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void ClicksReachTheGameAndTermClosesTheWindowCleanly()
    {
        display.Require();
        using var game = StartGame("--windowed", "--scene", "level-1");
        try
        {
            // With --sync the search waits until a window with this title exists; the timeout
            // bounds that wait.
            var window = Tool("xdotool", WindowTimeout, "search", "--sync", "--name", "^Spinfire$");
            Assert.True(window.code == 0, $"no Spinfire window appeared: {window.text}");
            // Sampled on the create-ball control's face, beside its white icon.
            const int faceX = ClickX + 55, faceY = ClickY;
            // Wait until the level shows (it loads, then its doors slide open) with the control on it.
            var before = Path.Combine(dataDir, "before.png");
            // The loop ends on the colour or on the timeout, and the assertion after it tells
            // which.
            var waited = Stopwatch.StartNew();
            do
            {
                Thread.Sleep(250);
                Assert.Equal(0, Tool("import", WindowTimeout, "-window", "root", before).code);
            }
            while (!IsOrange(Pixel(before, faceX, faceY)) && waited.Elapsed < WindowTimeout);
            Assert.True(IsOrange(Pixel(before, faceX, faceY)), $"no create-ball control at {faceX},{faceY}: {Pixel(before, faceX, faceY)}");
            // The first click launches the ball; the others push it.
            for (int i = 0; i < Clicks; i++)
                Assert.Equal(0, Tool("xdotool", WindowTimeout, "mousemove", $"{ClickX}", $"{ClickY}", "mousedown", "1", "sleep", "0.1", "mouseup", "1").code);
            // Leaves time for the last release to be handled and a new frame to be drawn.
            Thread.Sleep(500);

            var shot = Path.Combine(dataDir, "root.png");
            Assert.Equal(0, Tool("import", WindowTimeout, "-window", "root", shot).code);
            var (width, height, colours) = ReadPng(shot);
            // The screenshot is of the root window, so this confirms the screen size on which the
            // fixed coordinates rest.
            Assert.Equal((1280, 720), (width, height));
            // The first click took the control away; the level is still what the screen shows.
            Assert.False(IsOrange(Pixel(shot, faceX, faceY)), "the create-ball control is still shown after the clicks");
            Assert.True(colours >= 16, $"the level should be a detailed picture, not {colours} colour(s)");

            Assert.Equal(0, Posix.Terminate(game.Id));
            Assert.True(game.WaitForExit(ExitTimeout), "the game did not exit after SIGTERM");
            // The timed wait may return before redirected output is read to its end. This one
            // waits for that too, which the check for an empty stderr depends on.
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);

            // The summary is a closing line, so the log is read only after the process has ended.
            var log = File.ReadAllText(Path.Combine(dataDir, "logs", "spinfire.log"));
            // From "3 pointer presses, 4200 draw calls" the groups are 3 and 4200.
            var summary = Regex.Match(log, @"(\d+) pointer presses, (\d+) draw calls");
            Assert.True(summary.Success, "the log has no closing summary:\n" + log);
            // An exact count, so a lost press and a doubled one both fail.
            Assert.Equal(Clicks, int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture));
            Assert.True(long.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture) > 0, "the game drew nothing");
            // With a sound card or without one: one line about sound in the log, and no driver noise on the terminal.
            Assert.Single(log.Split('\n'), line => line.Contains("sound", StringComparison.Ordinal));
            Assert.Empty(errLines);
        }
        finally { Stop(game); }
    }

    /// <summary>Screenshots of the menu test are kept here for a person to look at.</summary>
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "spinfire-window-shots");

    [SkippableFact]
    public void ANewPlayerGoesFromLaunchThroughTheMenuIntoALevelAndBack()
    {
        display.Require();
        Directory.CreateDirectory(ShotDir);
        // The menu lesson has a window test of its own; this player has been through it.
        Assert.Equal(0, Spinfire.Desktop.Program.Run(["prefs", "set-int", "tutorialMenu", "1", "--data-dir", dataDir], TextWriter.Null, TextWriter.Null));
        // The preference was written by the program's own prefs command, inside the test process
        // and before this launch, to the same data folder, so the game starts with it.
        using var game = StartGame("--windowed", "--mute");
        try
        {
            var window = Tool("xdotool", WindowTimeout, "search", "--sync", "--name", "^Spinfire$");
            Assert.True(window.code == 0, $"no Spinfire window appeared: {window.text}");
            // The loading scene's splash, then the menu with the age question over it.
            WaitFor("age question", 490, 470, c => c.g > 150 && c.r < 120);
            // Clicks the very point whose colour was just seen, so the answer is known to be
            // there.
            Click(490, 470);
            var menu = WaitFor("main menu with PLAY", 540, 390, IsOrange);
            // Each wait writes to the same wait.png, so a picture worth keeping has to be copied
            // before the next wait.
            File.Copy(menu, Path.Combine(ShotDir, "menu.png"), overwrite: true);
            output.WriteLine("menu: " + Path.Combine(ShotDir, "menu.png"));

            // Keys: Return finds PLAY, Return presses it.
            Key("Return");
            Key("Return");
            var levels = WaitFor("level select with its first slot", 100, 188, IsOrange);
            File.Copy(levels, Path.Combine(ShotDir, "levels.png"), overwrite: true);
            output.WriteLine("levels: " + Path.Combine(ShotDir, "levels.png"));
            var (_, _, colours) = ReadPng(levels);
            Assert.True(colours >= 32, "the level select should be a detailed picture");

            // A point within the first slot, whose orange was sampled at 100,188; level 1
            // appearing is the proof that it was hit.
            Click(176, 265);
            WaitFor("level 1 with its create-ball control", ClickX + 55, ClickY, IsOrange);
            Key("space");
            Thread.Sleep(400);
            // The control vanishes when the ball is launched, so its missing orange shows that the
            // key worked.
            Assert.False(IsOrange(Pixel(Shot("launched"), ClickX + 55, ClickY)), "Space did not launch the ball");
            Key("Escape");
            Thread.Sleep(600);
            // After Escape and a pause for the screen to change, this point leads back to the main
            // menu, which the next wait confirms.
            Click(780, 470);
            WaitFor("main menu again", 540, 390, IsOrange);

            Assert.Equal(0, Posix.Terminate(game.Id));
            Assert.True(game.WaitForExit(ExitTimeout), "the game did not exit after SIGTERM");
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
        }
        finally { Stop(game); }
    }

    // A lit violet control, as opposed to one under the lesson's shade.
    private static bool IsLitViolet((int r, int g, int b) c) => c.b > 170 && c.r > 80;

    [SkippableFact]
    public void ANewPlayerFollowsTheMenuLessonWithTheMouseIntoLevelOne()
    {
        display.Require();
        Directory.CreateDirectory(ShotDir);
        // No preference is set first, so in this fresh data folder both the age question and the
        // lesson appear.
        using var game = StartGame("--windowed", "--mute");
        try
        {
            Assert.Equal(0, Tool("xdotool", WindowTimeout, "search", "--sync", "--name", "^Spinfire$").code);
            WaitFor("age question", 490, 470, c => c.g > 150 && c.r < 120);
            Click(490, 470);

            // Stage 1: SKINS lit, PLAY in the shade.
            var shot = WaitFor("SKINS lit by the lesson", 560, 522, IsLitViolet);
            // Read from the same screenshot as the lit SKINS button, so both facts hold for one
            // frame.
            Assert.False(IsOrange(Pixel(shot, 540, 390)), "PLAY should be shaded while the lesson points at SKINS");
            Keep(shot, "lesson-1.png");
            Click(640, 522);
            Keep(WaitFor("the shop with its next arrow lit", 1195, 350, IsLitViolet), "lesson-2.png");

            // Stage 2: a drag to the left below the skins turns the page once.
            Assert.Equal(0, Tool("xdotool", WindowTimeout, "mousemove", "900", "560", "mousedown", "1", "sleep", "0.1",
                "mousemove", "850", "560", "sleep", "0.05", "mousemove", "760", "560", "sleep", "0.05",
                "mousemove", "700", "560", "sleep", "0.1", "mouseup", "1").code);
            // The lit back button is the sign that the drag was taken. It went from 900 to 700,
            // 200 pixels to the left, in three moves with the button held, so that the game sees a
            // movement and not a jump.
            shot = WaitFor("the shop's back button lit", 50, 64, IsLitViolet);
            Keep(shot, "lesson-3.png");
            Click(78, 64);
            Keep(WaitFor("PLAY lit by the lesson", 540, 390, IsOrange), "lesson-4.png");
            Click(640, 390);
            Keep(WaitFor("the level select with its first slot lit", 100, 188, IsOrange), "lesson-5.png");
            Click(176, 265);
            WaitFor("level 1 with its create-ball control", ClickX + 55, ClickY, IsOrange);

            Assert.Equal(0, Posix.Terminate(game.Id));
            Assert.True(game.WaitForExit(ExitTimeout), "the game did not exit after SIGTERM");
            game.WaitForExit();
            var stdout = new StringWriter();
            // Read back through the prefs command after the game has ended. The value 1 is what
            // the other tests set beforehand to go without the lesson.
            Assert.Equal(0, Spinfire.Desktop.Program.Run(["prefs", "get", "tutorialMenu", "--data-dir", dataDir], stdout, TextWriter.Null));
            Assert.Equal("1", stdout.ToString().Trim());
            Assert.Empty(errLines);
        }
        finally { Stop(game); }
    }

    /// <summary>
    /// Copies a screenshot out of the data folder, which Dispose deletes, and writes its new path
    /// to the test output.
    /// </summary>
    private void Keep(string file, string name)
    {
        File.Copy(file, Path.Combine(ShotDir, name), overwrite: true);
        output.WriteLine(name + ": " + Path.Combine(ShotDir, name));
    }

    /// <summary>
    /// Holds the button for 0.1 s, about six frames at 60 a second, so press and release do not
    /// fall into a single frame.
    /// </summary>
    private void Click(int x, int y)
        => Assert.Equal(0, Tool("xdotool", WindowTimeout, "mousemove", $"{x}", $"{y}", "mousedown", "1", "sleep", "0.1", "mouseup", "1").code);

    /// <summary>
    /// The pause after the key keeps two calls in a row apart, as with the two Returns in the menu,
    /// so the first has taken effect when the second arrives.
    /// </summary>
    private void Key(string name)
    {
        Assert.Equal(0, Tool("xdotool", WindowTimeout, "key", "--delay", "120", name).code);
        Thread.Sleep(150);
    }

    /// <summary>
    /// Takes the whole screen, not just the window, and replaces an earlier file of the same name.
    /// </summary>
    private string Shot(string name)
    {
        var file = Path.Combine(dataDir, name + ".png");
        Assert.Equal(0, Tool("import", WindowTimeout, "-window", "root", file).code);
        return file;
    }

    /// <summary>Screenshots until the pixel passes the test; the last screenshot's file.</summary>
    private string WaitFor(string what, int x, int y, Func<(int r, int g, int b), bool> test)
    {
        // At least one screenshot is taken, even if the pixel is right from the start. After a
        // timeout the message gives the colour found instead, which helps to tell a wrong screen
        // from a moved control.
        var waited = Stopwatch.StartNew();
        string file;
        do
        {
            Thread.Sleep(250);
            file = Shot("wait");
        }
        while (!test(Pixel(file, x, y)) && waited.Elapsed < WindowTimeout);
        Assert.True(test(Pixel(file, x, y)), $"no {what}: {Pixel(file, x, y)} at {x},{y}");
        return file;
    }

    [SkippableFact]
    public void ASkinPickedInTheShopIsWornByTheBallInLevelOne()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        // The age question and the menu tutorial are answered already, so the menu opens plain.
        foreach (var key in new[] { "policity", "tutorialMenu" })
            Assert.Equal(0, Spinfire.Desktop.Program.Run(["prefs", "set-int", key, "1", "--data-dir", dataDir], TextWriter.Null, TextWriter.Null));
        // This game has to end before the second one starts, because the picked skin reaches the
        // level only through the data folder they share.
        using (var menu = StartGame("--windowed", "--mute"))
        {
            try
            {
                Assert.Equal(0, Tool("xdotool", WindowTimeout, "search", "--sync", "--name", "^Spinfire$").code);
                // Covers the window's first seconds, in which the loading scene gives way to the
                // menu.
                Thread.Sleep(5000);
                // The main menu's SKINS button, then the third skin of the first page: the green one.
                Click(640, 522);
                Thread.Sleep(1200);
                // Taken before the pick, as the baseline for the count of green pixels.
                var shop = Path.Combine(dataDir, "shop.png");
                Assert.Equal(0, Tool("import", WindowTimeout, "-window", "root", shop).code);
                Click(1060, 255);
                Thread.Sleep(800);
                var picked = Path.Combine(dataDir, "shop-picked.png");
                Assert.Equal(0, Tool("import", WindowTimeout, "-window", "root", picked).code);
                CopyShot(picked, "shop-picked.png");
                // The preview card on the left now shows the green ball.
                int before = Count(shop, IsToxicGreen, 80, 100, 460, 520), after = Count(picked, IsToxicGreen, 80, 100, 460, 520);
                // The difference is used because the shop may show green before the pick. The
                // preview area is 380 x 420 = 159,600 pixels, so 1500 is just under one percent of
                // it.
                Assert.True(after - before >= 1500, $"the shop's preview shows {after - before} more green pixels after picking the green skin");
                // Asks the game to stop instead of killing it, so that it can finish in order
                // before the level is started on the same data.
                Assert.Equal(0, Posix.Terminate(menu.Id));
                Assert.True(menu.WaitForExit(ExitTimeout), "the game did not exit after SIGTERM");
            }
            finally { Stop(menu); }
        }

        using var game = StartGame("--windowed", "--mute", "--scene", "level-1");
        try
        {
            Assert.Equal(0, Tool("xdotool", WindowTimeout, "search", "--sync", "--name", "^Spinfire$").code);
            const int faceX = ClickX + 55, faceY = ClickY;
            var before = Path.Combine(dataDir, "skin-before.png");
            var waited = Stopwatch.StartNew();
            do
            {
                Thread.Sleep(250);
                Assert.Equal(0, Tool("import", WindowTimeout, "-window", "root", before).code);
            }
            while (!IsOrange(Pixel(before, faceX, faceY)) && waited.Elapsed < WindowTimeout);
            Assert.True(IsOrange(Pixel(before, faceX, faceY)), "the level never showed its create-ball control");
            Click(ClickX, ClickY);
            // Short enough that the ball should still be in view, long enough for the launch to be
            // drawn.
            Thread.Sleep(400);
            var after = Path.Combine(dataDir, "skin-after.png");
            Assert.Equal(0, Tool("import", WindowTimeout, "-window", "root", after).code);
            // Without bounds the whole screen is counted. The picture before the launch is
            // subtracted, so green that was there already does not help the test pass.
            int was = Count(before, IsToxicGreen), now = Count(after, IsToxicGreen);
            output.WriteLine($"green pixels before {was}, after {now}; screenshots in {dataDir}");
            CopyShot(after, "skin-ball.png");
            // World 1 has no green of its own: green on the screen is the ball.
            Assert.True(now - was >= 400, $"the launched ball shows {now - was} green pixels; it should wear the skin picked in the shop");
        }
        finally { Stop(game); }
    }

    /// <summary>
    /// Green must lead red by more than 50, which keeps yellow out: (120, 200, 60) counts, (160,
    /// 200, 60) leads by only 40 and does not.
    /// </summary>
    private static bool IsToxicGreen((int r, int g, int b) c) => c.g > 150 && c.r < 170 && c.b < 110 && c.g - c.r > 50;

    /// <summary>
    /// Counts matching pixels from x0,y0 up to but not including x1,y1. The bounds are cut to the
    /// image, so the defaults mean all of it.
    /// </summary>
    private static int Count(string file, Func<(int r, int g, int b), bool> match, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        using var fs = File.OpenRead(file);
        var img = StbImageSharp.ImageResult.FromStream(fs, StbImageSharp.ColorComponents.RedGreenBlue);
        int n = 0;
        for (int y = y0; y < Math.Min(y1, img.Height); y++)
            for (int x = x0; x < Math.Min(x1, img.Width); x++)
            {
                // Pixels lie row by row, three bytes each. In an image 1280 wide, pixel (2, 1)
                // starts at (1280 + 2) * 3 = 3846.
                int i = (y * img.Width + x) * 3;
                if (match((img.Data[i], img.Data[i + 1], img.Data[i + 2]))) n++;
            }
        return n;
    }

    /// <summary>Keeps a screenshot for a person to look at when SPINFIRE_SHOTS names a folder.</summary>
    private static void CopyShot(string file, string name)
    {
        // Without the variable nothing is copied and the test goes on as usual.
        var dir = Environment.GetEnvironmentVariable("SPINFIRE_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.Copy(file, Path.Combine(dir, name), overwrite: true);
    }

    [SkippableFact]
    public void ScreenshotFlagCapturesAFrameAndQuitAfterExitsCleanly()
    {
        display.Require();
        var shot = Path.Combine(dataDir, "frame.png");
        // The game takes the picture itself, at frame 10, well before it quits at frame 30, so the
        // file is there once the process has ended.
        using var game = StartGame("--fullscreen", "--mute", "--screenshot-at", "10", shot, "--quit-after", "30");
        try
        {
            Assert.True(game.WaitForExit(WindowTimeout), "the game did not quit after 30 frames");
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            // The colours are not judged here; the size shows that the captured frame covers the
            // full screen.
            var (width, height, _) = ReadPng(shot);
            Assert.Equal((1280, 720), (width, height));
            // Muted means no sound device is even probed: no driver lines on the terminal, none in the log.
            Assert.Empty(errLines);
            var log = File.ReadAllText(Path.Combine(dataDir, "logs", "spinfire.log"));
            Assert.DoesNotContain("sound", log);
            Assert.Matches(@"first frame presented \d+ ms after launch", log);
        }
        finally { Stop(game); }
    }

    private Process StartGame(params string[] args) => WindowTools.StartGame(display, output, dataDir, args, errLines: errLines);

    private static void Stop(Process game) => WindowTools.Stop(game);

    private (int code, string text) Tool(string name, TimeSpan timeout, params string[] args) => WindowTools.Tool(display, name, timeout, args);

    private static (int width, int height, int colours) ReadPng(string file) => WindowTools.ReadPng(file);

    private static (int r, int g, int b) Pixel(string file, int x, int y) => WindowTools.Pixel(file, x, y);

    private static bool IsOrange((int r, int g, int b) c) => WindowTools.IsOrange(c);

    /// <summary>
    /// Looks through the folders of PATH in order and returns the first existing file's path, or
    /// null. The display fixtures turn null into their reason to skip; a missing PATH counts as
    /// empty.
    /// </summary>
    internal static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}

internal static partial class Posix
{
    /// <summary>
    /// The signal number for a polite request to end, which a process can handle, unlike a kill.
    /// </summary>
    private const int SIGTERM = 15;

    /// <summary>
    /// Returns 0 when the signal was sent and -1 when not, as kill does. It does not wait for the
    /// process to end, so callers follow it with WaitForExit.
    /// </summary>
    public static int Terminate(int pid) => kill(pid, SIGTERM);

    /// <summary>
    /// The library is looked up at the first call, so this class does no harm on a platform without
    /// libc as long as nothing calls it there.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
