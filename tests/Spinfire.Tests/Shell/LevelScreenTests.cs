/*
 * Runs the level and menu scenes in a test host and checks what the player sees: label texts,
 * picture corners, the placing of page arrows and the bars around the picture. The tests share one
 * order: preferences are filled before the host starts, the scene is loaded or the menu opened,
 * and a few frames run before anything is read through the scene's static instances. The picture
 * test reads texture pixels directly, and the bar test swaps in a recording backend and inspects
 * the draws and fills it received.
 */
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
        // The check above compares with the game's own formatter; this one fixes the wording and
        // number format apart from it. "0.##" drops trailing zeros, so 12.5 reads "12.5" and 12
        // reads "12", with a point in any culture.
        Assert.Contains("3 STARS IN " + game.time3Stars.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " S", cc.starTimes.text);
        Assert.True(cc.starTimes.IsActiveAndEnabled);
        cc.CreateBallClick();
        t.Host.RunFrames(1);
        Assert.False(cc.starTimes.IsActiveAndEnabled);
    }

    /// <summary>
    /// The stored value is in seconds: 61 reads 1:01, and three seconds of flight make 64, which
    /// reads 1:04.
    /// </summary>
    [Theory]
    [InlineData(0, "PLAYED 0:00", "PLAYED 0:03")]
    [InlineData(61, "PLAYED 1:01", "PLAYED 1:04")]
    public void PlayedCountsTheFlightInProgress(int stored, string atStart, string later)
    {
        var prefs = MenuKit.Returning();
        // Stored before the host is created, so the level finds the earlier play time when it
        // loads.
        prefs.SetInt(PrefKeys.PlayTime, stored);
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        var stats = GameObject.FindObjectOfType<RunRecorder>()!.stats!;
        Assert.Contains(atStart, stats.text);
        CanvasController.instance!.CreateBallClick();
        // Three seconds at 60 frames a second. The frames run before the launch must not count, or
        // the label would be ahead.
        t.Host.RunFrames(3 * 60);
        // The label is read on the pause panel, one frame after it opens, with the flight's
        // seconds added to the stored total.
        CanvasController.instance.ActivePanelPause();
        t.Host.RunFrames(1);
        Assert.Contains(later, stats.text);
    }

    /// <summary>The level pictures end on the slot frame's rounded line: their corners are clear, their middles whole.</summary>
    [Fact]
    public void EveryLevelPictureIsRoundedToItsSlotsFrame()
    {
        using var t = TestHost.Game();
        int seen = 0;
        // The value is dropped; the read makes the getter run before the static worlds list is
        // walked.
        _ = LevelsManager.instance;
        foreach (var world in LevelsManager.worlds)
            foreach (int id in world.levels)
            {
                var tex = t.Runtime.Content.Load<Texture>("LevelsImages/level-" + id);
                // A level without a picture is passed over; the count at the end keeps these skips
                // from emptying the test.
                if (tex == null) continue;
                seen++;
                var px = tex.Pixels;
                // Pixels are four bytes each, row by row, with alpha last. In a picture 100 wide,
                // (2, 2) is pixel 202 and its alpha is byte 811.
                int Alpha(int x, int y) => px[(y * tex.Width + x) * 4 + 3];
                // Four points lie two pixels in from the corners. The fifth, (12, 12), demands
                // that the rounding reaches well inwards and is not just a nick.
                foreach (var (x, y) in new[] { (2, 2), (tex.Width - 3, 2), (2, tex.Height - 3), (tex.Width - 3, tex.Height - 3), (12, 12) })
                    Assert.True(Alpha(x, y) == 0, $"level {id}: the corner pixel ({x}, {y}) shows past the frame");
                // The centre and a point in row 8 must be opaque, so a picture cleared altogether,
                // or cut too deep at that edge, fails as well.
                Assert.Equal(255, Alpha(tex.Width / 2, tex.Height / 2));
                Assert.Equal(255, Alpha(tex.Width / 2, 8));
            }
        Assert.True(seen >= 50);
    }

    /// <summary>On every page the arrows leave every slot's number badge clear, at the shapes a window takes.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    [InlineData(1600, 700)]
    [InlineData(900, 900)]
    public void ThePageArrowsNeverCoverASlotsNumber(int width, int height)
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        // The size is set before the level page opens, so the slots and arrows measured below are
        // laid out for this window.
        t.Runtime.SetScreenSize(width, height);
        MainMenuManager.instance!.ShowMenu(Menu.Levels);
        t.Host.RunFrames(2);
        var lm = LevelsManager.instance;
        for (int page = 0; page < LevelsManager.worlds.Count; page++)
        {
            if (page > 0)
            {
                lm.NextPage();
                // Gives the page change time to finish, so the rectangles are measured at rest.
                t.Host.RunSeconds(0.8f);
            }
            var grid = lm.levelSlots!.Transform;
            for (int i = 0; i < grid.ChildCount; i++)
            {
                var slot = grid.GetChild(i).GameObject;
                // Hidden slots and grid children that are not level slots have no number to cover.
                if (!slot.ActiveSelf || slot.GetComponent<LevelSlot>() == null) continue;
                var badge = slot.Transform.Find("Badge")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
                foreach (var arrow in new[] { lm.buttonPreviousPage!, lm.buttonNextPage! })
                {
                    // A hidden arrow covers nothing.
                    if (!arrow.ActiveSelf) continue;
                    var a = arrow.GetComponent<RectTransform>()!.ScreenRect;
                    // Two rectangles overlap when they do so on both axes. The comparisons are
                    // strict, so touching is allowed: a badge from 100 to 140 and an arrow
                    // starting at 140 do not overlap.
                    bool overlap = a.x < badge.x + badge.width && badge.x < a.x + a.width && a.y < badge.y + badge.height && badge.y < a.y + a.height;
                    Assert.False(overlap, $"page {page + 1}: {arrow.Name} covers the number of {slot.Name}");
                }
            }
        }
    }

    /// <summary>
    /// In a window of another shape the menu's bars show its backdrop, one picture quad a bar and no colour fill under
    /// the picture; a level keeps its plain bars.
    /// </summary>
    [Theory]
    [InlineData(1200, 500)]
    [InlineData(800, 700)]
    public void MenuBarsCarryTheBackdropAndLevelBarsStayPlain(int width, int height)
    {
        using var t = MenuKit.Start(MenuKit.Returning(), MainMenuManager.MenuScene);
        var rec = new Spinfire.Tests.Rendering.RecordingBackend();
        t.Host.Backend = rec;
        t.Runtime.SetScreenSize(width, height);
        t.Host.RunFrames(2);
        var backdrop = t.Runtime.Content.Load<Sprite>("Sprites/Menu/menu_bg")!.Texture;
        var window = new PixelRect(0, 0, width, height);
        // The bar camera draws over the whole window, the menu's own camera only inside its picture.
        int corners = rec.Draws.Where(d => d.Texture == backdrop && d.Clip == window).Sum(d => d.Vertices.Length);
        // Two bars with one quad of four vertices each make 8. A further quad over the whole
        // window would raise the sum.
        Assert.Equal(8, corners);
        Assert.DoesNotContain(rec.Fills, f => f.rect.Width == width && f.rect.Height == height);

        // The same recorder stays in place for the level. Its bars are recognised as fills from
        // the window's corner that span exactly one full side: in a 1200 by 500 window, a fill 100
        // by 500 counts and one of 1200 by 500 does not.
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        Assert.DoesNotContain(rec.Draws, d => d.Texture == backdrop);
        // Plain bars: colour fills of the bands around the picture only, never the window under it.
        Assert.Contains(rec.Fills, f => f.rect.X == 0 && f.rect.Y == 0 && (f.rect.Width == width) != (f.rect.Height == height));
        Assert.DoesNotContain(rec.Fills, f => f.rect.Width == width && f.rect.Height == height);
    }
}
