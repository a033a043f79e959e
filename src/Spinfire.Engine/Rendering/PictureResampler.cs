namespace Spinfire.Engine.Rendering;

/// <summary>
/// Shrinks RGBA8 pictures by area averaging: each new texel is the mean of the old texels it covers, weighted by how
/// much of each it covers, with colour weighted by alpha so clear texels lend no colour to an edge. Two rows of
/// sums are all it holds besides the two pictures.
/// </summary>
internal static class PictureResampler
{
    public static byte[] Shrink(byte[] src, int width, int height, int toWidth, int toHeight)
    {
        if (toWidth <= 0 || toHeight <= 0 || toWidth > width || toHeight > height)
            throw new ArgumentOutOfRangeException(nameof(toWidth), $"{width}x{height} cannot shrink to {toWidth}x{toHeight}");
        var dst = new byte[toWidth * toHeight * 4];
        var (firstX, weightX) = Spans(width, toWidth);
        float sx = toWidth / (float)width, sy = toHeight / (float)height;
        // Sums of premultiplied colour and alpha for the new row being filled, and one old row spread across the new width.
        var acc = new float[toWidth * 4];
        var row = new float[toWidth * 4];
        int dy = 0;
        float filledY = 0;
        for (int y = 0; y < height && dy < toHeight; y++)
        {
            SpreadRow(src.AsSpan(y * width * 4, width * 4), row, width, firstX, weightX, sx);
            // The old row covers [y, y+1) of the old picture, that is [y*sy, (y+1)*sy) of the new one.
            float top = y * sy, bottom = (y + 1) * sy;
            while (dy < toHeight && top < bottom)
            {
                float end = Math.Min(bottom, dy + 1);
                float share = end - top;
                for (int i = 0; i < acc.Length; i++) acc[i] += row[i] * share;
                filledY += share;
                top = end;
                if (end >= dy + 1 - 1e-5f)
                {
                    Store(acc, dst.AsSpan(dy * toWidth * 4, toWidth * 4), filledY);
                    Array.Clear(acc);
                    filledY = 0;
                    dy++;
                }
            }
        }
        if (dy < toHeight) Store(acc, dst.AsSpan(dy * toWidth * 4, toWidth * 4), filledY);
        return dst;
    }

    // For each old column: the first new column it falls in and the share of it that lies there (the rest is in the next).
    private static (int[] first, float[] weight) Spans(int width, int toWidth)
    {
        var first = new int[width];
        var weight = new float[width];
        float s = toWidth / (float)width;
        for (int x = 0; x < width; x++)
        {
            float left = x * s, right = (x + 1) * s;
            int d = Math.Min((int)left, toWidth - 1);
            first[x] = d;
            weight[x] = right <= d + 1 || d + 1 >= toWidth ? 1f : (d + 1 - left) / s;
        }
        return (first, weight);
    }

    private static void SpreadRow(ReadOnlySpan<byte> src, float[] row, int width, int[] first, float[] weight, float s)
    {
        Array.Clear(row);
        for (int x = 0; x < width; x++)
        {
            int o = x * 4;
            float a = src[o + 3] * (1f / 255f);
            float r = src[o] * a, g = src[o + 1] * a, b = src[o + 2] * a;
            // Each old texel is s of a new texel wide.
            float w0 = weight[x] * s, w1 = s - w0;
            int d = first[x] * 4;
            row[d] += r * w0; row[d + 1] += g * w0; row[d + 2] += b * w0; row[d + 3] += a * w0;
            if (w1 > 0)
            {
                row[d + 4] += r * w1; row[d + 5] += g * w1; row[d + 6] += b * w1; row[d + 7] += a * w1;
            }
        }
    }

    private static void Store(float[] acc, Span<byte> dst, float filled)
    {
        if (filled <= 0) return;
        for (int i = 0; i < dst.Length; i += 4)
        {
            float a = acc[i + 3];
            if (a <= 0) { dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0; continue; }
            // Colour back from premultiplied; alpha as the covered area's mean.
            dst[i] = ToByte(acc[i] / a);
            dst[i + 1] = ToByte(acc[i + 1] / a);
            dst[i + 2] = ToByte(acc[i + 2] / a);
            dst[i + 3] = ToByte(a / filled * 255f);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
