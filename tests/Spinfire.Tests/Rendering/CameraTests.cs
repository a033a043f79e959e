/*
 * Checks how a camera maps world points to window pixels, which camera counts as main, and what
 * the cameras of a scene clear, clip and cull. The tests build a small scene through Scene2D in an
 * empty TestHost. The drawing ones then install a RecordingBackend, run one frame and read the
 * recorded fills and draws. The backend has to be set before the frame runs, or the calls would
 * not land in the recorder.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Size is half the height of the view, so a full viewport shows 2 * 5 units in 720 px. World y
    /// points up and window y points down, hence (2, -1) lands 144 px right of the centre and 72 px
    /// below it. In the last row a viewport 360 px high shows the same 10 units, which gives 36 px
    /// per unit.
    /// </summary>
    public static TheoryData<Vector2, float, Rect, Vector2, Vector2> Mappings => new()
    {
        // camera at, size, viewport, world point, expected window pixel (1280x720: 72 px per unit at size 5)
        { Vector2.Zero, 5f, new Rect(0, 0, 1, 1), Vector2.Zero, new Vector2(640, 360) },
        { Vector2.Zero, 5f, new Rect(0, 0, 1, 1), new Vector2(0, 5), new Vector2(640, 0) },
        { Vector2.Zero, 5f, new Rect(0, 0, 1, 1), new Vector2(2, -1), new Vector2(640 + 144, 360 + 72) },
        { new Vector2(10, 3), 10f, new Rect(0, 0, 1, 1), new Vector2(11, 4), new Vector2(640 + 36, 360 - 36) },
        // right half of the window, bottom half: its centre is at (960, 540) and it shows 5 units in 360 px
        { Vector2.Zero, 5f, new Rect(0.5f, 0, 0.5f, 0.5f), new Vector2(1, 1), new Vector2(960 + 36, 540 - 36) },
    };

    [Theory, MemberData(nameof(Mappings))]
    public void WorldMapsToWindowPixelsAndBack(Vector2 camAt, float size, Rect viewport, Vector2 world, Vector2 screen)
    {
        using var t = TestHost.Empty();
        var cam = Scene2D.Camera(camAt, size);
        cam.rect = viewport;
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, s.X, 3);
        Assert.Equal(screen.Y, s.Y, 3);
        // The computed point goes back in rather than the expected one, so this half checks that
        // the two methods undo each other.
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }

    [Fact]
    public void MainIsTheEnabledCameraOnTheTaggedObject()
    {
        using var t = TestHost.Empty();
        // The untagged camera is made first and stays enabled throughout, so returning the first
        // camera found, or falling back on another one, would fail the checks below.
        var other = Scene2D.Camera(Vector2.Zero, tag: "Untagged");
        var main = Scene2D.Camera(Vector2.Zero);
        Assert.Same(main, Camera.main);
        main.Enabled = false;
        Assert.Null(Camera.main);
        main.Enabled = true;
        main.GameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.NotNull(other);
    }

    /// <summary>
    /// Half the width is 5 * 1280 / 720 = 8.89. A sprite at x = 9.3 has its left edge at 8.8 and
    /// still shows, while at 9.5 the edge is at 9.0, past the view. The last case overlaps only at
    /// a corner, with edges at x = -8.8 and y = 4.9.
    /// </summary>
    public static TheoryData<Vector2, bool> CullCases => new()
    {
        // The view spans x in [-8.89, 8.89] and y in [-5, 5]; sprites are one unit square.
        { new Vector2(0, 0), true },
        { new Vector2(9.3f, 0), true },   // half a unit poking in from the right
        { new Vector2(9.5f, 0), false },
        { new Vector2(0, -5.6f), false },
        { new Vector2(-9.3f, 5.4f), true },
    };

    [Theory, MemberData(nameof(CullCases))]
    public void SpritesOutsideTheViewAreNotDrawn(Vector2 at, bool drawn)
    {
        using var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        Scene2D.Camera(Vector2.Zero);
        var tex = Scene2D.Solid("a", Color.White);
        Scene2D.Sprite(tex, at);
        t.Host.RunFrames(1);
        Assert.Equal(drawn, rec.VerticesOf(tex).Count > 0);
        // The renderer's own count must agree with what reached the backend.
        Assert.Equal(drawn ? 1 : 0, t.Runtime.Render.LastRenderersDrawn);
    }

    [Fact]
    public void EachCameraClipsToItsViewportAndClearsIt()
    {
        using var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        var left = Scene2D.Camera(Vector2.Zero);
        left.rect = new Rect(0, 0, 0.5f, 1);
        left.depth = 1;
        var right = Scene2D.Camera(Vector2.Zero, tag: "Untagged");
        right.rect = new Rect(0.5f, 0, 0.5f, 1);
        right.clearColor = false;
        var tex = Scene2D.Solid("a", Color.White);
        // The sprite sits at the centre of both views, so each camera draws it once, and the clips
        // of the two draws reveal the camera order.
        Scene2D.Sprite(tex, Vector2.Zero);
        t.Host.RunFrames(1);

        // Lower depth first: the right camera (depth 0) draws before the left one, and only the left one clears.
        // No camera clears the whole window, so the frame starts black: nothing from the last one shows through.
        Assert.Equal(new[] { new PixelRect(0, 0, 1280, 720), new PixelRect(0, 0, 640, 720) }, rec.Fills.Select(f => f.rect));
        Assert.Equal(new Color(0, 0, 0, 1), rec.Fills[0].color);
        Assert.Equal(new PixelRect(640, 0, 640, 720), rec.Draws[0].Clip);
        Assert.Equal(new PixelRect(0, 0, 640, 720), rec.Draws[1].Clip);
    }

    [Fact]
    public void ACameraThatOnlyClearsFillsTheBarsAroundTheNextOne()
    {
        using var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        var bars = Scene2D.Camera(Vector2.Zero, tag: "Untagged");
        bars.depth = -100;
        // An empty mask leaves this camera nothing to draw, so its clear is its whole effect.
        bars.cullingMask = 0;
        bars.backgroundColor = new Color(0.1f, 0, 0, 1);
        var main = Scene2D.Camera(Vector2.Zero);
        main.rect = new Rect(0.125f, 0, 0.75f, 1);
        t.Host.RunFrames(1);

        // The main view starts at 0.125 * 1280 = 160 and is 0.75 * 1280 = 960 wide, so the right
        // bar starts at 1120. The lower camera's clear is cut into the two bars, leaving out the
        // area the main camera clears itself.
        Assert.Equal(new[] { new PixelRect(0, 0, 160, 720), new PixelRect(1120, 0, 160, 720), new PixelRect(160, 0, 960, 720) },
            rec.Fills.Select(f => f.rect));
        Assert.Equal(bars.backgroundColor, rec.Fills[0].color);
        Assert.Equal(main.backgroundColor, rec.Fills[2].color);
    }

    public static TheoryData<string, float, float, bool> Backdrops => new()
    {
        // picture, its alpha, its size in world units (the view is about 18 x 10), cleared under it
        { "opaque, over the whole view", 1f, 20f, false },
        { "opaque, smaller than the view", 1f, 5f, true },
        { "half transparent", 0.5f, 20f, true },
    };

    /// <summary>
    /// A clear is wasted work when the first picture is opaque and covers the view, so it is
    /// expected only when the picture is too small or see-through. The sprite is one unit square
    /// before scaling, so its scale is its size in units.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backdrops))]
    public void AViewIsClearedOnlyWhereItsFirstPictureLetsItShow(string backdrop, float alpha, float size, bool cleared)
    {
        using var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        Scene2D.Camera(Vector2.Zero);
        var sr = Scene2D.Sprite(Scene2D.Solid("back", new Color(0.2f, 0.3f, 0.4f, alpha)), Vector2.Zero);
        sr.Transform.LocalScale = new Vector3(size, size, 1);
        Scene2D.Sprite(Scene2D.Solid("ball", Color.White), Vector2.Zero, order: 1);
        t.Host.RunFrames(1);

        Assert.True(cleared == (rec.Fills.Count == 1), $"{backdrop}: {rec.Fills.Count} fills");
        // A quad has six indices. Summing over the draws counts two quads however they were
        // batched, so both pictures are still drawn when the clear is skipped.
        Assert.Equal(2, rec.Draws.Sum(d => d.Indices.Length) / 6);
    }
}
