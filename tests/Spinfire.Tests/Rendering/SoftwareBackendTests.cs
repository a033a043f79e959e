using System.Numerics;
using Spinfire.Engine;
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
        sw.SetClip(new PixelRect(0, 0, 6, 8));
        var half = new Color(1, 0, 0, 0.5f);
        // a quad over the whole target, as two triangles sharing a diagonal
        var v = new[] { new Vertex(0, 0, half), new Vertex(8, 0, half), new Vertex(8, 8, half), new Vertex(0, 8, half) };
        sw.DrawGeometry(null, v, new[] { 0, 1, 2, 0, 2, 3 });
        sw.EndFrame();
        for (int i = 0; i < 8; i++) Assert.Equal(new Color32(128, 0, 128, 255), Rgba(sw, i < 6 ? i : 5, i));
        Assert.Equal(new Color32(0, 0, 255, 255), Rgba(sw, 6, 1));
    }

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
        var v = new[] { new Vertex(-1, -1, w, u - 0.75f, 0.5f), new Vertex(3, -1, w, u + 1.25f, 0.5f), new Vertex(-1, 3, w, u - 0.75f, 0.5f) };
        sw.DrawGeometry(tex, v, new[] { 0, 1, 2 });
        Assert.Equal(red, Rgba(sw, 0, 0).r);
    }

    private static Color32 Rgba(SoftwareRenderBackend sw, int x, int y) => sw.GetPixel(x, y);
}

public class SparsePictureTests
{
    // A 512x256 picture of a few scattered dots on clear ground, as a background layer of shapes is. Its copy in a
    // texture one clear column wider, drawn through a region, takes the one-quad path; the frames must match.
    private static (Texture sparse, Texture plain) Dots()
    {
        const int w = 512, h = 256;
        var px = new byte[w * h * 4];
        var wide = new byte[(w + 1) * h * 4];
        var rng = new Random(7);
        for (int n = 0; n < 40; n++)
        {
            int cx = rng.Next(8, w - 8), cy = rng.Next(8, h - 8);
            for (int y = cy - 3; y <= cy + 3; y++)
                for (int x = cx - 3; x <= cx + 3; x++)
                {
                    byte r = (byte)rng.Next(256), a = (byte)rng.Next(1, 256);
                    px[(y * w + x) * 4] = r; px[(y * w + x) * 4 + 3] = a;
                    wide[(y * (w + 1) + x) * 4] = r; wide[(y * (w + 1) + x) * 4 + 3] = a;
                }
        }
        return (new Texture("dots", w, h, px), new Texture("dots-wide", w + 1, h, wide));
    }

    public static TheoryData<float, float, bool> Poses => new()
    {
        // rotation in degrees, scale, flipped
        { 0f, 1f, false },
        { 0f, 1.37f, true },
        { 23f, 0.71f, false },
    };

    [Theory, MemberData(nameof(Poses))]
    public void AMostlyClearPictureDrawnInPiecesPaintsTheSamePixels(float degrees, float scale, bool flip)
    {
        var (sparse, plain) = Dots();
        byte[] Frame(Texture tex)
        {
            using var t = TestHost.Empty();
            var sw = new SoftwareRenderBackend();
            t.Host.Backend = sw;
            Scene2D.Camera(Vector2.Zero).backgroundColor = new Color(0.1f, 0.2f, 0.6f);
            var sr = Scene2D.Sprite(tex, new Vector2(0.3f, -0.2f));
            sr.sprite = new Sprite("dots", tex, new Rect(0, 0, 512, 256), new Vector2(0.5f, 0.5f), 60);
            sr.color = new Color(1, 1, 1, 0.8f);
            sr.flipX = flip;
            sr.Transform.LocalRotation = degrees;
            sr.Transform.LocalScale = new Vector3(scale, scale, 1);
            // The first frame decodes and uploads; the second knows which squares are clear.
            t.Host.RunFrames(2);
            return (byte[])sw.Pixels.Clone();
        }
        var pieces = Frame(sparse);
        Assert.True(sparse.ShownShare < 0.5f, $"the dots picture shows {sparse.ShownShare:P0} of its squares");
        var whole = Frame(plain);
        // The texture coordinates of a piece are interpolated over a smaller triangle, so a filtered texel can
        // round to the next level; nothing more.
        int worst = 0, off = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            int d = Math.Abs(whole[i] - pieces[i]);
            worst = Math.Max(worst, d);
            if (d > 0) off++;
        }
        Assert.True(worst <= 1 && off < whole.Length / 1000, $"{off} channels differ, by up to {worst}");
    }
}
