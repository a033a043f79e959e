using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Spinfire.Engine.Rendering;

/// <summary>
/// The PNGs the content tools write (8-bit RGBA or RGB, not interlaced) decoded with the runtime's native inflate,
/// several times faster than the general decoder, which still reads everything else. The first frame waits for
/// the largest picture it shows, so this is the start-up's critical path.
/// </summary>
internal static unsafe class PngDecoder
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

        // The chunks are checked before anything is inflated: a kind of file this path does not handle is found first.
        int pos = 8;
        while (pos + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos, 4));
            if (length < 0 || pos + 12L + length > png.Length) return null;
            var type = png.AsSpan(pos + 4, 4);
            if (type.SequenceEqual("IEND"u8)) break;
            // A palette or transparency chunk means a kind of file this path does not handle.
            if (type.SequenceEqual("tRNS"u8) || type.SequenceEqual("PLTE"u8)) return null;
            pos += 12 + length;
        }

        // Row by row straight into the picture: a whole inflated copy of a large picture would be garbage as big
        // as the picture itself. RGBA rows are unfiltered in place against the row above in the picture; RGB rows
        // in two row buffers, then spread to four channels.
        var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
        // The row above the first is all zeros, as the format defines it.
        var zeros = new byte[stride];
        var rows = channels == 4 ? null : new byte[2 * stride];
        Span<byte> filter = stackalloc byte[1];
        using var inflate = new ZLibStream(new IdatStream(png), CompressionMode.Decompress);
        fixed (byte* all = rgba)
        fixed (byte* none = zeros)
        fixed (byte* pair = rows)
        {
            for (int y = 0; y < height; y++)
            {
                byte* line = channels == 4 ? all + (long)y * stride : pair + (y & 1) * stride;
                byte* above = y == 0 ? none : channels == 4 ? line - stride : pair + ((y + 1) & 1) * stride;
                try
                {
                    inflate.ReadExactly(filter);
                    inflate.ReadExactly(new Span<byte>(line, stride));
                }
                catch (EndOfStreamException) { throw new InvalidDataException("the picture's data ends early"); }
                Unfilter(filter[0], line, above, stride, channels);
                if (channels == 4) continue;
                byte* d = all + (long)y * width * 4;
                for (int x = 0; x < width; x++, d += 4, line += 3)
                {
                    d[0] = line[0]; d[1] = line[1]; d[2] = line[2]; d[3] = 255;
                }
            }
        }
        return rgba;
    }

    /// <summary>The IDAT chunks' contents one after another, read where they lie in the file.</summary>
    private sealed class IdatStream(byte[] png) : Stream
    {
        private int chunk = 8, offset, left;

        public override int Read(byte[] buffer, int off, int count) => Read(buffer.AsSpan(off, count));

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (chunk + 8 > png.Length) return 0;
                int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(chunk, 4));
                var type = png.AsSpan(chunk + 4, 4);
                if (type.SequenceEqual("IEND"u8)) return 0;
                if (type.SequenceEqual("IDAT"u8)) { offset = chunk + 8; left = length; }
                chunk += 12 + length;
            }
            int n = Math.Min(left, buffer.Length);
            png.AsSpan(offset, n).CopyTo(buffer);
            offset += n;
            left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    // Pointers rather than spans: this loop touches every byte of every picture, and runs on workers during start-up.
    private static unsafe void Unfilter(byte filter, byte* row, byte* up, int n, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < n; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < n; i++) row[i] += up[i];
                break;
            case 3:
                for (int i = 0; i < bpp; i++) row[i] += (byte)(up[i] >> 1);
                for (int i = bpp; i < n; i++) row[i] += (byte)((row[i - bpp] + up[i]) >> 1);
                break;
            case 4:
                // With nothing to the left, the predictor is the byte above.
                for (int i = 0; i < bpp; i++) row[i] += up[i];
                if (bpp == 4 && Sse41.IsSupported) { Paeth4(row, up, n); break; }
                for (int i = bpp; i < n; i++)
                {
                    int a = row[i - bpp], b = up[i], c = up[i - bpp];
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    // The Paeth predictor a pixel at a time, its four channels side by side (the left pixel must be done first).
    private static unsafe void Paeth4(byte* row, byte* up, int n)
    {
        var a = Sse41.ConvertToVector128Int16(Vector128.CreateScalar(*(uint*)row).AsByte());
        var c = Sse41.ConvertToVector128Int16(Vector128.CreateScalar(*(uint*)up).AsByte());
        for (int i = 4; i < n; i += 4)
        {
            var b = Sse41.ConvertToVector128Int16(Vector128.CreateScalar(*(uint*)(up + i)).AsByte());
            var pa = Vector128.Abs(b - c);
            var pb = Vector128.Abs(a - c);
            var pc = Vector128.Abs(a + b - c - c);
            // a where pa <= pb and pa <= pc; else b where pb <= pc; else c.
            var useA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
            var useB = Vector128.LessThanOrEqual(pb, pc);
            var pred = Vector128.ConditionalSelect(useA, a, Vector128.ConditionalSelect(useB, b, c));
            var cur = Sse41.ConvertToVector128Int16(Vector128.CreateScalar(*(uint*)(row + i)).AsByte());
            var sum = (cur + pred) & Vector128.Create((short)0xFF);
            var packed = Sse2.PackUnsignedSaturate(sum, sum);
            *(uint*)(row + i) = packed.AsUInt32().ToScalar();
            a = sum;
            c = b;
        }
    }
}
