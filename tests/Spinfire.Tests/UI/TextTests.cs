/*
 * Checks the text element from measuring and wrapping through to glyph atlases and drawn pixels.
 * Label gives most tests a host with a font, a recording backend and one label on a canvas; the
 * test then changes the label, runs frames, and reads its counters, the recorded vertices or the
 * atlas pixels. Labels of one font and size share an atlas, so tests about atlas contents depend
 * on which texts and sizes were shown before. The allocation test swaps in a backend that does
 * nothing, and the last test renders to real pixels.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Runs no frame itself, so the caller can still change the label before it is first drawn. The
    /// caller owns the returned host and has to dispose it, hence the using line at the top of each
    /// test.
    /// </summary>
    private static (TestHost t, RecordingBackend rec, Text text) Label(string s, Vector2 size)
    {
        var t = TestHost.Empty();
        Scene2D.InstallFont(t);
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        var canvas = UiKit.Canvas();
        var el = UiKit.Element(canvas.Transform, "Label", Vector2.Zero, size);
        var text = el.GameObject.AddComponent<Text>();
        text.text = s;
        text.fontSize = 32;
        return (t, rec, text);
    }

    /// <summary>
    /// The box is set to the measured width plus extra: 2 more keeps one line, 12 less wraps to
    /// two. The measured width must therefore be close to the real one and not just large enough.
    /// </summary>
    [Theory]
    [InlineData(2f, 1)]
    [InlineData(-12f, 2)]
    public void APreferredWidthFitsTheTextOnOneLine(float extra, int lines)
    {
        var (t, _, text) = Label("Click the back button to return", new Vector2(100, 200));
        using var _t = t;
        float w = text.preferredWidth;
        // The box is only 100 wide at this point, so a value in this range also shows that the
        // measurement is not limited by the current box.
        Assert.InRange(w, 300f, 700f);
        text.GetComponent<RectTransform>()!.sizeDelta = new Vector2(w + extra, 200);
        t.Host.RunFrames(2);
        Assert.Equal(lines, text.LineCount);
    }

    /// <summary>
    /// The em wanted is size times scale, raised to the least em if smaller: 10 x 1.5 = 15 stays at
    /// 16, while 20 x 1.5 = 30 passes it. In the 1.26 row the box allows 32 x 1.26 = 40.3, so 40 is
    /// drawn and not 48.
    /// </summary>
    public static TheoryData<float, float, float, int, int> Scaled => new()
    {
        // font size, box width in widths of the text at its laid-out size, interface scale, least em, drawn em (canvas scale 1)
        { 32, 3, 1.5f, 16, 48 },      // room to spare: the whole scale
        { 32, 1.26f, 1.5f, 16, 40 },  // a tight box holds it back, at the largest size that fits
        { 32, 0.5f, 1.5f, 16, 32 },   // never below the laid-out size, even where that does not fit
        { 10, 3, 1f, 16, 16 },        // small text is raised to the least size
        { 10, 3, 1.5f, 16, 16 },      // which the scale grows only past the least size
        { 20, 3, 1.5f, 16, 30 },
        { 10, 3, 1f, 0, 10 },         // a canvas without a least size keeps its own
    };

    [Theory]
    [MemberData(nameof(Scaled))]
    public void TextGrowsWithTheInterfaceScaleAsFarAsItsBoxHoldsItAndNeverBelowTheLeastSize(float size, float room, float scale, int least, int drawn)
    {
        var (t, _, text) = Label("SETTINGS", new Vector2(100, 200));
        using var _t = t;
        text.fontSize = size;
        text.GameObject.GetComponentInParent<Canvas>()!.smallestText = least;
        t.Host.RunFrames(1);
        // The measured width belongs to PixelSize, which the least em may have raised, so it is
        // brought back to the laid-out size: text of size 10 drawn at 16 has its width multiplied
        // by 10 / 16. The scale under test is set only afterwards, so it does not enter this
        // width.
        float width = text.preferredWidth * size / text.PixelSize;
        text.GetComponent<RectTransform>()!.sizeDelta = new Vector2(width * room, 200);
        t.Runtime.UI.TextScale = scale;
        t.Host.RunFrames(2);
        Assert.Equal(drawn, text.PixelSize);
        Assert.Equal(drawn, text.DrawnEm, 3);
        // In the row with half a width of room the text cannot fit, so overflow is checked only
        // from one full width up.
        if (room >= 1) Assert.Equal(Vector2.Zero, text.Overflow());
    }

    [Fact]
    public void GlyphsAreRebuiltOnlyWhenTheTextOrItsLookChanges()
    {
        var (t, rec, text) = Label("Score 10", new Vector2(400, 100));
        using var _ = t;
        var atlas = Font.Default!;
        t.Host.RunFrames(3);
        Assert.Equal(1, text.RebuildCount);
        Assert.Equal(7 * 4, rec.Draws.Single().Vertices.Length); // the space has no quad

        // A plain literal would be the same interned object as the text already set, and would not
        // show that contents are compared rather than references.
        text.text = string.Concat("Score ", "10"); // equal text in a new string
        var before = rec.Draws.Single().Vertices[0];
        text.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(50, 0); // moving is not a change of look
        t.Host.RunFrames(2);
        Assert.Equal(1, text.RebuildCount);
        Assert.Equal(before.X + 50, rec.Draws.Single().Vertices[0].X, 3);

        (Action change, string what)[] changes =
        {
            (() => text.text = "Score 11", "text"),
            (() => text.color = Color.Black, "colour"),
            (() => text.fontSize = 40, "size"),
            (() => text.GetComponent<RectTransform>()!.sizeDelta = new Vector2(300, 100), "rect"),
            (() => text.alignment = TextAnchor.UpperLeft, "alignment"),
            (() => { text.outlineWidth = 2; text.outlineColor = Color.Black; }, "outline"),
            (() => t.Runtime.SetScreenSize(1920, 1080), "canvas scale"),
        };
        // Starts from the one build already made and goes up before each comparison, so every
        // change must add exactly one. The changes pile up on the same label, and the outline
        // entry sets two properties yet still counts once, as both come before the next frame.
        int expected = 1;
        foreach (var (change, what) in changes)
        {
            change();
            t.Host.RunFrames(2);
            Assert.True(++expected == text.RebuildCount, $"a change of {what} should rebuild once");
        }
        // The local named atlas holds the default Font, which none of the changes may replace.
        Assert.Same(atlas, Font.Default);
    }

    // A timer's labels: seconds gaining a digit, hundredths going from "5" to "25"; with and without an outline.
    public static TheoryData<string[], float> Growing => new()
    {
        { new[] { "9", "10", "99", "100" }, 0f },
        { new[] { "9", "10", "99", "100" }, 2f },
        { new[] { "0.5", "9.99", "10.25", "100.25" }, 2f },
    };

    /// <summary>
    /// Going from "9" to "100" triples the characters, yet the rebuild must fit in the arrays the
    /// label already has. Any allocation on this thread during the loop, by the label or by the
    /// frame around it, fails the test.
    /// </summary>
    [Theory, MemberData(nameof(Growing))]
    public void ALabelGrowingByAFewCharactersInPlayKeepsItsArrays(string[] texts, float outline)
    {
        var (t, _, text) = Label(texts[0], new Vector2(400, 100));
        using var _t = t;
        t.Host.Backend = new NullBackend();
        // The outline is set before the first frame, so it belongs to the first build and adds no
        // rebuild of its own.
        text.outlineWidth = outline;
        text.outlineColor = Color.Black;
        // Every digit already in the glyph atlas, as a level's other labels would have them.
        var digits = UiKit.Element(text.Transform.Parent!, "Digits", new Vector2(0, 200), new Vector2(400, 100)).GameObject.AddComponent<Text>();
        digits.text = "0123456789.";
        digits.fontSize = text.fontSize;
        t.Host.RunFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in texts)
        {
            text.text = s;
            t.Host.RunFrames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The first is the text it was made with.
        Assert.Equal(texts.Length, text.RebuildCount);
    }

    /// <summary>
    /// Takes every call and does nothing, so that recorded draws cannot add to the bytes being
    /// measured.
    /// </summary>
    private sealed class NullBackend : IRenderBackend
    {
        public void BeginFrame(int width, int height) { }
        public void EndFrame() { }
        public void FillRect(PixelRect rect, Color color) { }
        public void SetClip(PixelRect? clip) { }
        public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) { }
    }

    [Fact]
    public void ALabelSetFromABufferKeepsItsOwnCopyAndRebuildsOnlyOnAChange()
    {
        var (t, rec, text) = Label("Score 10", new Vector2(400, 100));
        using var _ = t;
        t.Host.RunFrames(2);
        // Copied out so that it can be compared with a later frame at the end of the test.
        var first = rec.Draws.Single().Vertices.ToArray();
        var buffer = "Score 10".ToCharArray();
        // The buffer holds the same characters as the label, so this must not count as a change.
        text.SetText(buffer);
        t.Host.RunFrames(2);
        Assert.Equal(1, text.RebuildCount);

        buffer[7] = '1';
        text.SetText(buffer);
        // Written after SetText but before the next frame: a label that still read the buffer
        // while building would show "Score 19" instead of "Score 11".
        buffer[7] = '9'; // the caller's buffer is free again at once
        t.Host.RunFrames(2);
        Assert.Equal(2, text.RebuildCount);
        Assert.Equal("Score 11", text.text);

        text.text = "Score 10";
        t.Host.RunFrames(2);
        Assert.Equal(3, text.RebuildCount);
        // Going back to the first text must give the same vertices, so nothing of the text shown
        // in between may remain.
        Assert.Equal(first, rec.Draws.Single().Vertices.ToArray());
    }

    /// <summary>
    /// PlaceCount must rise by one for the first showing, the move, the rotation and the new text,
    /// however many frames follow each of them.
    /// </summary>
    [Fact]
    public void GlyphsArePlacedInWindowPixelsOnlyWhenTheLabelOrItsFrameChanges()
    {
        var (t, rec, text) = Label("AB", new Vector2(400, 100));
        using var _ = t;
        t.Host.RunFrames(3);
        Assert.Equal(1, text.PlaceCount);
        var layout = text.GetComponent<RectTransform>()!;
        layout.anchoredPosition = new Vector2(30, 0);
        t.Host.RunFrames(2);
        Assert.Equal(2, text.PlaceCount);
        text.Transform.LocalRotation = 10;
        t.Host.RunFrames(1);
        Assert.Equal(3, text.PlaceCount);
        text.text = "ABC";
        t.Host.RunFrames(2);
        Assert.Equal(4, text.PlaceCount);
        // What is drawn follows the last frame: the label moved by 30 pixels, so its quads did too.
        Assert.Equal(3 * 4, rec.Draws.Single().Vertices.Length);
    }

    [Fact]
    public void AnAtlasMadeAheadIsTheOneALabelOfItsSizeDrawsWith()
    {
        var (t, rec, text) = Label("AB", new Vector2(400, 100));
        using var __ = t;
        t.Host.RunFrames(1);
        // Atlases are kept by pixel size, so the font size is multiplied by the canvas scale and
        // rounded. The scale is read after a frame has run.
        int size = (int)MathF.Round(40 * text.canvasScale);
        var font = Font.Default!;
        // Made on this thread, the usual way, from a font of its own.
        var usual = Font.Load(Scene2D.FontFile).Atlas(size);
        // Asks repeatedly until the answer is true, for up to 60 seconds. The label takes size 40
        // only after that, so its first frame at this size finds the atlas ready.
        Assert.True(SpinWait.SpinUntil(() => font.BakeAhead(size), TimeSpan.FromSeconds(60)));
        text.fontSize = 40;
        t.Host.RunFrames(1);
        var atlas = font.Atlas(size);
        Assert.True(font.BakeAhead(size));
        Assert.Equal((usual.Texture.Width, usual.Texture.Height), (atlas.Texture.Width, atlas.Texture.Height));
        foreach (var c in "AB?")
            Assert.Equal(usual.Get(c), atlas.Get(c));
        Assert.Contains(rec.Draws, d => d.Texture == atlas.Texture);
        var a = atlas.Get('A');
        // U0 and V0 are fractions of the texture, so multiplying by its width and height gives the
        // glyph's first pixel.
        int x0 = (int)MathF.Round(a.U0 * atlas.Texture.Width), y0 = (int)MathF.Round(a.V0 * atlas.Texture.Height);
        // Index i walks the glyph's box row by row: in a box 10 wide, i = 23 is row 2, column 3.
        // Each pixel has four bytes, and a fourth byte above 0 somewhere shows that the letter was
        // drawn and not just given a place.
        Assert.Contains(Enumerable.Range(0, a.Width * a.Height), i => atlas.Texture.Pixels[((y0 + i / a.Width) * atlas.Texture.Width + x0 + i % a.Width) * 4 + 3] > 0);
    }

    [Theory]
    [InlineData("level-1", 1280, 720)]
    [InlineData("level-18", 1600, 900)]
    [InlineData("level-48", 800, 450)]
    public void ALevelBuiltAheadHasEveryAtlasItsFirstFrameShowsBegunOnWorkers(string level, int width, int height)
    {
        using var t = TestHost.Game();
        // The window size comes first because pixel sizes follow the canvas scale; baking before
        // this call would prepare atlases for other sizes.
        t.Runtime.SetScreenSize(width, height);
        var font = Font.Default!;
        Font.BakeAheadFor(t.Runtime.Content.BuildDry(level));
        // Read after baking ahead and before loading, so a rise can only come from loading the
        // level and drawing its first frames.
        int made = font.MadeWhenAsked;
        t.Host.LoadScene(level);
        t.Host.Backend = new RecordingBackend();
        t.Host.RunFrames(2);
        Assert.Equal(made, font.MadeWhenAsked);
    }

    [Fact]
    public void AGlyphIsDrawnIntoTheAtlasTheFirstTimeALabelShowsIt()
    {
        var (t, _, text) = Label("AB", new Vector2(400, 100));
        using var __ = t;
        t.Host.RunFrames(1);
        var atlas = Font.Default!.Atlas(text.PixelSize);
        // Adds up the fourth byte of each pixel in the glyph's box; 0 means nothing is drawn
        // there. It looks the glyph up through Get, so the zero for 'Z' below also shows that a
        // lookup alone does not draw it.
        int Coverage(char c)
        {
            ref readonly var g = ref atlas.Get(c);
            var tex = atlas.Texture;
            int x0 = (int)MathF.Round(g.U0 * tex.Width), y0 = (int)MathF.Round(g.V0 * tex.Height), sum = 0;
            for (int y = 0; y < g.Height; y++)
                for (int x = 0; x < g.Width; x++) sum += tex.Pixels[((y0 + y) * tex.Width + x0 + x) * 4 + 3];
            return sum;
        }
        Assert.True(Coverage('A') > 0);
        Assert.Equal(0, Coverage('Z'));
        int version = atlas.Texture.Version;

        // The same new letter twice: the second one must not count as another change to the
        // texture.
        text.text = "ZZ";
        t.Host.RunFrames(2);
        Assert.True(Coverage('Z') > 0);
        Assert.Equal(version + 1, atlas.Texture.Version); // one new glyph, one change to upload
        // A character without a glyph shows the '?' stand-in, drawn as such.
        text.text = "\u4e2d";
        t.Host.RunFrames(1);
        Assert.True(Coverage('?') > 0);
    }

    [Fact]
    public void AnAtlasGrowsRowsForAccentsOnlyWhenALabelShowsOneAndKeepsWhatItDrew()
    {
        var (t, rec, text) = Label("Ab", new Vector2(800, 100));
        using var _ = t;
        // A size of its own: the atlas is shared by every label of the font at that size.
        text.fontSize = 41;
        t.Host.RunFrames(1);
        var atlas = Font.Default!.Atlas(text.PixelSize);
        var heights = new List<int> { atlas.Texture.Height };
        // Each text adds one accented or joined character to the one before, and each must make
        // the atlas taller.
        foreach (var shown in new[] { "Ab\u00e9", "Ab\u00e9\u0152" })
        {
            text.text = shown;
            t.Host.RunFrames(1);
            heights.Add(atlas.Texture.Height);
            // Fetched again in each round, and the place of 'A' worked out anew, because V0 is a
            // fraction of a height that has just changed.
            var tex = atlas.Texture;
            ref readonly var a = ref atlas.Get('A');
            int x0 = (int)MathF.Round(a.U0 * tex.Width), y0 = (int)MathF.Round(a.V0 * tex.Height), sum = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++) sum += tex.Pixels[((y0 + y) * tex.Width + x0 + x) * 4 + 3];
            Assert.True(sum > 0, $"'A' was lost when the atlas grew for '{shown}'");
            // The label was laid out again against the grown texture: each quad samples its glyph's rows.
            var draw = rec.Draws.Last(d => d.Texture == tex);
            for (int i = 0; i < shown.Length; i++)
                Assert.Equal(atlas.Get(shown[i]).V0, draw.Vertices[i * 4].V);
        }
        Assert.True(heights[0] < heights[1] && heights[1] < heights[2], string.Join(" < ", heights));
    }

    public static TheoryData<string, float, int> Wraps => new()
    {
        { "short", 400, 1 },
        { "one\ntwo\nthree", 400, 3 },
        { "the quick brown fox jumps over the lazy dog", 200, 5 }, // the quick | brown fox | jumps | over the | lazy dog
        { "Supercalifragilistic", 100, 4 }, // a word wider than the box is cut
    };

    /// <summary>
    /// The three short words have width to spare, so their lines come from the newlines alone; the
    /// rows at 200 and 100 wrap by width.
    /// </summary>
    [Theory, MemberData(nameof(Wraps))]
    public void LinesBreakAtNewlinesAndWrapToTheRectWidth(string s, float width, int lines)
    {
        var (t, rec, text) = Label(s, new Vector2(width, 400));
        using var _ = t;
        t.Host.RunFrames(1);
        Assert.Equal(lines, text.LineCount);
        var v = rec.Draws.Single().Vertices;
        var rect = text.GetComponent<RectTransform>()!.ScreenRect;
        // Allows one pixel of slack on each side. Only x is checked, so text may be taller than
        // its box here.
        Assert.All(v, x => Assert.InRange(x.X, rect.x - 1, rect.xMax + 1));
    }

    [Fact]
    public void TextShowsOnScreenWithItsOutlineBeneath()
    {
        using var t = TestHost.Empty();
        Scene2D.InstallFont(t);
        var sw = new SoftwareRenderBackend();
        t.Host.Backend = sw;
        var canvas = UiKit.Canvas();
        var el = UiKit.Element(canvas.Transform, "Title", Vector2.Zero, new Vector2(600, 120));
        var text = el.GameObject.AddComponent<Text>();
        text.text = "HELLO é?ñ";
        text.fontSize = 64;
        text.color = new Color(1, 1, 0);
        text.outlineColor = new Color(1, 0, 0);
        text.outlineWidth = 3;
        t.Host.RunFrames(1);

        int yellow = 0, red = 0, outside = 0;
        var r = el.ScreenRect;
        for (int y = 0; y < sw.Height; y++)
            for (int x = 0; x < sw.Width; x++)
            {
                var p = sw.GetPixel(x, y);
                // Fill and outline both have full red, so testing red and green finds either of
                // them, and blue is left out.
                bool lit = p.r > 0 || p.g > 0;
                if (!lit) continue;
                if (!r.Contains(new Vector2(x, y))) outside++;
                // Blended edge pixels may fall into neither group, but they have already been
                // checked against the box above.
                if (p.r > 240 && p.g > 240) yellow++;
                else if (p.r > 240 && p.g < 20) red++;
            }
        Assert.Equal(0, outside);
        Assert.True(yellow > 500, $"{yellow} yellow pixels");
        Assert.True(red > 500, $"{red} outline pixels");
    }
}
