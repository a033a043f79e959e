using System.Buffers.Binary;
using StbImageSharp;

namespace Spinfire.Engine.Core;

/// <summary>
/// RGBA8 pixels. The backend uploads them on first use and again when <see cref="Version"/> changes.
/// A texture read from a PNG knows only its size until its pixels are first wanted, then reads and decodes its file:
/// what is loaded but never shown holds no memory for it, and <see cref="Prefetch"/> decodes on a worker thread what
/// is about to be shown.
/// </summary>
public sealed class Texture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    private byte[]? pixels;
    private readonly string? file;
    // The pixels were taken once (and may have been given up since): a prefetch would only decode them again.
    private bool taken;
    private Task<Decoded>? decoding;
    // A large picture kept for showing at fewer texels than its file has (see SetShownLimit), and a larger copy on its way.
    private Decoded? shown;
    private Task<Decoded>? growing;

    /// <summary>Pixels decoded on a worker, with what is known of the whole picture when they are a shrunk copy.</summary>
    private sealed class Decoded
    {
        public required byte[] Pixels;
        public int Width, Height;
        public float Scale = 1;
        public bool Opaque;
        public bool[]? Shown, Solid;
        public float Share;
    }

    /// <summary>RGBA8, rows top to bottom, straight (not premultiplied) alpha. Decodes (or waits for the decoding) on first use.</summary>
    public byte[] Pixels => pixels ?? TakeDecoded();

    /// <summary>The pixels are at hand (made in memory, or their file decoded already).</summary>
    public bool IsDecoded => pixels != null;

    /// <summary>The pixels were handed out and then given up (a backend holds its copy): there is nothing to hand over ahead.</summary>
    internal bool GivenUp => taken && pixels == null;

    /// <summary>The pixels can be had without waiting: at hand, or their decoding on a worker has finished.</summary>
    internal bool DecodeDone => pixels != null || decoding is { IsCompleted: true };

    /// <summary>Decoding has begun on a worker (or is done).</summary>
    internal bool DecodeStarted => decoding != null || pixels != null || shown != null;

    public int Version { get; private set; }

    private static int made;
    /// <summary>Number in order of making, so draws can be grouped by texture in a stable order.</summary>
    internal int Serial { get; } = Interlocked.Increment(ref made);
    /// <summary>Repeat (wrap) rather than clamp when sampled outside 0..1; walls tile their texture.</summary>
    public bool Repeat { get; set; }
    /// <summary>The backend's own handle; the engine never looks inside.</summary>
    public object? BackendHandle { get; set; }

    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        Name = name; Width = width; Height = height; this.pixels = pixels;
    }

    private Texture(string name, int width, int height, string file)
    {
        Name = name; Width = width; Height = height; this.file = file;
    }

    public void MarkChanged() => Version++;

    private int opaqueVersion = -1;
    private bool opaque;

    /// <summary>Every pixel fully opaque, looked at once per change; false while the pixels are not at hand.</summary>
    internal bool IsOpaque
    {
        get
        {
            if (opaqueVersion == Version) return opaque;
            if (pixels == null) return false;
            opaqueVersion = Version;
            opaque = AllOpaque(pixels);
            return opaque;
        }
    }

    /// <summary>Side in texels of the squares <see cref="ShownTiles"/> judges.</summary>
    internal const int TileSize = 16;

    private int tilesVersion = -1;
    private bool[]? shownTiles;
    private bool[]? opaqueTiles;
    private float shownShare;

    /// <summary>
    /// Per square of <see cref="TileSize"/> texels, rows top to bottom: false where the square and the texel
    /// around it are all fully clear, so drawing it paints nothing, even filtered. Null while the pixels are
    /// not at hand. Looked at once per change.
    /// </summary>
    internal bool[]? ShownTiles => UpdateTiles() ? shownTiles : null;

    /// <summary>
    /// Per square as <see cref="ShownTiles"/>: true where the square and the texel around it (clamped at the picture's
    /// sides) are all fully opaque, so drawing it hides what lies under it, even filtered. Null while not known.
    /// </summary>
    internal bool[]? OpaqueTiles => UpdateTiles() ? opaqueTiles : null;

    /// <summary>The share of <see cref="ShownTiles"/> that are shown; 1 while they are not known.</summary>
    internal float ShownShare => UpdateTiles() ? shownShare : 1f;

    internal int TileColumns => (Width + TileSize - 1) / TileSize;
    internal int TileRows => (Height + TileSize - 1) / TileSize;

    private static bool AllOpaque(byte[] p)
    {
        for (int i = 3; i < p.Length; i += 4)
            if (p[i] != 255) return false;
        return true;
    }

    private bool UpdateTiles()
    {
        if (tilesVersion == Version) return true;
        if (pixels == null) return false;
        tilesVersion = Version;
        int cols = TileColumns, rows = TileRows;
        var tiles = shownTiles != null && shownTiles.Length == cols * rows ? shownTiles : new bool[cols * rows];
        var solid = opaqueTiles != null && opaqueTiles.Length == cols * rows ? opaqueTiles : new bool[cols * rows];
        Analyse(pixels, Width, Height, tiles, solid, out shownShare);
        shownTiles = tiles;
        opaqueTiles = solid;
        return true;
    }

    private static void Analyse(byte[] p, int width, int height, out bool[] tiles, out bool[] solid, out float share)
    {
        int cols = (width + TileSize - 1) / TileSize, rows = (height + TileSize - 1) / TileSize;
        tiles = new bool[cols * rows];
        solid = new bool[cols * rows];
        Analyse(p, width, height, tiles, solid, out share);
    }

    private static void Analyse(byte[] p, int Width, int Height, bool[] tiles, bool[] solid, out float share)
    {
        int cols = (Width + TileSize - 1) / TileSize, rows = (Height + TileSize - 1) / TileSize;
        Array.Clear(tiles);
        int shown = 0;
        for (int ty = 0; ty < rows; ty++)
            for (int tx = 0; tx < cols; tx++)
            {
                // One texel more on each side: a filtered edge reaches that far into its neighbour.
                int x0 = Math.Max(0, tx * TileSize - 1), x1 = Math.Min(Width, (tx + 1) * TileSize + 1);
                int y0 = Math.Max(0, ty * TileSize - 1), y1 = Math.Min(Height, (ty + 1) * TileSize + 1);
                bool any = false, all = true;
                for (int y = y0; y < y1 && (!any || all); y++)
                    for (int i = (y * Width + x0) * 4 + 3, end = (y * Width + x1) * 4; i < end; i += 4)
                    {
                        if (p[i] != 0) any = true;
                        if (p[i] != 255) all = false;
                        if (any && !all) break;
                    }
                tiles[ty * cols + tx] = any;
                solid[ty * cols + tx] = all;
                if (any) shown++;
            }
        share = shown / (float)(cols * rows);
    }

    /// <summary>Every texel of the region (in texels, with the texel around it) fully clear; false while the pixels are not at hand.</summary>
    internal bool IsClear(int x0, int y0, int x1, int y1)
    {
        if (pixels == null) return false;
        x0 = Math.Max(0, x0 - 1); y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(Width, x1 + 1); y1 = Math.Min(Height, y1 + 1);
        for (int y = y0; y < y1; y++)
            for (int i = (y * Width + x0) * 4 + 3, end = (y * Width + x1) * 4; i < end; i += 4)
                if (pixels[i] != 0) return false;
        return true;
    }

    /// <summary>Starts decoding on a worker thread, so the first frame that shows the texture finds it ready. Game-loop thread only.</summary>
    public void Prefetch()
    {
        if (pixels != null || shown != null || decoding != null || file == null || taken) return;
        decoding = StartDecoding(ScaleFor(Width, Height, Volatile.Read(ref shownLimit)));
    }

    // Apart from its callers: the lambda's captured locals would make every call allocate, also the early returns.
    private Task<Decoded> StartDecoding(float scale)
    {
        string f = file!;
        int w = Width, h = Height;
        return Task.Run(() => DecodeAt(f, w, h, scale));
    }

    private static long shownLimit;

    /// <summary>
    /// The size in pixels of the output pictures are shown in (the window), or zeros where there is none. A picture
    /// of more than <see cref="ShrunkAbovePixels"/> read from a file is then decoded for showing at the texels that
    /// cover this size, with a margin (<see cref="ShownPixels"/>); a backend that finds it shown larger asks for
    /// more (<see cref="WantShownScale"/>). What reads <see cref="Pixels"/> still gets the whole picture.
    /// </summary>
    public static void SetShownLimit(int width, int height) =>
        Volatile.Write(ref shownLimit, width > 0 && height > 0 ? ((long)width << 32) | (uint)height : 0);

    /// <summary>Pictures up to this many pixels are always kept whole.</summary>
    internal const int ShrunkAbovePixels = 1 << 20;

    /// <summary>A shrunk copy has this much more than it needs to cover the output: a picture drawn a little past the window's edges stays sharp.</summary>
    internal const float ShownMargin = 1.15f;

    /// <summary>The scale a picture is decoded at for showing within <paramref name="limit"/>: 1 (whole) unless that saves a fifth or more.</summary>
    internal static float ScaleFor(int width, int height, long limit)
    {
        int w = (int)(limit >> 32), h = (int)(limit & 0xffffffff);
        if (w <= 0 || h <= 0 || (long)width * height <= ShrunkAbovePixels) return 1;
        float s = Math.Max(w / (float)width, h / (float)height) * ShownMargin;
        return s >= 0.9f ? 1 : s;
    }

    private static Decoded DecodeAt(string file, int width, int height, float scale)
    {
        var px = Decode(BoundedFile.Read(file, MaxFileBytes, "a picture"), file, width, height);
        if (scale >= 1) return new Decoded { Pixels = px, Width = width, Height = height };
        var d = new Decoded { Pixels = px, Scale = scale };
        // What the renderer asks of the picture (opaque, clear squares) is judged on the whole one, in its texels.
        d.Opaque = AllOpaque(px);
        Analyse(px, width, height, out d.Shown, out d.Solid, out d.Share);
        d.Width = Math.Max(1, (int)MathF.Ceiling(width * scale));
        d.Height = Math.Max(1, (int)MathF.Ceiling(height * scale));
        d.Pixels = Rendering.PictureResampler.Shrink(px, width, height, d.Width, d.Height);
        Interlocked.Add(ref dropped, px.Length);
        return d;
    }

    private static long dropped;

    /// <summary>
    /// Bytes of whole pictures decoded on workers and dropped for their shrunk copies since the last call: garbage on
    /// the large-object heap, which only a full collection empties.
    /// </summary>
    public static long TakeDroppedBytes() => Interlocked.Exchange(ref dropped, 0);

    /// <summary>The texels of the copy <see cref="ShownPixels"/> hands out per texel of the picture: below 1 for a shrunk copy.</summary>
    public float ShownScale { get; private set; } = 1;

    /// <summary>Counts the copies <see cref="ShownPixels"/> has handed out, so a backend sees when a larger one came.</summary>
    public int ShownRevision { get; private set; }

    /// <summary>
    /// The pixels to upload for showing: a shrunk copy (<paramref name="width"/> by <paramref name="height"/>, see
    /// <see cref="ShownScale"/>) for a large picture shown in a smaller window, else <see cref="Pixels"/>. Game-loop thread only.
    /// </summary>
    public byte[] ShownPixels(out int width, out int height)
    {
        if (growing is { IsCompleted: true } g) { growing = null; Adopt(g.GetAwaiter().GetResult()); }
        if (pixels == null && shown == null && file != null)
        {
            var r = decoding?.GetAwaiter().GetResult() ?? DecodeAt(file, Width, Height, ScaleFor(Width, Height, Volatile.Read(ref shownLimit)));
            decoding = null;
            taken = true;
            if (r.Scale < 1) Adopt(r);
            else pixels = r.Pixels;
        }
        if (shown != null) { width = shown.Width; height = shown.Height; return shown.Pixels; }
        width = Width; height = Height;
        ShownScale = 1;
        return Pixels;
    }

    /// <summary>
    /// A backend draws this picture at <paramref name="scale"/> output pixels per texel: when that is more than the
    /// shrunk copy has, a larger one is decoded on a worker and <see cref="ShownPixels"/> hands it out once it is ready.
    /// </summary>
    public void WantShownScale(float scale)
    {
        if (ShownScale >= 1 || scale <= ShownScale * 1.01f || growing != null || file == null) return;
        float want = scale * ShownMargin;
        growing = StartDecoding(want >= 0.9f ? 1 : want);
    }

    /// <summary>A larger copy asked for by <see cref="WantShownScale"/> is ready to be uploaded.</summary>
    public bool LargerCopyReady => growing is { IsCompleted: true };

    private void Adopt(Decoded d)
    {
        if (d.Scale >= 1)
        {
            shown = null;
            pixels ??= d.Pixels;
            ShownScale = 1;
            ShownRevision++;
            return;
        }
        shown = d;
        ShownScale = d.Scale;
        ShownRevision++;
        opaqueVersion = tilesVersion = Version;
        opaque = d.Opaque;
        shownTiles = d.Shown;
        opaqueTiles = d.Solid;
        shownShare = d.Share;
    }

    /// <summary>Pictures larger than this many pixels give their decoded pixels up once the backend holds a copy.</summary>
    internal const int ReleasedAbovePixels = 256 * 256;

    /// <summary>
    /// The backend holds its own copy: a large picture read from a file drops its decoded pixels, and reads and
    /// decodes its file again should they be wanted. Whether it is opaque and which squares are clear stay known.
    /// Pictures made in memory (glyph atlases, solid colours) keep theirs. Game-loop thread only.
    /// </summary>
    public void ReleasePixels()
    {
        if (file == null || (pixels == null && shown == null) || decoding != null || (long)Width * Height <= ReleasedAbovePixels) return;
        _ = IsOpaque;
        UpdateTiles();
        pixels = null;
        shown = null;
    }

    private byte[] TakeDecoded()
    {
        var d = decoding;
        var r = d?.GetAwaiter().GetResult();
        taken = true;
        decoding = null;
        // A shrunk copy still serves for showing; whoever asks for the pixels wants the whole picture.
        if (r != null && r.Scale < 1) Adopt(r);
        var px = r != null && r.Scale >= 1 ? r.Pixels : Decode(BoundedFile.Read(file!, MaxFileBytes, "a picture"), file!, Width, Height);
        pixels = px;
        return px;
    }

    internal static byte[] Decode(byte[] png, string file, int width, int height)
    {
        try
        {
            if (PngDecoder.TryDecode(png, width, height) is { } fast) return fast;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{file}: not a readable PNG ({e.Message})", e);
        }
        return DecodeGeneral(png, file, width, height);
    }

    /// <summary>Any PNG, through the general decoder.</summary>
    internal static byte[] DecodeGeneral(byte[] png, string file, int width, int height)
    {
        ImageResult img;
        try { img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{file}: not a readable PNG ({e.Message})", e);
        }
        if (img.Width != width || img.Height != height)
            throw new InvalidDataException($"{file}: the picture is {img.Width}x{img.Height} but its header says {width}x{height}");
        return img.Data;
    }

    public static Texture Solid(string name, Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
        }
        return new Texture(name, size, size, px);
    }

    /// <summary>Largest picture file read; the shipped ones are under 1 MB.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Reads the file's size from its header; the file is read and decoded when the pixels are first wanted (see <see cref="Prefetch"/>).</summary>
    public static Texture LoadPng(string file)
    {
        BoundedFile.RequireRegular(file);
        Span<byte> header = stackalloc byte[24];
        int got;
        using (var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1))
        {
            // Too large a file is refused now, as reading it whole would refuse it.
            if (f.Length > MaxFileBytes) BoundedFile.Read(file, MaxFileBytes, "a picture");
            got = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        var (w, h) = PngSize(header[..got], file);
        return new Texture(Path.GetFileNameWithoutExtension(file), w, h, file);
    }

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Width and height from the header chunk, which a PNG must open with.</summary>
    internal static (int width, int height) PngSize(ReadOnlySpan<byte> png, string file)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{file}: not a PNG file");
        int w = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4)), h = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        // Both are at least 1 by the format; the cap keeps a damaged header from asking for gigabytes.
        if (w <= 0 || h <= 0 || (long)w * h > 1L << 26)
            throw new InvalidDataException($"{file}: the header gives an impossible size {w}x{h}");
        return (w, h);
    }
}
