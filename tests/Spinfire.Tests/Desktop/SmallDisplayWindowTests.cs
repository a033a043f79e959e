/*
 * Starts the real game on a small virtual display and asks xdotool and xwininfo where its window
 * stands. A case may first save a placement in the data folder; whatever it was, the window must
 * end up at the corner, 800 by 450. The game is then closed, and only after that is the saved
 * placement read back and compared.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>The real game on a display the size of the smallest window: it opens wholly on it, first time or saved.</summary>
public sealed class SmallDisplayWindowTests(SmallVirtualDisplay display, ITestOutputHelper output) : IClassFixture<SmallVirtualDisplay>, IDisposable
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(20);
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "spinfire-small-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // This also covers a skipped test whose folder was never made, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The numbers are x, y, width and height; null leaves the data folder without a saved
    /// placement.
    /// </summary>
    public static TheoryData<string, int[]?> Saved => new()
    {
        { "no saved window", null },
        { "a saved window larger than the display", [100, 60, 1280, 720] },
        { "a saved window of the display's size, off its corner", [-300, 200, 800, 450] },
    };

    [SkippableTheory]
    [MemberData(nameof(Saved))]
    public void TheWindowOpensWhollyOnTheDisplay(string what, int[]? saved)
    {
        display.Require();
        if (saved != null) WindowSettings.Save(dataDir, new WindowPlacement(saved[0], saved[1], saved[2], saved[3], false));
        using var game = WindowTools.StartGame(display, output, dataDir, ["--scene", "level-1", "--mute"]);
        try
        {
            var id = FindWindow();
            var until = Stopwatch.StartNew();
            var g = Geometry(id);
            // The window can be found before it has settled, so its geometry is polled for up to
            // five seconds.
            while (g != ((0, 0), (800, 450)) && until.Elapsed < TimeSpan.FromSeconds(5)) { Thread.Sleep(100); g = Geometry(id); }
            Assert.True(g == ((0, 0), (800, 450)), $"{what}: the window is {g.size} at {g.at}");
            WindowTools.Close(game);
        }
        finally { WindowTools.Stop(game); }
        Assert.Equal(new WindowPlacement(0, 0, 800, 450, false), WindowSettings.Load(dataDir));
    }

    private string FindWindow()
    {
        var found = Tool("xdotool", "search", "--sync", "--name", "^Spinfire$");
        for (var until = Stopwatch.StartNew(); found.code != 0 && until.Elapsed < WindowTimeout; Thread.Sleep(200))
            found = Tool("xdotool", "search", "--sync", "--name", "^Spinfire$");
        Assert.True(found.code == 0, $"no Spinfire window appeared: {found.text}");
        // The search may print several ids, one to a line; the first is used.
        return found.text.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    private ((int x, int y) at, (int w, int h) size) Geometry(string id)
    {
        var info = Tool("xwininfo", "-id", id).text;
        // The pattern allows a minus sign, as a window may lie left of or above the display. A
        // label that is not found gives an empty group, on which int.Parse throws.
        int Read(string label) => int.Parse(Regex.Match(info, label + @":\s+(-?\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return ((Read("Absolute upper-left X"), Read("Absolute upper-left Y")), (Read("Width"), Read("Height")));
    }

    private (int code, string text) Tool(string name, params string[] args) => WindowTools.Tool(display, name, WindowTimeout, args);
}
