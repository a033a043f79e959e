using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Spinfire.Engine.Rendering;

/// <summary>A TrueType font; glyphs are baked into atlases per pixel size on demand.</summary>
public sealed class Font
{
    public string Name { get; }

    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly Dictionary<int, FontAtlas> atlases = new();

    /// <summary>Draws the characters this font lacks; null: they show as '?'.</summary>
    public Font? Fallback { get; init; }
    private static readonly Dictionary<string, Font?> defaults = new();

    private Font(string name, byte[] data)
    {
        Name = name;
        info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException($"{name}: not a TrueType font");
    }

    /// <summary>Largest font file read.</summary>
    public const int MaxFileBytes = 16 << 20;

    private Font(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        this.info = info;
    }

    public static Font Load(string ttfFile) => new(Path.GetFileNameWithoutExtension(ttfFile), BoundedFile.Read(ttfFile, MaxFileBytes, "a font"));

    public static Font FromBytes(string name, byte[] ttfData) => new(name, ttfData);

    /// <summary>
    /// The first font (by file name) under the content's resources/Fonts, with the second as its fallback for the
    /// characters it lacks; null when there is none.
    /// </summary>
    private static ContentStore? lastStore;
    private static Font? lastDefault;

    public static Font? Default
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt == null) return null;
            // Asked by every label every frame: answer from the last store without building a path.
            if (ReferenceEquals(rt.Content, lastStore)) return lastDefault;
            var dir = Path.Combine(rt.Content.ResourcesDir, "Fonts");
            lastStore = rt.Content;
            if (defaults.TryGetValue(dir, out var f)) return lastDefault = f;
            f = null;
            if (Directory.Exists(dir))
            {
                var files = Directory.GetFiles(dir, "*.ttf");
                Array.Sort(files, StringComparer.Ordinal);
                if (files.Length > 0)
                {
                    var fallback = files.Length > 1 ? Load(files[1]) : null;
                    var main = Load(files[0]);
                    f = fallback == null ? main : new Font(main.Name, main.info) { Fallback = fallback };
                }
            }
            defaults[dir] = f;
            lastDefault = f;
            return f;
        }
    }

    /// <summary>The atlas for one pixel size (the em height), baked the first time it is asked for.</summary>
    internal FontAtlas Atlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!atlases.TryGetValue(pixelSize, out var a))
        {
            // One begun ahead is waited for; the font's tables are only read, on any thread.
            if (ahead.Remove(pixelSize, out var made)) a = made.GetAwaiter().GetResult();
            else
            {
                a = new FontAtlas(this, info, Fallback?.info, pixelSize);
                MadeWhenAsked++;
            }
            atlases[pixelSize] = a;
        }
        return a;
    }

    private readonly Dictionary<int, Task<FontAtlas>> ahead = new();

    /// <summary>Atlases made on the game-loop thread when a label first asked for them, none begun ahead.</summary>
    internal int MadeWhenAsked { get; private set; }

    /// <summary>
    /// Starts, on worker threads, the atlases the shown labels of a scene built ahead (see
    /// <see cref="ContentStore.BuildDry"/>) ask for at the window's present size, each label on its own canvas: the
    /// scene's first frame then finds them made. Game-loop thread only.
    /// </summary>
    public static void BakeAheadFor(List<GameObject> roots)
    {
        var ui = Runtime.Current.UI;
        var labels = new List<Text>();
        foreach (var root in roots) root.GetComponentsInChildren(labels);
        foreach (var label in labels)
        {
            if ((label.font ?? Default) is not { } f || label.GameObject.GetComponentInParent<Canvas>() is not { } canvas) continue;
            float px = label.fontSize * canvas.scaleFactor;
            int least = Math.Max(Math.Max(1, (int)MathF.Round(px)), canvas.smallestText >= 0 ? canvas.smallestText : ui.MinTextPixels);
            f.BakeAhead(least);
            int wanted = Math.Max(least, (int)MathF.Round(px * ui.TextScale));
            if (wanted != least) f.BakeAhead(wanted);
        }
    }

    /// <summary>
    /// Starts making the atlas for a pixel size on a worker thread, so the first label of that size only draws its
    /// glyphs (measuring every glyph of a size is the slow part). True once it is made. Game-loop thread only.
    /// </summary>
    public bool BakeAhead(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (atlases.ContainsKey(pixelSize)) return true;
        if (!ahead.TryGetValue(pixelSize, out var made))
        {
            var fallback = Fallback?.info;
            made = Task.Run(() => new FontAtlas(this, info, fallback, pixelSize));
            ahead[pixelSize] = made;
        }
        return made.IsCompleted;
    }
}

internal struct Glyph
{
    public float Advance;
    /// <summary>Bitmap box relative to the pen on the baseline, y down.</summary>
    public int X0, Y0, Width, Height;
    public float U0, V0, U1, V1;
}

/// <summary>
/// One pixel size of a font: printable ASCII, Latin-1, Latin Extended-A and the common punctuation (quotes, dashes,
/// ellipsis, euro) in one texture. A character the font lacks is drawn from its fallback font, scaled to the same em;
/// one neither has shows as '?'. Every glyph has its place from the start, but is drawn into the texture only when a
/// label first shows it: a screen uses a few dozen.
/// </summary>
internal sealed unsafe class FontAtlas
{
    // The characters an atlas holds, as ranges of code points; a slot is a place in this list.
    private static readonly (int first, int last)[] Ranges =
    [
        (32, 126), (160, 255), (256, 383), (0x2010, 0x2027), (0x2030, 0x2030), (0x2039, 0x203A), (0x20AC, 0x20AC), (0x2122, 0x2122),
    ];
    private const int AsciiFirst = 32, AsciiLast = 126;
    private static readonly int Slots = CountSlots();

    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly StbTrueType.stbtt_fontinfo? fallback;
    private readonly Glyph[] glyphs = new Glyph[Slots];
    private readonly bool[] present = new bool[Slots];
    // True where the fallback font draws the slot.
    private readonly bool[] borrowed = new bool[Slots];
    private readonly bool[] drawn = new bool[Slots];
    private readonly (int x, int y)[] placed = new (int x, int y)[Slots];
    private readonly float scale, fallbackScale;
    private byte[] coverage = Array.Empty<byte>();
    private readonly Font font;
    // The texture's heights as it grows: to the end of printable ASCII, of Latin-1, of every slot. Most screens
    // show only the first part, so the rest of the atlas is not held (twice: here and in the renderer) until wanted.
    private readonly int[] stages = new int[3];
    public int PixelSize { get; }
    /// <summary>The atlas's texture; replaced by a taller one when a glyph below its rows is first shown.</summary>
    public Texture Texture { get; private set; }
    /// <summary>Counts the times the texture grew: glyph quads laid out before then point at the wrong rows.</summary>
    public int Generation { get; private set; }
    public float Scale { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    public FontAtlas(Font font, StbTrueType.stbtt_fontinfo info, StbTrueType.stbtt_fontinfo? fallback, int pixelSize)
    {
        this.font = font;
        this.info = info;
        this.fallback = fallback;
        PixelSize = pixelSize;
        scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, pixelSize);
        fallbackScale = fallback == null ? 0 : StbTrueType.stbtt_ScaleForMappingEmToPixels(fallback, pixelSize);
        Scale = scale;
        int asc, desc, gap;
        StbTrueType.stbtt_GetFontVMetrics(info, &asc, &desc, &gap);
        Ascent = asc * scale;
        Descent = desc * scale;
        LineHeight = (asc - desc + gap) * scale;

        // Measure, then pack in shelves with a pixel of air so bilinear sampling never bleeds between glyphs.
        const int pad = 1;
        var boxes = new (int x0, int y0, int x1, int y1, bool present)[Slots];
        long area = 0;
        for (int s = 0; s < Slots; s++)
        {
            int cp = CodepointOf(s);
            bool present = cp == ' ' || StbTrueType.stbtt_FindGlyphIndex(info, cp) != 0;
            if (!present && fallback != null && StbTrueType.stbtt_FindGlyphIndex(fallback, cp) != 0) present = borrowed[s] = true;
            int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
            if (present) StbTrueType.stbtt_GetCodepointBitmapBox(FontOf(s), cp, ScaleOf(s), ScaleOf(s), &x0, &y0, &x1, &y1);
            boxes[s] = (x0, y0, x1, y1, present);
            area += (long)(x1 - x0 + 2 * pad) * (y1 - y0 + 2 * pad);
        }
        // The power-of-two width whose packing needs the smallest texture (the squarer one on a tie).
        int width = 0, height = 0;
        for (int w = 64; w <= 4096; w *= 2)
        {
            if ((long)w * w * 4 < area) continue;
            int h = Pack(boxes, w, pad, null);
            if (width == 0 || (long)w * h < (long)width * height || ((long)w * h == (long)width * height && Math.Abs(w - h) < Math.Abs(width - height)))
                (width, height) = (w, h);
            if (w >= h) break;
        }
        Pack(boxes, width, pad, placed);
        // Shelves follow the slots' order, so each stage's glyphs lie above its height.
        int[] stageEnds = [AsciiLast - AsciiFirst + 1, AsciiLast - AsciiFirst + 1 + 96, Slots];
        for (int i = 0, bottom = 0, s = 0; i < stages.Length; i++)
        {
            for (; s < stageEnds[i]; s++) bottom = Math.Max(bottom, placed[s].y + boxes[s].y1 - boxes[s].y0 + pad);
            stages[i] = Math.Min(height, (bottom + 15) / 16 * 16);
        }
        stages[^1] = height;
        Texture = Blank(width, stages[0], null);

        for (int s = 0; s < Slots; s++)
        {
            int cp = CodepointOf(s);
            int adv, lsb;
            StbTrueType.stbtt_GetCodepointHMetrics(FontOf(s), cp, &adv, &lsb);
            var b = boxes[s];
            ref var g = ref glyphs[s];
            g.Advance = adv * ScaleOf(s);
            g.X0 = b.x0; g.Y0 = b.y0; g.Width = b.x1 - b.x0; g.Height = b.y1 - b.y0;
            present[s] = b.present;
        }
        PlaceUVs();
    }

    // White everywhere, so the vertex colour tints the glyphs; alpha is their coverage once drawn. The rows of
    // the texture before it are kept.
    private Texture Blank(int width, int height, Texture? before)
    {
        var px = new byte[width * height * 4];
        int kept = before == null ? 0 : before.Pixels.Length;
        if (before != null) before.Pixels.AsSpan().CopyTo(px);
        MemoryMarshal.Cast<byte, uint>(px.AsSpan(kept)).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        return new Texture($"{font.Name}@{PixelSize}", width, height, px);
    }

    private void PlaceUVs()
    {
        float width = Texture.Width, height = Texture.Height;
        for (int s = 0; s < Slots; s++)
        {
            ref var g = ref glyphs[s];
            g.U0 = placed[s].x / width; g.V0 = placed[s].y / height;
            g.U1 = (placed[s].x + g.Width) / width; g.V1 = (placed[s].y + g.Height) / height;
        }
        int question = SlotOf('?');
        for (int s = 0; s < Slots; s++)
            if (!present[s]) glyphs[s] = glyphs[question];
    }

    // Shelves left to right, top to bottom: the texture height the glyphs need at this width.
    private static int Pack((int x0, int y0, int x1, int y1, bool present)[] boxes, int width, int pad, (int x, int y)[]? placed)
    {
        int penX = pad, penY = pad, shelf = 0;
        for (int s = 0; s < boxes.Length; s++)
        {
            int w = boxes[s].x1 - boxes[s].x0, h = boxes[s].y1 - boxes[s].y0;
            if (penX + w + pad > width) { penX = pad; penY += shelf + pad; shelf = 0; }
            if (placed != null) placed[s] = (penX, penY);
            penX += w + pad;
            shelf = Math.Max(shelf, h);
        }
        // Rows of 16: a texture's height need not be a power of two, and doubling it was most of its size.
        return (penY + shelf + pad + 15) / 16 * 16;
    }

    private StbTrueType.stbtt_fontinfo FontOf(int slot) => borrowed[slot] ? fallback! : info;
    private float ScaleOf(int slot) => borrowed[slot] ? fallbackScale : scale;

    private static int CountSlots()
    {
        int n = 0;
        foreach (var (first, last) in Ranges) n += last - first + 1;
        return n;
    }

    private static int CodepointOf(int slot)
    {
        foreach (var (first, last) in Ranges)
        {
            if (slot <= last - first) return first + slot;
            slot -= last - first + 1;
        }
        return '?';
    }

    private static int SlotOf(int cp)
    {
        // Printable ASCII is the first range and nearly every character asked for.
        if (cp >= AsciiFirst && cp <= AsciiLast) return cp - AsciiFirst;
        int slot = 0;
        foreach (var (first, last) in Ranges)
        {
            if (cp >= first && cp <= last) return slot + cp - first;
            slot += last - first + 1;
        }
        return '?' - AsciiFirst;
    }

    /// <summary>True when the character is drawn from the fallback font.</summary>
    public bool Borrowed(char c) => Has(c) && borrowed[SlotOf(c)];

    /// <summary>True when the character has its own glyph here (not the '?' stand-in).</summary>
    public bool Has(char c)
    {
        int s = SlotOf(c);
        return (c == '?' || s != '?' - AsciiFirst) && present[s];
    }

    public ref readonly Glyph Get(char c) => ref glyphs[SlotOf(c)];

    /// <summary>Draws the glyph that shows <paramref name="c"/> into the texture if no label has shown it yet.</summary>
    public void Ensure(char c)
    {
        int s = SlotOf(c);
        if (!present[s]) s = SlotOf('?');
        if (drawn[s]) return;
        drawn[s] = true;
        ref readonly var g = ref glyphs[s];
        int w = g.Width, h = g.Height;
        if (w <= 0 || h <= 0) return;
        if (placed[s].y + h > Texture.Height)
        {
            int grown = 0;
            while (stages[grown] < placed[s].y + h) grown++;
            Texture = Blank(Texture.Width, stages[grown], Texture);
            Generation++;
            PlaceUVs();
        }
        if (coverage.Length < w * h) coverage = new byte[Math.Max(w * h, coverage.Length * 2)];
        fixed (byte* dst = coverage)
            StbTrueType.stbtt_MakeCodepointBitmap(FontOf(s), dst, w, h, w, ScaleOf(s), ScaleOf(s), CodepointOf(s));
        var px = Texture.Pixels;
        int stride = Texture.Width * 4;
        var (x, y) = placed[s];
        for (int row = 0; row < h; row++)
        {
            int o = (y + row) * stride + x * 4 + 3;
            for (int col = 0; col < w; col++) px[o + col * 4] = coverage[row * w + col];
        }
        Texture.MarkChanged();
    }

    // The font's kerning lookup is slow (a table search per pair) and labels like the timer re-lay out
    // every frame, so printable ASCII pairs are remembered once asked.
    private float[]? asciiKern;

    public float Kern(char a, char b)
    {
        // Pairs are kerned within the main font only.
        if (!Has(a) || !Has(b) || borrowed[SlotOf(a)] || borrowed[SlotOf(b)]) return 0;
        if (a < AsciiFirst || a > AsciiLast || b < AsciiFirst || b > AsciiLast)
            return StbTrueType.stbtt_GetCodepointKernAdvance(info, a, b) * Scale;
        const int n = AsciiLast - AsciiFirst + 1;
        if (asciiKern == null)
        {
            asciiKern = new float[n * n];
            Array.Fill(asciiKern, float.NaN);
        }
        int i = (a - AsciiFirst) * n + (b - AsciiFirst);
        float k = asciiKern[i];
        if (float.IsNaN(k)) asciiKern[i] = k = StbTrueType.stbtt_GetCodepointKernAdvance(info, a, b) * Scale;
        return k;
    }
}
