/*
 * Checks how a level is framed in windows that are not 16:9, by reading layout rectangles, drawn
 * pixels and the ball's reaction to taps. Level does the shared setup: it sizes the window, loads
 * the scene, waits out the doors and draws one frame if given a backend. The door test does its
 * own setup because it must watch the opening that Level skips. Camera.main's pixelRect is the
 * picture the others measure against; what lies outside it is bar.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>The shipped level in windows of many shapes: everything that matters is inside the picture, bars around it.</summary>
public class LevelFramingTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 1280, 720 }, { 800, 600 }, { 1000, 1000 }, { 500, 700 }, { 2560, 1080 }, { 640, 360 },
    };

    private static TestHost Level(int width, int height, SoftwareRenderBackend? backend = null)
    {
        var t = TestHost.Game();
        t.Runtime.SetScreenSize(width, height);
        t.Host.LoadScene("level-1");
        // Past the doors' opening, then one drawn frame.
        t.Host.RunFrames(90);
        // Attached only after the wait, so the 90 frames before it are not drawn to it.
        t.Host.Backend = backend;
        t.Host.RunFrames(1);
        return t;
    }

    [Theory, MemberData(nameof(Shapes))]
    public void PortalsControlsAndTimerAreInsideASixteenByNinePicture(int width, int height)
    {
        var backend = new SoftwareRenderBackend();
        using var t = Level(width, height, backend);
        var cam = Camera.main!;
        var picture = cam.pixelRect;
        Assert.Equal(16f / 9f, picture.width / picture.height, 2);
        Assert.True(picture.x >= 0 && picture.y >= 0 && picture.xMax <= width + 0.01f && picture.yMax <= height + 0.01f, $"picture {picture} leaves the window");
        // One side must match the window to within a pixel: 800x600 gives a picture of 800x450,
        // and 2560x1080 gives 1920x1080.
        Assert.True(picture.width >= width - 1 || picture.height >= height - 1, "the picture fills the window one way");

        foreach (var portal in new Transform[] { PortalStart.instance!.Transform, PortalFinish.instance!.Transform })
        {
            var p = cam.WorldToScreenPoint(new Vector2(portal.Position.X, portal.Position.Y));
            Assert.True(picture.Contains(p), $"{portal.GameObject.Name} at {p} is outside the picture {picture}");
        }
        var cc = CanvasController.instance!;
        // The timer is measured by the parent of its seconds text, the box that holds the digits.
        foreach (var rt in new[] { Layout(cc.createBallClick!), Layout(cc.seconds!.GameObject.Transform.Parent!.GameObject) })
            Assert.True(Inside(picture, rt.ScreenRect), $"{rt.GameObject.Name} {rt.ScreenRect} is outside the picture {picture}");

        var bars = Camera.main!.GameObject.GetComponent<ForceCameraRatio>()!.letterBoxCameraColor;
        var barPixel = ((int)MathF.Round(bars.r * 255), (int)MathF.Round(bars.g * 255), (int)MathF.Round(bars.b * 255));
        // Bars are sampled only where they are at least two pixels thick; a 16:9 window such as
        // 1280x720 has none to sample.
        if (picture.y >= 2) Assert.Equal(barPixel, Rgb(backend, width / 2, 0));
        if (picture.x >= 2) Assert.Equal(barPixel, Rgb(backend, 0, height / 2));
        SaveForEyes(backend, $"level-1-{width}x{height}");
    }

    [Fact]
    public void TheDoorsSlidingOpenStayOffTheBars()
    {
        var t = TestHost.Game();
        using var _ = t;
        t.Runtime.SetScreenSize(1600, 600);
        t.Host.LoadScene("level-1");
        var backend = new SoftwareRenderBackend();
        var bar = (5, 3, 10);
        // Ten rounds of six frames cover the first second after loading, and only the sixth frame
        // of each round is drawn.
        for (int frame = 0; frame < 60; frame += 6)
        {
            t.Host.RunFrames(5);
            t.Host.Backend = backend;
            t.Host.RunFrames(1);
            t.Host.Backend = null;
            for (int y = 0; y < 600; y += 10)
            {
                // At 1600x600 the picture is about 1067 wide, which leaves some 533 pixels for the
                // bars; columns 40 and 1560 sit near the window's outer edges.
                Assert.Equal(bar, Rgb(backend, 40, y));
                Assert.Equal(bar, Rgb(backend, 1560, y));
            }
        }
    }

    [Fact]
    public void AClickInTheBarsDoesNothingAndTheCreateBallControlAnswersWhereItIsDrawn()
    {
        using var t = Level(1000, 1000);
        var cc = CanvasController.instance!;
        var control = Layout(cc.createBallClick!).ScreenRect;
        var picture = Camera.main!.pixelRect;

        // Straight below the control, in the bottom bar.
        t.Host.Tap(control.x + control.width / 2, picture.yMax + 20);
        t.Host.RunFrames(2);
        Assert.Equal("none", GameStatus.BallState());

        t.Host.Tap(control.x + control.width / 2, control.y + control.height / 2);
        t.Host.RunFrames(2);
        Assert.Equal("alive", GameStatus.BallState());

        // The ball flies; a press in the bars does not push it.
        var ball = BallController.instance!;
        t.Host.RunFrames(30);
        // Both taps are compared with this one velocity. The margin of 2 leaves room for what
        // flight alone changes, and the second tap shows that a press at this moment does push the
        // ball, so the first was ignored because of where it fell.
        var before = ball.rb!.velocity;
        t.Host.Tap(500, 5);
        Assert.True(Vector2.Distance(before, ball.rb.velocity) < 2f, $"a press in the bar pushed the ball: {before} -> {ball.rb.velocity}");
        t.Host.Tap(500, 500);
        Assert.True(Vector2.Distance(before, ball.rb.velocity) > 2f, "a press on the picture did not push the ball");
    }

    [Fact]
    public void TheLevelRootIsNotShrunkInTheFramedPicture()
    {
        // A square window is far from the level's layout shape, so a root scaled to the window
        // instead of the picture would show up here.
        using var t = Level(1000, 1000);
        t.Host.RunFrames(2);
        var root = GameObject.FindWithTag(Tags.ScaleForDevice)!;
        var sfd = root.GetComponent<ScaleForDevice>();
        Assert.NotNull(sfd); // added by the level itself
        Assert.Equal(GAME.LevelLayout, sfd!.referenceResolution);
        Assert.Equal(new Vector3(1, 1, 1), root.Transform.LocalScale);
    }

    private static RectTransform Layout(GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner)
        => inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    private static (int, int, int) Rgb(SoftwareRenderBackend b, int x, int y)
    {
        // Pixels are stored row by row, four bytes each; the fourth, alpha, is left out.
        int i = (y * b.Width + x) * 4;
        return (b.Pixels[i], b.Pixels[i + 1], b.Pixels[i + 2]);
    }

    /// <summary>With SPINFIRE_SHOTS set to a folder, the drawn frame is written there to be looked at.</summary>
    internal static void SaveForEyes(SoftwareRenderBackend b, string name)
    {
        var dir = Environment.GetEnvironmentVariable("SPINFIRE_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        // Create replaces a picture of the same name, so the folder holds the latest run.
        using var fs = File.Create(Path.Combine(dir, name + ".png"));
        new StbImageWriteSharp.ImageWriter().WritePng(b.Pixels, b.Width, b.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
    }
}
