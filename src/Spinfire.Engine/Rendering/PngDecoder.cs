using System.Buffers.Binary;
using System.IO.Compression;

namespace Spinfire.Engine;

/// <summary>
/// The PNGs the content tools write (8-bit RGBA or RGB, not interlaced) decoded with the runtime's native inflate,
/// several times faster than the general decoder, which still reads everything else. The first frame waits for
/// the largest picture it shows, so this is the start-up's critical path.
/// </summary>
internal static class PngDecoder
{
    /// <summary>RGBA8 pixels, or null when the file is of a kind only the general decoder reads.</summary>
    public static byte[]? TryDecode(byte[] png, int width, int height)
    {
        // Header: signature (8), length (4), "IHDR" (4), width, height, depth, colour type, compression, filter, interlace.
        if (png.Length < 33) return null;
        int depth = png[24], colourType = png[25], interlace = png[28];
        if (depth != 8 || interlace != 0 || (colourType != 6 && colourType != 2)) return null;
        int channels = colourType == 6 ? 4 : 3;
        int stride = width * channels;

        var packed = new MemoryStream(png.Length);
        int pos = 8;
        while (pos + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos, 4));
            if (length < 0 || pos + 12L + length > png.Length) return null;
            var type = png.AsSpan(pos + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) packed.Write(png, pos + 8, length);
            else if (type.SequenceEqual("IEND"u8)) break;
            // A palette or transparency chunk means a kind of file this path does not handle.
            else if (type.SequenceEqual("tRNS"u8) || type.SequenceEqual("PLTE"u8)) return null;
            pos += 12 + length;
        }
        packed.Position = 0;

        // One filter byte before each row; rows unfiltered in place against the row above.
        var raw = new byte[(long)(stride + 1) * height];
        using (var inflate = new ZLibStream(packed, CompressionMode.Decompress))
        {
            int got = 0;
            while (got < raw.Length)
            {
                int n = inflate.Read(raw, got, raw.Length - got);
                if (n == 0) throw new InvalidDataException("the picture's data ends early");
                got += n;
            }
        }
        for (int y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            var above = y > 0 ? raw.AsSpan((y - 1) * (stride + 1) + 1, stride) : Span<byte>.Empty;
            Unfilter(raw[y * (stride + 1)], row, above, channels);
        }

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rgba.AsSpan(y * width * 4, width * 4);
            if (channels == 4) { row.CopyTo(dst); continue; }
            for (int x = 0, s = 0, d = 0; x < width; x++, s += 3, d += 4)
            {
                dst[d] = row[s]; dst[d + 1] = row[s + 1]; dst[d + 2] = row[s + 2]; dst[d + 3] = 255;
            }
        }
        return rgba;
    }

    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        int n = row.Length;
        bool top = above.IsEmpty;
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < n; i++) row[i] += row[i - bpp];
                break;
            case 2:
                if (!top) for (int i = 0; i < n; i++) row[i] += above[i];
                break;
            case 3:
                for (int i = 0; i < n; i++)
                {
                    int left = i >= bpp ? row[i - bpp] : 0, up = top ? 0 : above[i];
                    row[i] += (byte)((left + up) >> 1);
                }
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = top ? 0 : above[i], c = i >= bpp && !top ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }
}
