/*
 * Runs the real game on a large virtual display and measures its window from outside with xdotool,
 * xwininfo, xprop and import. A test that launches the game finds the window's id, reads its
 * geometry or takes a screenshot through that id, and closes the game before it looks at the saved
 * placement or the log. For pictures, Expected lays out the same level headlessly at the same size
 * and gives the pixels to look at. Those layouts are cached for the whole class, while the data
 * folder belongs to a single test and carries settings from one launch to the next.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>The real game in windows of several shapes: what matters is inside the picture, bars around it.</summary>
public sealed partial class WindowShapeTests(LargeVirtualDisplay display, ITestOutputHelper output) : IClassFixture<LargeVirtualDisplay>, IDisposable
{
    /// <summary>
    /// Bounds a single tool call as well as the polling loops built on such calls.
    /// </summary>
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xunit builds a new instance for each test, so each one begins without a saved placement.
    /// Only the name is made here, not the folder.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "spinfire-shape-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Kept for a look when asked to.
        var keep = Environment.GetEnvironmentVariable("SPINFIRE_SHOTS");
        if (!string.IsNullOrEmpty(keep))
            foreach (var png in Directory.Exists(dataDir) ? Directory.GetFiles(dataDir, "*.png") : [])
                File.Copy(png, Path.Combine(keep, "window-" + Path.GetFileName(png)), overwrite: true);
        // A skipped test may leave no folder behind; DirectoryNotFoundException is an IOException,
        // so that case is swallowed as well.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Two shapes taller than 16:9, one wider and one exactly 16:9, so that bars are tried above
    /// and below, at the sides, and not at all. The first size differs from the opening 1280x720,
    /// so the first resize is a real change.
    /// </summary>
    private static readonly (int width, int height)[] Shapes = [(800, 600), (1000, 1000), (2560, 1080), (1280, 720)];

    [SkippableFact]
    public void ALevelAndTheMenuShowWholeInAWindowOfAnyShapeAsItIsResized()
    {
        display.Require();
        // One launch each, resized live through every shape: the picture follows the window as it changes.
        using var game = WindowTools.StartGame(display, output, dataDir, ["--scene", "level-1", "--mute"]);
        try
        {
            var id = FindWindow();
            // Nothing is saved in the fresh folder, so this is the game's own default size.
            Assert.Equal((1280, 720), Geometry(id).size);
            CheckPicture(WaitForLevel(id, 1280, 720, "level-1280x720-first.png"), 1280, 720);
            foreach (var (width, height) in Shapes)
                CheckPicture(ResizeAndShoot(id, width, height, $"level-{width}x{height}.png"), width, height);
            WindowTools.Close(game);
        }
        finally { WindowTools.Stop(game); }

        // The menu, framed the same way: a detailed picture inside, bars that carry the menu's backdrop.
        using var menu = WindowTools.StartGame(display, output, dataDir, ["--scene", "00-Menu", "--mute", "--windowed"]);
        try
        {
            var id = FindWindow();
            // No pixel is polled for the menu; a fixed pause gives it time to load and come to
            // rest.
            Thread.Sleep(2500);
            foreach (var (width, height) in Shapes)
            {
                var img = WindowTools.Load(ResizeAndShoot(id, width, height, $"menu-{width}x{height}.png"));
                // The layout is computed from level-1, so only its picture rectangle and bar
                // colour are used for the menu.
                var e = Expected(width, height);
                CheckBackdropBars(img, e);
                var inside = new HashSet<(int, int, int)>();
                for (int y = e.Picture.y; y < e.Picture.yMax; y += 5)
                    for (int x = e.Picture.x; x < e.Picture.xMax; x += 5) inside.Add(WindowTools.Pixel(img, x, y));
                // A blank or half-loaded frame has few colours. At 1280x720 the grid of every
                // fifth pixel takes about 36,000 samples, so a drawn menu passes 64 with ease.
                Assert.True(inside.Count > 64, $"the menu's picture at {width}x{height} has only {inside.Count} colours");
            }
            WindowTools.Close(menu);
        }
        finally { WindowTools.Stop(menu); }
    }

    private string ResizeAndShoot(string id, int width, int height, string name)
    {
        // From the top left corner, so every shape stays on the screen.
        Assert.Equal(0, Tool("xdotool", "windowmove", id, "0", "0", "windowsize", id, $"{width}", $"{height}").code);
        // xdotool returns once the request is sent, not when the window has its new size, so the
        // size is polled. The assertion after the loop tells success from a timeout.
        var until = Stopwatch.StartNew();
        while (Geometry(id).size != (width, height) && until.Elapsed < WindowTimeout) Thread.Sleep(100);
        Assert.Equal((width, height), Geometry(id).size);
        // A frame or two to draw at the new size.
        Thread.Sleep(500);
        var shot = Path.Combine(dataDir, name);
        Assert.Equal(0, Tool("import", "-window", id, shot).code);
        return shot;
    }

    [SkippableFact]
    public void PlaceSizeAndFullScreenAreKeptAcrossLaunches()
    {
        display.Require();
        // Written before the launch, so the game finds it as if an earlier run had left it.
        WindowSettings.Save(dataDir, new WindowPlacement(200, 100, 900, 600, false));
        using (var game = WindowTools.StartGame(display, output, dataDir, ["--scene", "level-1", "--mute"]))
        {
            try
            {
                var id = FindWindow();
                // With no window manager there is no frame to shift the window, so the saved place
                // must match exactly.
                Assert.Equal(((200, 100), (900, 600)), Geometry(id));
                // The game's icon, and a floor under the size that keeps the controls usable.
                Assert.StartsWith("_NET_WM_ICON = 256, 256, ", Tool("xprop", "-id", id, "-notype", "32c", "_NET_WM_ICON").text);
                Assert.Contains("minimum size: 800 by 450", Tool("xprop", "-id", id, "WM_NORMAL_HINTS").text);
                Assert.Equal(0, Tool("xdotool", "windowmove", id, "300", "150").code);
                Assert.Equal(0, Tool("xdotool", "windowsize", id, "1100", "700").code);
                // Gives the game time to take in the move and the new size before the keys arrive.
                Thread.Sleep(700);
                // Alt+Enter belongs to the window, on and off again. Without a window manager the switch is asked
                // for and not granted, so the log tells whether the keys got there.
                Assert.Equal(0, Tool("xdotool", "mousemove", "600", "400", "key", "alt+Return", "sleep", "0.3", "key", "alt+KP_Enter").code);
                // The second key must have been handled before the window closes, or the log would
                // lack its line and full screen could be saved.
                Thread.Sleep(500);
                WindowTools.Close(game);
            }
            finally { WindowTools.Stop(game); }
        }
        // These are the values set with xdotool, not those the game started with. Full screen is
        // false because the second key press took back the first.
        Assert.Equal(new WindowPlacement(300, 150, 1100, 700, false), WindowSettings.Load(dataDir));
        var log = File.ReadAllText(Path.Combine(dataDir, "logs", "spinfire.log"));
        Assert.Matches(FullscreenAsked(), log);

        // Left full screen, it starts full screen; --windowed wins over what was saved.
        using (var game = WindowTools.StartGame(display, output, dataDir, ["--scene", "level-1", "--mute", "--fullscreen", "--quit-after", "30"]))
        {
            // The game ends by itself after 30 frames, so nothing closes it here.
            Assert.True(game.WaitForExit(20000), "the game did not quit");
            game.WaitForExit();
        }
        // Only the flag differs from the earlier placement: a full-screen run must leave the
        // windowed place and size as they were.
        Assert.Equal(new WindowPlacement(300, 150, 1100, 700, true), WindowSettings.Load(dataDir));
        // Without a window manager a full-screen window keeps its size, so the log says how it started.
        foreach (var (args, state) in new[] { (Array.Empty<string>(), "full screen"), (new[] { "--windowed" }, "windowed") })
        {
            // The first pass gives no flag, so the saved full screen decides; the second adds
            // --windowed against it.
            using var game = WindowTools.StartGame(display, output, dataDir, ["--scene", "level-1", "--mute", .. args]);
            try
            {
                var id = FindWindow();
                Thread.Sleep(500);
                // The saved windowed size is used in both passes.
                Assert.Equal((1100, 700), Geometry(id).size);
                WindowTools.Close(game);
            }
            finally { WindowTools.Stop(game); }
            // Several launches share this data folder, so the last matching line is the one that
            // belongs to the launch just closed.
            var started = File.ReadAllLines(Path.Combine(dataDir, "logs", "spinfire.log")).Last(l => l.Contains(" window: ", StringComparison.Ordinal));
            Assert.EndsWith(", " + state, started);
        }
    }

    /// <summary>
    /// A dot does not match a line break, hence the alternative with \n: the two messages stand on
    /// different lines of the log. The order counts, so an "off" with no "on" before it does not
    /// match.
    /// </summary>
    [GeneratedRegex("fullscreen on(.|\n)*fullscreen off")]
    private static partial Regex FullscreenAsked();

    [Fact]
    public void ADamagedOrOutOfRangePlacementIsIgnoredAndAnUnreachablePlaceIsNotUsed()
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, WindowSettings.FileName);
        // In turn: JSON that breaks off, missing fields, a size far under the 800x450 minimum, and
        // an array where an object belongs. Each must load as null rather than throw.
        foreach (var text in new[] { "{", "{\"x\": 0}", "{\"x\": 0, \"y\": 0, \"width\": 20, \"height\": 20, \"fullscreen\": false}", "[]" })
        {
            File.WriteAllText(file, text);
            Assert.Null(WindowSettings.Load(dataDir));
        }
        File.Delete(file);
        // A missing file gives the same answer as a damaged one.
        Assert.Null(WindowSettings.Load(dataDir));
    }

    [SkippableFact]
    public void AHugeSavedWindowOpensNoLargerThanTheDisplay()
    {
        display.Require();
        // From x = -9000 a width of 16384 still reaches to 7384, so this window would cover the
        // screen. It is therefore the size that has to be cut down, and the place has to follow.
        WindowSettings.Save(dataDir, new WindowPlacement(-9000, 0, 16384, 16384, false));
        using var game = WindowTools.StartGame(display, output, dataDir, ["--scene", "level-1", "--mute"]);
        try
        {
            var (at, size) = Geometry(FindWindow());
            Assert.Equal((2560, 1440), size);
            Assert.Equal((0, 0), at);
            WindowTools.Close(game);
        }
        finally { WindowTools.Stop(game); }
    }

    /// <summary>
    /// Gives the id of the first window titled exactly Spinfire. With --sync the search itself
    /// waits for a match, so the retry loop is there for searches that fail, and the assertion
    /// reports the last tool output.
    /// </summary>
    private string FindWindow()
    {
        // A search can trip over a window that goes away while it looks; then it looks again.
        var found = Tool("xdotool", "search", "--sync", "--name", "^Spinfire$");
        // The pause sits in the loop's step, so it runs after each retry and before the next check
        // of code and time.
        for (var until = Stopwatch.StartNew(); found.code != 0 && until.Elapsed < WindowTimeout; Thread.Sleep(200))
            found = Tool("xdotool", "search", "--sync", "--name", "^Spinfire$");
        Assert.True(found.code == 0, $"no Spinfire window appeared: {found.text}");
        // The search prints one id per line, and the first is taken.
        return found.text.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    /// <summary>
    /// Reads place and size from the text of xwininfo, in pixels of the whole screen. If the window
    /// is gone the labels are missing, the group is empty and int.Parse throws, so the test ends
    /// there instead of comparing wrong numbers.
    /// </summary>
    private ((int x, int y) at, (int w, int h) size) Geometry(string id)
    {
        var info = Tool("xwininfo", "-id", id).text;
        // For "Width: 900" this gives 900. The sign is allowed because a window may begin left of
        // or above the screen. Case matters: "Border width:" is not taken for "Width:".
        int Read(string label) => int.Parse(Regex.Match(info, label + @":\s+(-?\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return ((Read("Absolute upper-left X"), Read("Absolute upper-left Y")), (Read("Width"), Read("Height")));
    }

    private (int code, string text) Tool(string name, params string[] args) => WindowTools.Tool(display, name, WindowTimeout, args);

    /// <summary>Screenshots the window until the create-ball control shows, then once the doors are out of the way.</summary>
    private string WaitForLevel(string id, int width, int height, string name)
    {
        var expect = Expected(width, height);
        var shot = Path.Combine(dataDir, name);
        // A timeout is not reported here. The loop just ends, and CheckPicture then fails because
        // the control is missing.
        var waited = Stopwatch.StartNew();
        do
        {
            Thread.Sleep(250);
            Assert.Equal(0, Tool("import", "-window", id, shot).code);
        }
        while (!WindowTools.IsOrange(WindowTools.Pixel(shot, expect.CreateBallFace.x, expect.CreateBallFace.y)) && waited.Elapsed < WindowTimeout);
        // The doors open from the middle, so the control shows before they have cleared the edges.
        Thread.Sleep(1000);
        // Replaces the polling screenshot under the same name, so the caller gets the later
        // picture.
        Assert.Equal(0, Tool("import", "-window", id, shot).code);
        return shot;
    }

    /// <summary>
    /// Compares a level screenshot with the expected layout: size first, since the expected pixels
    /// mean nothing at another size, then control, portals, timer and bars.
    /// </summary>
    private static void CheckPicture(string shot, int width, int height)
    {
        var img = WindowTools.Load(shot);
        Assert.Equal((width, height), (img.Width, img.Height));
        var e = Expected(width, height);
        var p = e.Picture;
        Assert.True(WindowTools.IsOrange(WindowTools.Pixel(img, e.CreateBallFace.x, e.CreateBallFace.y)), $"no create-ball control at {e.CreateBallFace}");
        Assert.True(Inside(p, e.StartPortal) && Inside(p, e.FinishPortal), $"a portal is outside the picture {p}");
        // The portals turn, so their colours are looked for around their centres, not at one pixel.
        int square = (2 * e.PortalRadius + 1) * (2 * e.PortalRadius + 1);
        // Teal here means green and blue well above black, with red under half of green: (30, 100,
        // 110) counts, a grey (100, 100, 100) does not.
        int teal = Near(img, e.StartPortal, e.PortalRadius, c => c.g > 40 && c.b > 60 && c.r * 2 < c.g);
        Assert.True(teal > square / 3, $"no start portal at {e.StartPortal}: {teal} of {square} pixels teal");
        int warm = Near(img, e.FinishPortal, e.PortalRadius, c => c.r > 100 && c.r > c.b);
        Assert.True(warm > square / 5, $"no finish portal at {e.FinishPortal}: {warm} of {square} pixels warm");
        // The timer's digits are white on its dark panel.
        var (tx, ty, tw, th) = e.Timer;
        int white = 0;
        for (int y = ty; y < ty + th; y++)
            for (int x = tx; x < tx + tw; x++)
            {
                var c = WindowTools.Pixel(img, x, y);
                if (c.r > 235 && c.g > 235 && c.b > 235) white++;
            }
        // Both corners of the panel are tested, so a timer cut by the picture's edge fails even
        // when its digits can be seen.
        Assert.True(white > 20 && Inside(p, (tx, ty)) && Inside(p, (tx + tw, ty + th)), $"no timer inside the picture at {e.Timer}");
        CheckBars(img, e);
    }

    /// <summary>Every bar pixel sampled is the bar colour.</summary>
    private static void CheckBars(StbImageSharp.ImageResult img, Layout e)
    {
        // Samples the middle line of each bar, so a blurred edge between bar and picture does not
        // matter. If the picture starts at row 219, row 109 is read.
        int width = img.Width, height = img.Height;
        var p = e.Picture;
        var bar = e.BarColour;
        for (int x = 0; x < width; x += 7)
        {
            if (p.y >= 2) Assert.Equal(bar, WindowTools.Pixel(img, x, p.y / 2));
            // yMax is the picture's last row. At height 720 a full picture gives 720 - 719 = 1 and
            // is skipped, while a bar one row high gives 2 and is read at row 719.
            if (height - p.yMax >= 2) Assert.Equal(bar, WindowTools.Pixel(img, x, (p.yMax + height) / 2));
        }
        for (int y = 0; y < height; y += 7)
        {
            if (p.x >= 2) Assert.Equal(bar, WindowTools.Pixel(img, p.x / 2, y));
            if (width - p.xMax >= 2) Assert.Equal(bar, WindowTools.Pixel(img, (p.xMax + width) / 2, y));
        }
    }

    /// <summary>Where a window leaves bars beside the menu's picture, they show its backdrop, not the plain bar colour.</summary>
    private static void CheckBackdropBars(StbImageSharp.ImageResult img, Layout e)
    {
        var p = e.Picture;
        var seen = new HashSet<(int, int, int)>();
        int samples = 0, plain = 0;
        void Sample(int x, int y)
        {
            var c = WindowTools.Pixel(img, x, y);
            seen.Add(c);
            samples++;
            if (c == e.BarColour) plain++;
        }
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3)
            {
                // One pixel around the picture is left out, since rounding can put its edge on
                // either side.
                bool inBar = x < p.x - 1 || x > p.xMax + 1 || y < p.y - 1 || y > p.yMax + 1;
                if (inBar) Sample(x, y);
            }
        // A window of the picture's own shape has next to no bars, so there is nothing to judge.
        if (samples < 50) return;
        Assert.True(seen.Count > 16, $"the menu's bars show only {seen.Count} colours");
        // Some backdrop pixels may happen to match the bar colour, so up to a quarter is
        // tolerated: of 1000 samples, 249 pass and 250 fail.
        Assert.True(plain < samples / 4, $"{plain} of {samples} bar pixels are the plain bar colour");
    }

    /// <summary>
    /// Counts matching pixels in a square around the point, cut off at the image's edges. Callers
    /// compare with the full square, so a portal near an edge has to meet the same count with fewer
    /// pixels.
    /// </summary>
    private static int Near(StbImageSharp.ImageResult img, (int x, int y) at, int radius, Func<(int r, int g, int b), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, at.y - radius); y <= Math.Min(img.Height - 1, at.y + radius); y++)
            for (int x = Math.Max(0, at.x - radius); x <= Math.Min(img.Width - 1, at.x + radius); x++)
                if (match(WindowTools.Pixel(img, x, y))) n++;
        return n;
    }

    /// <summary>
    /// Bounds are inclusive, because xMax and yMax name the picture's last column and row.
    /// </summary>
    private static bool Inside((int x, int y, int w, int h, int xMax, int yMax) p, (int x, int y) q)
        => q.x >= p.x && q.x <= p.xMax && q.y >= p.y && q.y <= p.yMax;

    /// <summary>
    /// Pixel positions in a screenshot of the window, counted from its top left corner. The colour
    /// is in bytes, to be compared directly with what Pixel returns.
    /// </summary>
    private sealed record Layout(
        (int x, int y, int w, int h, int xMax, int yMax) Picture, (int x, int y) CreateBallFace, (int x, int y) StartPortal,
        (int x, int y) FinishPortal, int PortalRadius, (int x, int y, int w, int h) Timer, (int r, int g, int b) BarColour);

    /// <summary>
    /// Keyed by window size, so the headless game starts once per size. xunit runs the tests of one
    /// class one after another, so a plain dictionary is enough.
    /// </summary>
    private static readonly Dictionary<(int, int), Layout> layouts = new();

    /// <summary>Where the level's parts should be, from the game's own layout of the same window size on the headless host.</summary>
    private static Layout Expected(int width, int height)
    {
        if (layouts.TryGetValue((width, height), out var known)) return known;
        using var t = TestHost.Game();
        // The size is set before the scene loads, so the scene lays itself out for this window
        // from the start; the frames that follow let camera and canvas settle.
        t.Runtime.SetScreenSize(width, height);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(3);
        var cam = Camera.main!;
        var r = cam.pixelRect;
        (int, int) World(Transform tr) { var s = cam.WorldToScreenPoint(new Vector2(tr.Position.X, tr.Position.Y)); return ((int)s.X, (int)s.Y); }
        var cc = CanvasController.instance!;
        var ball = cc.createBallClick!.GetComponent<RectTransform>()!.ScreenRect;
        // The panel behind the digits is the parent of the seconds text, and its rectangle is the
        // one wanted.
        var timer = cc.seconds!.GameObject.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var bars = cam.GameObject.GetComponent<ForceCameraRatio>()!.letterBoxCameraColor;
        // The picture is rounded inward to whole pixels: rows 218.75 to 781.25 become 219 to 780.
        // The control is sampled at 0.5 + 0.37 = 0.87 of its width. For the radius, height over
        // twice the orthographic size is the pixels per unit: 720 and a size of 5 give 72, and
        // half of that is 36.
        var layout = new Layout(
            ((int)MathF.Ceiling(r.x), (int)MathF.Ceiling(r.y), (int)r.width, (int)r.height, (int)(r.xMax - 1), (int)(r.yMax - 1)),
            // Beside the control's white icon, on its orange face.
            ((int)(ball.x + ball.width * 0.5f + ball.width * 0.37f), (int)(ball.y + ball.height * 0.5f)),
            World(PortalStart.instance!.Transform), World(PortalFinish.instance!.Transform),
            // Half a world unit: well inside either portal's ring.
            (int)(r.height / (2f * cam.orthographicSize) * 0.5f),
            ((int)timer.x, (int)timer.y, (int)timer.width, (int)timer.height),
            ((int)MathF.Round(bars.r * 255), (int)MathF.Round(bars.g * 255), (int)MathF.Round(bars.b * 255)));
        // Only numbers are kept, so the entry stays valid after the headless game is disposed.
        layouts[(width, height)] = layout;
        return layout;
    }
}
