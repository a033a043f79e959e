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
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ASavedPlacementIsFittedToTheDisplaysThereAreNow(int[] saved, int[] fitted)
    {
        var p = WindowSettings.Fit(new WindowPlacement(saved[0], saved[1], saved[2], saved[3], true), TwoDisplays);
        Assert.Equal(new WindowPlacement(fitted[0], fitted[1], fitted[2], fitted[3], true), p);
    }

    [Fact]
    public void OnADisplaySmallerThanTheSmallestWindowTheWindowKeepsItsMinimumAndNoDisplayGivesNoPlacement()
    {
        var p = WindowSettings.Fit(new WindowPlacement(50, 50, 1280, 720, false), [new DisplayArea(0, 0, 640, 480)]);
        Assert.Equal(new WindowPlacement(0, 0, WindowSettings.MinWidth, 480, false), p);
        Assert.Null(WindowSettings.Fit(new WindowPlacement(0, 0, 1280, 720, false), []));
    }
}
