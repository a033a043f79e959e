/*
 * Checks PictureResampler.Shrink on generated RGBA pictures: flat colour, mean alpha, exact
 * averages and refused sizes. Fill builds the sources, and the Sizes table runs the flat colour
 * and the mean checks over the same ratios.
 */
using Xunit;

namespace Spinfire.Tests.Rendering;

public class PictureResamplerTests
{
    /// <summary>
    /// Calls the function once per texel and stores the result row by row from y = 0, four bytes
    /// each in the order r, g, b, a.
    /// </summary>
    private static byte[] Fill(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> at)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return px;
    }

    // (from width, from height, to width, to height): whole and broken ratios, one axis alone, down to one texel.
    public static TheoryData<int, int, int, int> Sizes => new()
    {
        { 8, 8, 4, 4 }, { 30, 20, 23, 15 }, { 17, 9, 17, 4 }, { 9, 17, 4, 17 }, { 7, 5, 1, 1 }, { 2560, 3, 1963, 2 },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void A_single_colour_stays_that_colour(int w, int h, int tw, int th)
    {
        var src = Fill(w, h, (_, _) => (200, 100, 30, 255));
        var dst = PictureResampler.Shrink(src, w, h, tw, th);
        Assert.Equal(tw * th * 4, dst.Length);
        // The match is exact, so filter weights that do not add up to one show here even if they
        // are off by a single level.
        for (int i = 0; i < dst.Length; i += 4) Assert.Equal(new byte[] { 200, 100, 30, 255 }, dst[i..(i + 4)]);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void Alpha_and_colour_keep_their_mean(int w, int h, int tw, int th)
    {
        // Columns alternate opaque red and clear black: clear texels must lend no black to the colour.
        var src = Fill(w, h, (x, _) => x % 2 == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        var dst = PictureResampler.Shrink(src, w, h, tw, th);
        double alpha = 0;
        for (int i = 0; i < dst.Length; i += 4)
        {
            alpha += dst[i + 3];
            // Red must stay full wherever anything shows: a plain average of one red and one clear
            // texel would give about 128. Texels with zero alpha are skipped, as their colour is
            // not seen.
            if (dst[i + 3] > 0) Assert.Equal(255, dst[i]);
            Assert.Equal(0, dst[i + 1]);
        }
        double srcAlpha = 0;
        for (int i = 3; i < src.Length; i += 4) srcAlpha += src[i];
        // The tolerance is 1.5 alpha levels, which leaves room for rounding to bytes. For 7x5 to
        // 1x1, four of seven columns are opaque, so the mean is 255 * 4 / 7 = 145.7 and the single
        // texel must lie near it.
        Assert.Equal(srcAlpha / (w * h), alpha / (tw * th), 1.5);
    }

    [Fact]
    public void Halving_averages_each_square_of_four()
    {
        var src = Fill(4, 2, (x, y) => ((byte)(x * 60 + y * 20), (byte)(x * 10), 0, 255));
        var dst = PictureResampler.Shrink(src, 4, 2, 2, 1);
        // (0+60+20+80)/4 and (120+180+140+200)/4; (0+10+0+10)/4 rounds to 5, (20+30+20+30)/4 = 25.
        Assert.Equal(new byte[] { 40, 5, 0, 255, 160, 25, 0, 255 }, dst);
    }

    /// <summary>
    /// One case grows the width alone and the other asks for zero width. The source buffer fits its
    /// stated size in both, so the target size is what gets refused.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 5, 4)]
    [InlineData(4, 4, 0, 2)]
    public void Refuses_to_grow_or_vanish(int w, int h, int tw, int th) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureResampler.Shrink(new byte[w * h * 4], w, h, tw, th));
}
