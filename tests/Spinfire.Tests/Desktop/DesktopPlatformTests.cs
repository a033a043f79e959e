using Xunit;

namespace Spinfire.Tests.Desktop;

using Log = Spinfire.Engine.Core.Log;

public sealed class DesktopPlatformTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void OnlyWebAndMailAddressesAreOpened(string url)
    {
        var before = Log.Sink;
        var lines = new List<string>();
        Log.Sink = (_, line) => lines.Add(line);
        try
        {
            Assert.False(new DesktopPlatform(Path.GetTempPath()).OpenUrl(url));
            Assert.Single(lines);
        }
        finally { Log.Sink = before; }
    }

    // Two displays' usable areas, the primary first: 1920x1040 under a panel, a 1280x1024 one to its right.
    private static readonly DisplayArea[] TwoDisplays = [new(0, 0, 1920, 1040), new(1920, 0, 1280, 1024)];

    public static TheoryData<int[], int[]> Placements => new()
    {
        // saved x, y, width, height -> fitted
        { [100, 100, 1280, 720], [100, 100, 1280, 720] },
        { [0, 0, 16384, 16384], [0, 0, 1920, 1040] },
        // On no display any more: centred on the primary one.
        { [5000, 5000, 1280, 720], [320, 160, 1280, 720] },
        { [-90000, 0, 1280, 720], [320, 160, 1280, 720] },
        // Mostly on the second display: pulled wholly onto it.
        { [1800, 100, 1280, 720], [1920, 100, 1280, 720] },
        { [2000, 0, 1600, 1200], [1920, 0, 1280, 1024] },
        { [-200, -50, 1280, 720], [0, 0, 1280, 720] },
        { [1000, 900, 1280, 720], [640, 320, 1280, 720] },
        // Too tall for its display: shrunk and centred on it, not left where it was.
        { [600, 300, 1280, 1200], [320, 0, 1280, 1040] },
        { [1950, 10, 1000, 2000], [2060, 0, 1000, 1024] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ASavedPlacementIsFittedToTheDisplaysThereAreNow(int[] saved, int[] fitted)
    {
        var p = WindowSettings.Fit(new WindowPlacement(saved[0], saved[1], saved[2], saved[3], true), TwoDisplays);
        Assert.Equal(new WindowPlacement(fitted[0], fitted[1], fitted[2], fitted[3], true), p);
    }

    public static TheoryData<int[], int[]> FirstWindows => new()
    {
        // the primary display's usable area x, y, width, height -> the first window
        { [0, 0, 1920, 1040], [320, 160, 1280, 720] },
        { [0, 0, 800, 450], [0, 0, 800, 450] },
        // Smaller than the default: shrunk at 16:9, centred.
        { [0, 0, 1024, 768], [0, 96, 1024, 576] },
        { [1920, 30, 1100, 900], [1920, 171, 1100, 618] },
        // Under the smallest window: the smallest, from the area's corner.
        { [0, 27, 800, 423], [0, 27, 800, 450] },
    };

    [Theory]
    [MemberData(nameof(FirstWindows))]
    public void AFirstWindowFitsThePrimaryDisplayCentred(int[] area, int[] first)
    {
        DisplayArea[] displays = [new(area[0], area[1], area[2], area[3]), new(-3000, 0, 3000, 2000)];
        Assert.Equal(new WindowPlacement(first[0], first[1], first[2], first[3], false), WindowSettings.First(1280, 720, displays));
        Assert.Null(WindowSettings.First(1280, 720, []));
    }

    [Fact]
    public void OnADisplaySmallerThanTheSmallestWindowTheWindowKeepsItsMinimumAndNoDisplayGivesNoPlacement()
    {
        var p = WindowSettings.Fit(new WindowPlacement(50, 50, 1280, 720, false), [new DisplayArea(0, 0, 640, 480)]);
        Assert.Equal(new WindowPlacement(0, 0, WindowSettings.MinWidth, 480, false), p);
        Assert.Null(WindowSettings.Fit(new WindowPlacement(0, 0, 1280, 720, false), []));
    }
}
