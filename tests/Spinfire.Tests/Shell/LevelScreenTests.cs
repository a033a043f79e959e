using Spinfire.Engine;
using Spinfire.Game;
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>What the level's screens show before and around a run.</summary>
public class LevelScreenTests
{
    [Fact]
    public void TheStarTimesShowBeforeTheRunAndGoWithTheLaunch()
    {
        using var t = TestHost.Game(MenuKit.Returning());
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        var cc = CanvasController.instance!;
        var game = GAME.instance!;
        Assert.Equal(CanvasController.StarTimesText(game.time3Stars, game.time2Stars), cc.starTimes!.text);
        Assert.Contains("3 STARS IN " + game.time3Stars.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " S", cc.starTimes.text);
        Assert.True(cc.starTimes.IsActiveAndEnabled);
        cc.CreateBallClick();
        t.Host.RunFrames(1);
        Assert.False(cc.starTimes.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(0, "PLAYED 0:00", "PLAYED 0:03")]
    [InlineData(61, "PLAYED 1:01", "PLAYED 1:04")]
    public void PlayedCountsTheFlightInProgress(int stored, string atStart, string later)
    {
        var prefs = MenuKit.Returning();
        prefs.SetInt(PrefKeys.PlayTime, stored);
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        var stats = GameObject.FindObjectOfType<RunRecorder>()!.stats!;
        Assert.Contains(atStart, stats.text);
        CanvasController.instance!.CreateBallClick();
        t.Host.RunFrames(3 * 60);
        Assert.Contains(later, stats.text);
    }

    /// <summary>The level pictures end on the slot frame's rounded line: their corners are clear, their middles whole.</summary>
    [Fact]
    public void EveryLevelPictureIsRoundedToItsSlotsFrame()
    {
        using var t = TestHost.Game();
        int seen = 0;
        _ = LevelsManager.instance;
        foreach (var world in LevelsManager.worlds)
            foreach (int id in world.levels)
            {
                var tex = t.Runtime.Content.Load<Texture>("LevelsImages/level-" + id);
                if (tex == null) continue;
                seen++;
                var px = tex.Pixels;
                int Alpha(int x, int y) => px[(y * tex.Width + x) * 4 + 3];
                foreach (var (x, y) in new[] { (2, 2), (tex.Width - 3, 2), (2, tex.Height - 3), (tex.Width - 3, tex.Height - 3), (12, 12) })
                    Assert.True(Alpha(x, y) == 0, $"level {id}: the corner pixel ({x}, {y}) shows past the frame");
                Assert.Equal(255, Alpha(tex.Width / 2, tex.Height / 2));
                Assert.Equal(255, Alpha(tex.Width / 2, 8));
            }
        Assert.True(seen >= 50);
    }
}
