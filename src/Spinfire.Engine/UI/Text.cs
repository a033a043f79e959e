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

    /// <summary>Window pixels per em at which the text is baked.</summary>
    internal int PixelSize => Math.Max(1, (int)MathF.Round(fontSize * canvasScale));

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

    /// <summary>How many times the glyph quads were moved to window pixels.</summary>
    internal int PlaceCount { get; private set; }

    /// <summary>The text's width on one line in reference pixels, for a backing that fits it.</summary>
    public float preferredWidth
    {
        get
        {
            Localize();
            var f = font ?? Font.Default;
            if (f == null || Chars.IsEmpty) return 0;
            var laidOutWith = atlas;
            atlas = f.Atlas((int)MathF.Round(fontSize));
            float w = Measure(0, Chars.Length);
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
        if (builtChars.Length < now.Length) builtChars = new char[Math.Max(now.Length, 2 * builtChars.Length)];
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
    /// its widest line and the height of its lines, in reference pixels.
    /// </summary>
    public Vector2 PreferredSize(float width)
    {
        Localize();
        var f = font ?? Font.Default;
        if (f == null || Chars.IsEmpty) return Vector2.Zero;
        var laidOutWith = atlas;
        atlas = f.Atlas((int)MathF.Round(fontSize));
        BreakLines(measured, width);
        float w = 0;
        var s = Chars;
        foreach (var line in measured)
        {
            int end = line.End;
            while (end > line.Start && (s[end - 1] == ' ' || s[end - 1] == '\r')) end--;
            w = MathF.Max(w, Measure(line.Start, end));
        }
        var size = new Vector2(w, measured.Count * atlas.LineHeight);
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
        if (f == null || string.IsNullOrEmpty(text)) return Vector2.Zero;
        var laidOutWith = atlas;
        atlas = f.Atlas(PixelSize);
        BreakLines(measured, rect.width);
        float widest = 0;
        foreach (var line in measured)
        {
            int end = line.End;
            while (end > line.Start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
            widest = MathF.Max(widest, Measure(line.Start, end));
        }
        // A word wider than the box is cut in two by the line breaking, so it is measured whole.
        for (int i = 0, start = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ' ' && text[i] != '\n') continue;
            widest = MathF.Max(widest, Measure(start, i));
            start = i + 1;
        }
        // The last line ends at its ink, not at the gap below it.
        float height = (measured.Count - 1) * atlas.LineHeight + atlas.Ascent - atlas.Descent;
        var over = new Vector2(MathF.Max(0, widest - rect.width), MathF.Max(0, height - rect.height));
        atlas = laidOutWith;
        return over;
    }

    /// <summary>The pixel height of the font's em as this label is drawn, in window pixels.</summary>
    public int DrawnPixelSize => PixelSize;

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
        if (quads.Length < need) quads = new Vertex[need];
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
