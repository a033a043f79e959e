using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Rendering;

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
