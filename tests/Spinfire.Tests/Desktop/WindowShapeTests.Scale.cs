/*
 * Starts the level with GDK_SCALE=2 and no saved placement, and checks that the usual 1280x720
 * opens as 2560x1440, in the window, in the picture and in the saved settings.
 */
using Xunit;

namespace Spinfire.Tests.Desktop;

public sealed partial class WindowShapeTests
{
    [SkippableFact]
    public void AFirstWindowOpensAtTheDesktopsScale()
    {
        display.Require();
        // X11 has no scaled window points: at GDK_SCALE=2 the window itself is twice the size, and drawn at it.
        using var game = WindowTools.StartGame(display, output, dataDir, ["--scene", "level-1", "--mute"], env: new Dictionary<string, string> { ["GDK_SCALE"] = "2" });
        try
        {
            var id = FindWindow();
            var until = System.Diagnostics.Stopwatch.StartNew();
            while (Geometry(id).size != (2560, 1440) && until.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(100);
            Assert.Equal((2560, 1440), Geometry(id).size);
            CheckPicture(WaitForLevel(id, 2560, 1440, "level-scale-2.png"), 2560, 1440);
            WindowTools.Close(game);
        }
        finally { WindowTools.Stop(game); }
        // With no readable settings the right side is (0, 0), so the comparison fails with both
        // values shown.
        Assert.Equal((2560, 1440), WindowSettings.Load(dataDir) is { } p ? (p.Width, p.Height) : default);
    }
}
