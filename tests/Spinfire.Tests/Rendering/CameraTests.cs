using System.Numerics;
using Spinfire.Engine;
using Xunit;

namespace Spinfire.Tests.Rendering;

public class CameraTests
{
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
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }

    [Fact]
    public void MainIsTheEnabledCameraOnTheTaggedObject()
    {
        using var t = TestHost.Empty();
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
        Scene2D.Sprite(tex, Vector2.Zero);
        t.Host.RunFrames(1);

        // Lower depth first: the right camera (depth 0) draws before the left one, and only the left one clears.
        var fill = Assert.Single(rec.Fills);
        Assert.Equal(new PixelRect(0, 0, 640, 720), fill.rect);
        Assert.Equal(new PixelRect(640, 0, 640, 720), rec.Draws[0].Clip);
        Assert.Equal(new PixelRect(0, 0, 640, 720), rec.Draws[1].Clip);
    }
}
