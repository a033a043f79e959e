using System.Numerics;

namespace Spinfire.Engine.UI;

/// <summary>A text label; its glyphs are rebuilt only when the text or its look changes.</summary>
public sealed class Text : Graphic
{
    public string text
    {
        get
        {
            Localize();
            if (inChars)
            {
                shownText = new string(chars, 0, charCount);
                inChars = false;
            }
            return shownText;
        }
        // A text the code gives replaces the keyed one for good: the code that set it sets it again in the new language.
        set
        {
            if (!inChars && textKey == null && ReferenceEquals(value, shownText)) return;
            shownText = value;
            textKey = null;
            inChars = false;
            textVersion++;
        }
    }
    private string shownText = "";

    /// <summary>
    /// The string-table key this label shows; the text follows the language in use. Null for a label whose text
    /// the code sets (from the tables too); setting <see cref="text"/> lets go of the key.
    /// </summary>
    public string? key
    {
        get => textKey;
        set
        {
            textKey = string.IsNullOrEmpty(value) ? null : value;
            keyVersion = -1;
            Localize();
        }
    }
    private string? textKey;
    private int keyVersion = -1;

    /// <summary>A keyed label fetches its text again once the language changed.</summary>
    private void Localize()
    {
        if (textKey == null || Runtime.CurrentOrNull is not { } rt) return;
        var s = rt.Content.Strings;
        if (s.Version == keyVersion) return;
        keyVersion = s.Version;
        // A key the tables lack is refused when the content loads; one set later by code shows as itself.
        shownText = s.Has(textKey) ? s.Get(textKey) : textKey;
        inChars = false;
        textVersion++;
    }

    /// <summary>
    /// Sets the text from characters kept in a buffer of the label's own, without making a string: for a label
    /// that changes during play. Reading <see cref="text"/> afterwards makes the string then. Lets go of the key.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        textKey = null;
        if (value.SequenceEqual(Chars)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, 2 * chars.Length)];
        value.CopyTo(chars);
        charCount = value.Length;
        inChars = true;
        textVersion++;
    }

    private char[] chars = Array.Empty<char>();
    private int charCount;
    private bool inChars;
    private int textVersion;

    private ReadOnlySpan<char> Chars => inChars ? chars.AsSpan(0, charCount) : shownText.AsSpan();
    public Font? font { get; set; }
    public float fontSize { get; set; } = 32f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color outlineColor { get; set; } = new(0, 0, 0, 0);
    public float outlineWidth { get; set; }

    private struct Line
    {
        public int Start, End;
    }

    // Glyph quads in the element's own pixels, four vertices each, outline copies first.
    private Vertex[] quads = Array.Empty<Vertex>();
    private int quadVertices;
    // The same quads in window pixels, kept while neither the quads nor the frame change.
    private Vertex[] placed = Array.Empty<Vertex>();
    private Matrix3x2 placedFrame;
    private bool placedValid;
    private readonly List<Line> lines = new();
    private FontAtlas? atlas;

    // The text the quads were laid out for, as characters, so a label set from a buffer is compared without a string.
    private char[] builtChars = Array.Empty<char>();
    private int builtCount = -1;
    private int builtVersion = -1;
    private FontAtlas? builtAtlas;
    private int builtGeneration;
    private Rect builtRect;
    private TextAnchor builtAlignment;
    private Color builtColor, builtOutline;
    private float builtOutlineWidth;

    /// <summary>How many times the glyph quads were laid out.</summary>
    internal int RebuildCount { get; private set; }
    internal int LineCount => lines.Count;

    /// <summary>
    /// Window pixels per em at which the text is baked: its laid-out size, raised to the interface's smallest text,
    /// and grown by the interface scale as far as the text still fits its box.
    /// </summary>
    internal int PixelSize
    {
        get
        {
            var (least, wanted) = Sizes();
            if (wanted == least) return least;
            if (fitVersion == textVersion && ReferenceEquals(fitFont, font) && fitLeast == least && fitWanted == wanted && fitWidth == rect.width && fitHeight == rect.height)
                return fitSize;
            fitSize = Fit(least, wanted);
            fitVersion = textVersion; fitFont = font; fitLeast = least; fitWanted = wanted; fitWidth = rect.width; fitHeight = rect.height;
            return fitSize;
        }
    }

    // The fitted size and what it was worked out for: a label that does not change is not measured again.
    private int fitSize, fitVersion = -1, fitLeast, fitWanted;
    private float fitWidth, fitHeight;
    private Font? fitFont;

    /// <summary>The smallest size the label is drawn at (its own, or the interface's least) and the size the scale asks for.</summary>
    private (int least, int wanted) Sizes()
    {
        float px = fontSize * canvasScale;
        var ui = Runtime.CurrentOrNull?.UI;
        int least = Math.Max(Math.Max(1, (int)MathF.Round(px)), smallestText);
        int wanted = Math.Max(least, (int)MathF.Round(px * (ui?.TextScale ?? 1f)));
        return (least, wanted);
    }

    /// <summary>How much larger than <see cref="fontSize"/> at the canvas's scale the label is drawn when its box does not hold it back.</summary>
    private float Growth()
    {
        float px = fontSize * canvasScale;
        return px > 0 ? Sizes().wanted / px : 1f;
    }

    /// <summary>The largest size from <paramref name="least"/> to <paramref name="wanted"/> at which the text fits its box.</summary>
    private int Fit(int least, int wanted)
    {
        var f = font ?? Font.Default;
        if (f == null || Chars.IsEmpty) return wanted;
        // Glyph advances and line heights grow in proportion to the size, so one atlas measures every size.
        var laidOutWith = atlas;
        atlas = f.Atlas(least);
        int size;
        if (FitsAt(wanted, least)) size = wanted;
        else
        {
            int lo = least, hi = wanted;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) / 2;
                if (FitsAt(mid, least)) lo = mid; else hi = mid;
            }
            size = lo;
        }
        atlas = laidOutWith;
        return size;
    }

    /// <summary>True when the text drawn at <paramref name="size"/> stays inside the box; measured with the atlas of <paramref name="measuredAt"/>.</summary>
    private bool FitsAt(int size, int measuredAt)
    {
        float k = size / (float)measuredAt;
        var extent = Extent(rect.width / k) * k;
        return extent.X <= rect.width + 0.5f && extent.Y <= rect.height + 0.5f;
    }

    /// <summary>
    /// The ink block of the text broken at <paramref name="width"/> with the current atlas: its widest line or word
    /// (a word wider than the box is cut, so it counts whole) and the height down to the last line's foot.
    /// </summary>
    private Vector2 Extent(float width)
    {
        BreakLines(measured, width);
        var s = Chars;
        float widest = 0;
        foreach (var line in measured)
        {
            int end = line.End;
            while (end > line.Start && (s[end - 1] == ' ' || s[end - 1] == '\r')) end--;
            widest = MathF.Max(widest, Measure(line.Start, end));
        }
        for (int i = 0, start = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != ' ' && s[i] != '\n') continue;
            widest = MathF.Max(widest, Measure(start, i));
            start = i + 1;
        }
        // The last line ends at its ink, not at the gap below it.
        float height = (measured.Count - 1) * atlas!.LineHeight + atlas.Ascent - atlas.Descent;
        return new Vector2(widest, height);
    }

    internal override void Populate(DrawBatch batch)
    {
        Localize();
        var f = font ?? Font.Default;
        if (f == null || Chars.IsEmpty) return;
        var a = f.Atlas(PixelSize);
        var c = DrawColor;
        var oc = outlineColor * tint;
        float ow = outlineWidth > 0 && outlineColor.a > 0 ? outlineWidth * canvasScale : 0;
        if (!ReferenceEquals(a, builtAtlas) || a.Generation != builtGeneration || !SameBuiltText() || !SameRect(rect, builtRect)
            || alignment != builtAlignment || c != builtColor || oc != builtOutline || ow != builtOutlineWidth)
        {
            atlas = a;
            int generation = a.Generation;
            Rebuild(c, oc, ow);
            // A glyph of this text grew the atlas: the quads laid out before it point at the old rows.
            if (a.Generation != generation) Rebuild(c, oc, ow);
            builtGeneration = a.Generation;
            KeepBuiltText();
            builtAtlas = a; builtRect = rect; builtAlignment = alignment;
            builtColor = c; builtOutline = oc; builtOutlineWidth = ow;
            placedValid = false;
        }
        if (quadVertices == 0) return;

        var m = frame;
        // Unscaled, unrotated labels land on whole pixels so the glyphs stay crisp.
        if (m.M11 == 1 && m.M22 == 1 && m.M12 == 0 && m.M21 == 0) { m.M31 = MathF.Round(m.M31); m.M32 = MathF.Round(m.M32); }
        if (!placedValid || m != placedFrame) Place(m);
        batch.AddQuads(a.Texture, new ReadOnlySpan<Vertex>(placed, 0, quadVertices));
    }

    private void Place(in Matrix3x2 m)
    {
        if (placed.Length < quadVertices) placed = new Vertex[quads.Length];
        for (int i = 0; i < quadVertices; i++)
        {
            var v = quads[i];
            var p = Vector2.Transform(new Vector2(v.X, v.Y), m);
            v.X = p.X; v.Y = p.Y;
            placed[i] = v;
        }
        placedFrame = m;
        placedValid = true;
        PlaceCount++;
    }

    /// <summary>The box round the glyphs as last drawn, in window pixels (outline included); empty when nothing was drawn.</summary>
    public Rect InkRect
    {
        get
        {
            if (!placedValid || quadVertices == 0) return default;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < quadVertices; i++)
            {
                var v = placed[i];
                x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y);
                x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>How many times the glyph quads were moved to window pixels.</summary>
    internal int PlaceCount { get; private set; }

    /// <summary>The text's width on one line in reference pixels as it is drawn (grown by the interface's scale), for a backing that fits it.</summary>
    public float preferredWidth
    {
        get
        {
            Localize();
            var f = font ?? Font.Default;
            if (f == null || Chars.IsEmpty) return 0;
            var laidOutWith = atlas;
            atlas = f.Atlas((int)MathF.Round(fontSize));
            float w = Measure(0, Chars.Length) * Growth();
            atlas = laidOutWith;
            return w;
        }
    }

    private bool SameBuiltText()
    {
        if (textVersion == builtVersion) return true;
        if (!Chars.SequenceEqual(builtChars.AsSpan(0, Math.Max(builtCount, 0))) || builtCount < 0) return false;
        builtVersion = textVersion;
        return true;
    }

    private void KeepBuiltText()
    {
        var now = Chars;
        // At least a short number's worth at once: a timer's seconds going from one digit to two must not allocate.
        if (builtChars.Length < now.Length) builtChars = new char[Math.Max(Math.Max(now.Length, 2 * builtChars.Length), 16)];
        now.CopyTo(builtChars);
        builtCount = now.Length;
        builtVersion = textVersion;
    }

    private static bool SameRect(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    private float Advance(char prev, char ch)
    {
        float adv = atlas!.Get(ch).Advance;
        return prev == '\0' ? adv : adv + atlas.Kern(prev, ch);
    }

    private float Measure(int start, int end)
    {
        float w = 0;
        char prev = '\0';
        var s = Chars;
        for (int i = start; i < end; i++)
        {
            char ch = s[i];
            if (ch == '\r') continue;
            w += Advance(prev, ch);
            prev = ch;
        }
        return w;
    }

    /// <summary>
    /// The block the text takes when laid out <paramref name="width"/> reference pixels wide (0: unbounded):
    /// its widest line and the height of its lines, in reference pixels, at the size it is drawn when its box
    /// does not hold it back.
    /// </summary>
    public Vector2 PreferredSize(float width)
    {
        Localize();
        var f = font ?? Font.Default;
        if (f == null || Chars.IsEmpty) return Vector2.Zero;
        var laidOutWith = atlas;
        atlas = f.Atlas((int)MathF.Round(fontSize));
        float k = Growth();
        BreakLines(measured, width / k);
        float w = 0;
        var s = Chars;
        foreach (var line in measured)
        {
            int end = line.End;
            while (end > line.Start && (s[end - 1] == ' ' || s[end - 1] == '\r')) end--;
            w = MathF.Max(w, Measure(line.Start, end));
        }
        var size = new Vector2(w, measured.Count * atlas.LineHeight) * k;
        atlas = laidOutWith;
        return size;
    }

    private readonly List<Line> measured = new();

    /// <summary>
    /// How far this label, laid out as it was last drawn, runs past its box, in window pixels: x for a line or a
    /// word wider than the box (a word is cut where it overflows), y for lines below its foot. Zero when it fits.
    /// </summary>
    public Vector2 Overflow()
    {
        Localize();
        var f = font ?? Font.Default;
        if (f == null || Chars.IsEmpty) return Vector2.Zero;
        var laidOutWith = atlas;
        atlas = f.Atlas(PixelSize);
        var extent = Extent(rect.width);
        atlas = laidOutWith;
        return new Vector2(MathF.Max(0, extent.X - rect.width), MathF.Max(0, extent.Y - rect.height));
    }

    /// <summary>The least em this label's canvas allows, in window pixels, as last laid out.</summary>
    public int SmallestPixels => smallestText;

    /// <summary>The em as this label is drawn, in window pixels: the baked size times the scale of its frame (a panel scaled down shrinks it).</summary>
    public float DrawnEm => PixelSize * MathF.Sqrt(frame.M21 * frame.M21 + frame.M22 * frame.M22);

    private void BreakLines() => BreakLines(lines, rect.width);

    private void BreakLines(List<Line> lines, float maxWidth)
    {
        lines.Clear();
        var s = Chars;
        int start = 0, lastSpace = -1;
        float pen = 0;
        char prev = '\0';
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch == '\n')
            {
                lines.Add(new Line { Start = start, End = i });
                start = i + 1; pen = 0; lastSpace = -1; prev = '\0';
                continue;
            }
            if (ch == '\r') continue;
            float adv = Advance(prev, ch);
            if (ch == ' ') lastSpace = i;
            else if (maxWidth > 0 && pen + adv > maxWidth && i > start)
            {
                if (lastSpace >= start)
                {
                    lines.Add(new Line { Start = start, End = lastSpace });
                    start = lastSpace + 1;
                    lastSpace = -1;
                    pen = Measure(start, i);
                    prev = start < i ? s[i - 1] : '\0';
                }
                else
                {
                    // A word wider than the box is cut where it overflows.
                    lines.Add(new Line { Start = start, End = i });
                    start = i; pen = 0; prev = '\0';
                }
                adv = Advance(prev, ch);
            }
            pen += adv;
            prev = ch;
        }
        lines.Add(new Line { Start = start, End = s.Length });
    }

    private void Rebuild(Color c, Color oc, float ow)
    {
        RebuildCount++;
        var a = atlas!;
        var text = Chars;
        BreakLines();
        int glyphs = 0;
        for (int i = 0; i < text.Length; i++)
        {
            ref readonly var g = ref a.Get(text[i]);
            if (g.Width > 0 && text[i] != '\n' && text[i] != '\r') glyphs++;
        }
        int copies = ow > 0 ? 9 : 1;
        int need = glyphs * copies * 4;
        // Room for up to seven glyphs more, so a label that grows by a character now and then (a timer reaching
        // 10 s) is not given new arrays in the middle of play.
        if (quads.Length < need) quads = new Vertex[((glyphs + 7) & ~7) * copies * 4];
        quadVertices = 0;

        var r = rect;
        float blockHeight = lines.Count * a.LineHeight;
        int vertical = (int)alignment / 3, horizontal = (int)alignment % 3;
        float top = vertical == 0 ? r.y : vertical == 1 ? r.y + (r.height - blockHeight) * 0.5f : r.yMax - blockHeight;
        for (int pass = 0; pass < copies; pass++)
        {
            var (dx, dy) = pass == copies - 1 ? (0f, 0f) : Direction(pass, ow);
            var col = pass == copies - 1 ? c : oc;
            for (int li = 0; li < lines.Count; li++)
            {
                var line = lines[li];
                int end = line.End;
                while (end > line.Start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
                float width = Measure(line.Start, end);
                float x = horizontal == 0 ? r.x : horizontal == 1 ? r.x + (r.width - width) * 0.5f : r.xMax - width;
                float baseline = MathF.Round(top + li * a.LineHeight + a.Ascent);
                float pen = MathF.Round(x);
                char prev = '\0';
                for (int i = line.Start; i < end; i++)
                {
                    char ch = text[i];
                    if (ch == '\r') continue;
                    pen += prev == '\0' ? 0 : a.Kern(prev, ch);
                    ref readonly var g = ref a.Get(ch);
                    if (g.Width > 0)
                    {
                        if (pass == copies - 1) a.Ensure(ch);
                        float x0 = MathF.Round(pen) + g.X0 + dx, y0 = baseline + g.Y0 + dy;
                        float x1 = x0 + g.Width, y1 = y0 + g.Height;
                        quads[quadVertices++] = new Vertex(x0, y0, col, g.U0, g.V0);
                        quads[quadVertices++] = new Vertex(x1, y0, col, g.U1, g.V0);
                        quads[quadVertices++] = new Vertex(x1, y1, col, g.U1, g.V1);
                        quads[quadVertices++] = new Vertex(x0, y1, col, g.U0, g.V1);
                    }
                    pen += g.Advance;
                    prev = ch;
                }
            }
        }
    }

    private static (float, float) Direction(int i, float d) => i switch
    {
        0 => (-d, 0),
        1 => (d, 0),
        2 => (0, -d),
        3 => (0, d),
        4 => (-d, -d),
        5 => (d, -d),
        6 => (-d, d),
        _ => (d, d),
    };
}
