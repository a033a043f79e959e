/*
 * Checks where UI elements land in the window and which vertices images send to the renderer. Each
 * test builds its elements with UiKit in an empty scene, then either reads scaleFactor or
 * ScreenRect directly, or runs one frame and reads what a RecordingBackend caught for the texture.
 * The recorder has to be set before that frame. Expected positions are window pixels counted from
 * the top left, and at 1280x720 one canvas unit is one pixel.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is (width / 1280)^(1 - match) * (height / 720)^match. At 800x800 a match of 0
    /// leaves the width ratio alone, 800 / 1280 = 0.625, and a match of 1 the height ratio, 800 /
    /// 720 = 1.11111.
    /// </summary>
    public static TheoryData<int, int, float, float> Scales => new()
    {
        { 1280, 720, 0.5f, 1f },
        { 1920, 1080, 0.5f, 1.5f },
        { 800, 800, 0.5f, 0.83333f },   // sqrt(0.625 * 1.111)
        { 800, 800, 0f, 0.625f },
        { 800, 800, 1f, 1.11111f },
    };

    [Theory, MemberData(nameof(Scales))]
    public void CanvasScaleBlendsWidthAndHeightRatiosInLogSpace(int w, int h, float match, float expected)
    {
        using var t = TestHost.Empty();
        t.Runtime.SetScreenSize(w, h);
        var c = UiKit.Canvas();
        c.matchWidthOrHeight = match;
        Assert.Equal(expected, c.scaleFactor, 4);
    }

    /// <summary>
    /// The button is anchored at the top right, so at scale 1 its left edge is 1280 - 20 - 160 =
    /// 1100. At 800x800 the scale is 0.8333, or 1 / 1.2, and margin and size shrink alike: 800 -
    /// 180 / 1.2 = 650.
    /// </summary>
    public static TheoryData<int, int, Rect> Corners => new()
    {
        { 1280, 720, new Rect(1100, 20, 160, 60) },
        { 1920, 1080, new Rect(1650, 30, 240, 90) },
        { 800, 800, new Rect(800 - 180 / 1.2f, 20 / 1.2f, 160 / 1.2f, 60 / 1.2f) },
    };

    [Theory, MemberData(nameof(Corners))]
    public void CornerButtonKeepsItsMarginAtEveryWindowSize(int w, int h, Rect expected)
    {
        using var t = TestHost.Empty();
        t.Runtime.SetScreenSize(w, h);
        var canvas = UiKit.Canvas();
        var pause = UiKit.Element(canvas.Transform, "Pause", new Vector2(-20, -20), new Vector2(160, 60),
            anchorMin: Vector2.One, pivot: Vector2.One);
        // a label stretched over the button, inset by 10 reference pixels each side
        var label = UiKit.Element(pause.Transform, "Label", Vector2.Zero, new Vector2(-20, -20), anchorMin: Vector2.Zero, anchorMax: Vector2.One);

        AssertRect(expected, pause.ScreenRect);
        float s = canvas.scaleFactor;
        // With stretched anchors, sizeDelta is added to the parent's size: at scale 1 the label is
        // 160 - 20 = 140 by 60 - 20 = 40, starting at (1110, 30).
        AssertRect(new Rect(expected.x + 10 * s, expected.y + 10 * s, expected.width - 20 * s, expected.height - 20 * s), label.ScreenRect);
    }

    [Fact]
    public void ScaleAndRotationApplyAroundThePivotDownTheHierarchy()
    {
        using var t = TestHost.Empty();
        var canvas = UiKit.Canvas();
        var panel = UiKit.Element(canvas.Transform, "Panel", Vector2.Zero, new Vector2(400, 200));
        var log = new List<string>();
        var button = UiKit.Button(panel.Transform, "Fill", Vector2.Zero, log);
        // Anchors at opposite corners with a zero sizeDelta make the button fill the panel, so its
        // rectangle shows the panel's scale and rotation.
        button.GetComponent<RectTransform>()!.anchorMin = Vector2.Zero;
        button.GetComponent<RectTransform>()!.anchorMax = Vector2.One;
        button.GetComponent<RectTransform>()!.sizeDelta = Vector2.Zero;
        var inner = new GameObject("Plain"); // no layout of its own: it takes its parent's rectangle
        inner.Transform.SetParent(button.Transform);

        // The 400x200 panel is centred at (640, 360). Halved about that point it covers x 540 to
        // 740 and y 310 to 410. The tap at x 450 would have hit the unscaled panel, which began at
        // 440.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new Rect(540, 310, 200, 100), button.GetComponent<RectTransform>()!.ScreenRect);

        // what was inside before the scale, but is outside now, is no longer the button
        t.Host.Tap(450, 360);
        Assert.Empty(log);
        t.Host.Tap(730, 360);
        Assert.Equal(new[] { "Fill" }, log);

        // A quarter turn about the centre swaps the sides, giving x 590 to 690 and y 260 to 460.
        // The tap at (640, 270) hits only because of the turn, since the top edge was at 310
        // before.
        panel.Transform.LocalRotation = 90;
        AssertRect(new Rect(590, 260, 100, 200), button.GetComponent<RectTransform>()!.ScreenRect);
        t.Host.Tap(640, 270);
        Assert.Equal(2, log.Count);
    }

    [Theory]
    // A frame clear in the middle (an outline) leaves the middle quad out: it would paint nothing.
    [InlineData(false, 36)]
    [InlineData(true, 32)]
    public void SlicedImageKeepsItsBordersAtCanvasScale(bool clearMiddle, int vertices)
    {
        using var t = TestHost.Empty();
        t.Runtime.SetScreenSize(1920, 1080); // scale 1.5
        var rec = new Spinfire.Tests.Rendering.RecordingBackend();
        t.Host.Backend = rec;
        var canvas = UiKit.Canvas();
        var px = new byte[30 * 30 * 4];
        // The clear case then wipes rows and columns 9 to 20, four bytes a texel: row 9 starts at
        // byte (9 * 30 + 9) * 4 = 1116 and loses 48 bytes.
        Array.Fill(px, (byte)255);
        // The middle's 10x10 texels and the texel around them, which filtering reaches.
        if (clearMiddle)
            for (int y = 9; y < 21; y++) Array.Clear(px, (y * 30 + 9) * 4, 12 * 4);
        var tex = new Texture("frame", 30, 30, px);
        var el = UiKit.Element(canvas.Transform, "Frame", Vector2.Zero, new Vector2(200, 100));
        var img = el.GameObject.AddComponent<Image>();
        img.sprite = new Sprite("frame", tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        img.type = ImageType.Sliced;
        t.Host.RunFrames(1);

        var v = rec.VerticesOf(tex);
        // Nine quads of four vertices make 36, and eight without the middle make 32. The position
        // and texture cuts below are the same in both cases, because the outer quads already touch
        // all of them.
        Assert.Equal(vertices, v.Count);
        // 300x150 window pixels centred at (960, 540), borders of 15
        Assert.Equal(new[] { 810f, 825, 1095, 1110 }, v.Select(x => MathF.Round(x.X, 2)).Distinct().Order());
        Assert.Equal(new[] { 465f, 480, 600, 615 }, v.Select(x => MathF.Round(x.Y, 2)).Distinct().Order());
        Assert.Equal(new[] { 0f, 1 / 3f, 2 / 3f, 1f }, v.Select(x => x.U).Distinct().Order());
    }

    [Fact]
    public void TiledImageRepeatsWholeTilesFromTheBottomLeftAndCutsTheLast()
    {
        using var t = TestHost.Empty();
        var rec = new Spinfire.Tests.Rendering.RecordingBackend();
        t.Host.Backend = rec;
        var canvas = UiKit.Canvas();
        var tex = new Texture("brick", 100, 100, new byte[100 * 100 * 4]);
        var el = UiKit.Element(canvas.Transform, "Floor", Vector2.Zero, new Vector2(250, 150));
        var img = el.GameObject.AddComponent<Image>();
        img.sprite = Sprite.FromTexture(tex);
        img.type = ImageType.Tiled;
        t.Host.RunFrames(1);

        var v = rec.VerticesOf(tex);
        // A 250x150 area holds three columns and two rows of 100 pixel tiles, counting the cut
        // ones, so six quads.
        Assert.Equal(6 * 4, v.Count);
        // the top-right tile is half a tile each way: the left half of the texture's bottom half
        var corner = v.Where(x => MathF.Round(x.X) == 765 && MathF.Round(x.Y) == 285).ToList();
        // The area spans x 515 to 765 and y 285 to 435. The last column starts at 715 and the last
        // row at 335, which leaves 50 pixels each way. Only that tile reaches this corner, hence
        // Single.
        Assert.Equal((0.5f, 0.5f), (corner.Single().U, corner.Single().V));
    }

    [Fact]
    public void PreservedAspectShrinksTheImageInsideItsRect()
    {
        using var t = TestHost.Empty();
        var rec = new Spinfire.Tests.Rendering.RecordingBackend();
        t.Host.Backend = rec;
        var canvas = UiKit.Canvas();
        var tex = new Texture("square", 8, 8, new byte[8 * 8 * 4]);
        var el = UiKit.Element(canvas.Transform, "Icon", Vector2.Zero, new Vector2(300, 100));
        var img = el.GameObject.AddComponent<Image>();
        img.sprite = Sprite.FromTexture(tex);
        img.preserveAspect = true;
        t.Host.RunFrames(1);
        var v = rec.VerticesOf(tex);
        // A square picture in a 300x100 rectangle is limited by the height: 100x100, centred at
        // (640, 360).
        Assert.Equal(new Vector2(590, 310), Spinfire.Tests.Rendering.Scene2D.Min(v));
        Assert.Equal(new Vector2(690, 410), Spinfire.Tests.Rendering.Scene2D.Max(v));
    }

    /// <summary>
    /// Compares to two decimals, as values such as 20 / 1.2 are not exact in floating point.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}
