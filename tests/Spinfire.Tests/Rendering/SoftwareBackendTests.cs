/*
 * Checks the pixels SoftwareRenderBackend paints, first through a whole scene and a saved PNG,
 * then by direct calls for blending, clipping and texture sampling. The direct tests call
 * BeginFrame first, which sets the target size, and read single pixels back through Rgba.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Rendering;

public class SoftwareBackendTests
{
    [Fact]
    public void DrawsARedSpriteWhereTheCameraPutsIt()
    {
        using var t = TestHost.Empty();
        var sw = new SoftwareRenderBackend();
        t.Host.Backend = sw;
        var cam = Scene2D.Camera(Vector2.Zero);
        cam.backgroundColor = new Color(0, 0, 1);
        var red = Scene2D.Solid("red", new Color(1, 0, 0));
        // one unit square at (2, 1): window pixels x 748..820, y 252..324
        Scene2D.Sprite(red, new Vector2(2, 1));
        t.Host.RunFrames(1);

        Assert.Equal(1, sw.Frames);
        Assert.Equal((1280, 720), (sw.Width, sw.Height));
        // The centre is at (640 + 144, 360 - 72) = (784, 288) and the square reaches 36 px each
        // way. Left and top edges are painted, right and bottom ones are not: 748 and 819 are red,
        // 747 and 820 blue.
        Assert.Equal(new Color32(255, 0, 0, 255), Rgba(sw, 784, 288));
        Assert.Equal(new Color32(255, 0, 0, 255), Rgba(sw, 748, 252));
        Assert.Equal(new Color32(255, 0, 0, 255), Rgba(sw, 819, 323));
        Assert.Equal(new Color32(0, 0, 255, 255), Rgba(sw, 747, 288));
        Assert.Equal(new Color32(0, 0, 255, 255), Rgba(sw, 820, 288));
        Assert.Equal(new Color32(0, 0, 255, 255), Rgba(sw, 784, 324));
        Assert.Equal(new Color32(0, 0, 255, 255), Rgba(sw, 10, 10));

        var png = Path.Combine(t.ContentRoot, "frame.png");
        sw.SavePng(png);
        var back = Texture.LoadPng(png);
        Assert.Equal((1280, 720), (back.Width, back.Height));
        Assert.Equal(255, back.Pixels[(288 * 1280 + 784) * 4]);
    }

    [Fact]
    public void BlendsStraightAlphaOnceAcrossSharedEdgesAndKeepsToTheClip()
    {
        var sw = new SoftwareRenderBackend();
        sw.BeginFrame(8, 8);
        sw.FillRect(new PixelRect(0, 0, 8, 8), new Color(0, 0, 1));
        // Set after the fill, so the blue covers all eight columns and only the quad is held to
        // the first six.
        sw.SetClip(new PixelRect(0, 0, 6, 8));
        var half = new Color(1, 0, 0, 0.5f);
        // a quad over the whole target, as two triangles sharing a diagonal
        var v = new[] { new Vertex(0, 0, half), new Vertex(8, 0, half), new Vertex(8, 8, half), new Vertex(0, 8, half) };
        sw.DrawGeometry(null, v, new[] { 0, 1, 2, 0, 2, 3 });
        sw.EndFrame();
        // Pixels (i, i) have their centres exactly on the shared diagonal. Half red over blue
        // gives 128 and 128 when painted once, whereas painting both triangles there would raise
        // red to about 191. From i = 6 on, x stays at 5 to keep inside the clip.
        for (int i = 0; i < 8; i++) Assert.Equal(new Color32(128, 0, 128, 255), Rgba(sw, i < 6 ? i : 5, i));
        Assert.Equal(new Color32(0, 0, 255, 255), Rgba(sw, 6, 1));
    }

    /// <summary>
    /// Texel centres lie at u = 0.25 (red) and 0.75 (black). Repeating wraps 1.25 to 0.25, clamping
    /// holds it at the black edge, and bilinear at 0.5 mixes both equally.
    /// </summary>
    public static TheoryData<bool, bool, float, byte> Sampling => new()
    {
        // repeat, bilinear, u at the pixel, expected red: the texture is one red and one black texel
        { false, false, 0.25f, 255 },
        { false, false, 0.75f, 0 },
        { true, false, 1.25f, 255 },
        { false, false, 1.25f, 0 },
        { false, true, 0.5f, 128 },
    };

    [Theory, MemberData(nameof(Sampling))]
    public void SamplesNearestOrBilinearWithClampOrRepeat(bool repeat, bool bilinear, float u, byte red)
    {
        var tex = new Texture("two", 2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 0, 255 }) { Repeat = repeat };
        var sw = new SoftwareRenderBackend { Bilinear = bilinear };
        sw.BeginFrame(1, 1);
        // one pixel whose centre samples u
        var w = Color.White;
        // The triangle is larger than the target, so it covers the lone pixel. Its u rises by 2
        // over 4 px, and the pixel centre is 1.5 px from the left corner, so it samples u - 0.75 +
        // 0.75 = u.
        var v = new[] { new Vertex(-1, -1, w, u - 0.75f, 0.5f), new Vertex(3, -1, w, u + 1.25f, 0.5f), new Vertex(-1, 3, w, u - 0.75f, 0.5f) };
        sw.DrawGeometry(tex, v, new[] { 0, 1, 2 });
        Assert.Equal(red, Rgba(sw, 0, 0).r);
    }

    private static Color32 Rgba(SoftwareRenderBackend sw, int x, int y) => sw.GetPixel(x, y);
}
