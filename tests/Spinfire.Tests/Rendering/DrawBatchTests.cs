using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Rendering;

/// <summary>How a frame's pieces become backend calls: joined by texture where order allows, hidden ones left out.</summary>
public class DrawBatchTests
{
    private const int W = 640, H = 480;

    /// <summary>A backend that draws every piece whole (as SDL's software renderer must).</summary>
    private sealed class WholeOnly(IRenderBackend? inner = null) : IRenderBackend
    {
        public readonly IRenderBackend Inner = inner ?? new RecordingBackend();
        public void BeginFrame(int width, int height) => Inner.BeginFrame(width, height);
        public void SetClip(PixelRect? clip) => Inner.SetClip(clip);
        public void FillRect(PixelRect rect, Color color) => Inner.FillRect(rect, color);
        public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => Inner.DrawGeometry(texture, vertices, indices);
        public void EndFrame() { }
        public bool SplitsByClip => false;
    }

    private static readonly Texture A = Texture.Solid("a", Color.White), B = Texture.Solid("b", Color.White);

    private static void Square(DrawBatch batch, Texture tex, float x, float y, float size, float alpha = 1)
        => batch.Quad(tex, new Vector2(x, y), new Vector2(x + size, y), new Vector2(x + size, y + size), new Vector2(x, y + size),
            new Color(1, 1, 1, alpha), 0, 0, 1, 1);

    private static RecordingBackend Draw(Action<DrawBatch> pieces, IRenderBackend? backend = null)
    {
        var rec = new RecordingBackend();
        var be = backend ?? rec;
        be.BeginFrame(W, H);
        var batch = new DrawBatch();
        batch.Begin(be, W, H);
        pieces(batch);
        batch.Flush();
        return backend is WholeOnly { Inner: RecordingBackend w } ? w : rec;
    }

    public static TheoryData<string, (char tex, float x, float y)[], string> Orders => new()
    {
        // Squares 50 px wide, in draw order; the calls they make, as texture and quad count.
        { "apart: each texture in one call", new[] { ('a', 0f, 0f), ('b', 100f, 0f), ('a', 200f, 0f), ('b', 300f, 0f) }, "a2 b2" },
        { "over the one between: keeps its place", new[] { ('a', 0f, 0f), ('b', 20f, 20f), ('a', 40f, 40f) }, "a1 b1 a1" },
        { "only what it meets holds it back", new[] { ('a', 0f, 0f), ('b', 20f, 20f), ('a', 300f, 300f) }, "a2 b1" },
        { "within a pixel counts as meeting", new[] { ('a', 0f, 0f), ('b', 50.5f, 0f), ('a', 101f, 0f) }, "a1 b1 a1" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void PiecesJoinAnEarlierCallOfTheirTextureOnlyWhenNothingBetweenMeetsThem(string name, (char tex, float x, float y)[] squares, string calls)
    {
        // See-through, so nothing hides anything and only the order decides.
        var rec = Draw(b => { foreach (var (t, x, y) in squares) Square(b, t == 'a' ? A : B, x, y, 50, 0.5f); });
        Assert.True(calls == string.Join(" ", rec.Draws.Select(d => d.Texture!.Name + d.Indices.Length / 6)), name);
    }

    public static TheoryData<string, float, float, float, float, int> Covers => new()
    {
        // under: x and size; over: size and alpha; how many of the two are drawn
        { "whole squares under an opaque piece: left out", 32, 64, 160, 1f, 1 },
        { "under a see-through piece: drawn", 32, 64, 160, 0.99f, 2 },
        { "reaching past the opaque piece: drawn whole", 32, 160, 160, 1f, 2 },
        { "inside it but not by whole squares: drawn", 8, 16, 30, 1f, 2 },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void APieceHiddenByALaterOpaqueOneIsLeftOut(string name, float underX, float underSize, float overSize, float overAlpha, int drawn)
    {
        var rec = Draw(b =>
        {
            Square(b, A, underX, underX, underSize);
            Square(b, B, 0, 0, overSize, overAlpha);
        });
        Assert.True(drawn == rec.Draws.Count, $"{name}: {rec.Draws.Count} drawn");
        Assert.Equal("b", rec.Draws[^1].Texture!.Name);
    }

    [Fact]
    public void ALargePictureHalfUnderOpaqueRockIsDrawnClippedToWhatShows()
    {
        void Frame(DrawBatch b)
        {
            Square(b, A, 0, 0, 480);
            // Rock over the left half: a polygon filled by its own two triangles.
            int first = b.Reserve(B, 4, 6);
            b.AddVertex(0, 0, Color.White, 0, 0);
            b.AddVertex(240, 0, Color.White, 1, 0);
            b.AddVertex(240, 480, Color.White, 1, 1);
            b.AddVertex(0, 480, Color.White, 0, 1);
            b.AddQuadIndices(first);
            b.MarkOpaquePolygon();
        }
        var rec = Draw(Frame);
        var back = Assert.Single(rec.Draws, d => d.Texture == A);
        Assert.Equal(new PixelRect(240, 0, 240, 480), back.Clip);
        // The picture itself is the whole quad: the clip alone decides what of it is painted.
        Assert.Equal(new[] { 0f, 480f }, back.Vertices.Select(v => v.X).Distinct().Order());

        var whole = Draw(Frame, new WholeOnly());
        Assert.Null(Assert.Single(whole.Draws, d => d.Texture == A).Clip);
    }

    [Fact]
    public void AnOutlineItsTrianglesDoNotFillHidesNothing()
    {
        var rec = Draw(b =>
        {
            Square(b, A, 0, 0, 480);
            // Four corners but only one of the two triangles: half the outline is not painted.
            int first = b.Reserve(B, 4, 3);
            b.AddVertex(0, 0, Color.White, 0, 0);
            b.AddVertex(240, 0, Color.White, 1, 0);
            b.AddVertex(240, 480, Color.White, 1, 1);
            b.AddVertex(0, 480, Color.White, 0, 1);
            b.AddTriangle(first, first + 1, first + 2);
            b.MarkOpaquePolygon();
        });
        Assert.Null(Assert.Single(rec.Draws, d => d.Texture == A).Clip);
    }

    // A picture whose corners are see-through (a rounded slot): only its middle hides what lies under it.
    private static Texture Rounded()
    {
        const int n = 128, r = 20;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int dx = Math.Max(0, Math.Max(r - x, x - (n - 1 - r))), dy = Math.Max(0, Math.Max(r - y, y - (n - 1 - r)));
                int i = (y * n + x) * 4;
                px[i] = 200; px[i + 1] = 40; px[i + 2] = 90;
                px[i + 3] = (byte)(dx * dx + dy * dy <= r * r ? 255 : 0);
            }
        return new Texture("slot", n, n, px);
    }

    private static Texture Gradient()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int i = 0; i < n * n; i++)
        {
            px[i * 4] = (byte)(i % n * 4); px[i * 4 + 1] = (byte)(i / n * 4); px[i * 4 + 2] = (byte)(i * 7); px[i * 4 + 3] = 255;
        }
        return new Texture("sky", n, n, px);
    }

    [Fact]
    public void ABackdropUnderAGridOfRoundedSlotsIsDrawnAsTheRectanglesThatShowAndLooksTheSame()
    {
        var sky = Gradient();
        var slot = Rounded();
        void Frame(DrawBatch b)
        {
            Square(b, sky, 0, 0, W);
            // Two rows of five, as the level select lays its slots out: each square of their ragged corners would
            // cost a rectangle of its own.
            for (int row = 0; row < 2; row++)
                for (int col = 0; col < 5; col++) Square(b, slot, 10 + col * 126, 40 + row * 220, 116);
        }
        var rec = Draw(Frame);
        var parts = rec.Draws.Where(d => d.Texture == sky).ToList();
        Assert.InRange(parts.Count, 2, 24);
        Assert.All(parts, p => Assert.NotNull(p.Clip));
        // The parts do not overlap, so their areas add up to what is painted of the sky: less than the window by at
        // least most of the slots' solid middles.
        double painted = parts.Sum(p => Math.Max(0, Math.Min(p.Clip!.Value.X + p.Clip.Value.Width, W) - Math.Max(p.Clip.Value.X, 0))
            * (double)Math.Max(0, Math.Min(p.Clip.Value.Y + p.Clip.Value.Height, H) - Math.Max(p.Clip.Value.Y, 0)));
        Assert.True(painted <= W * H - 10 * 64 * 64, $"the sky paints {painted} of {W * H} pixels");

        var split = new SoftwareRenderBackend();
        var whole = new SoftwareRenderBackend();
        Draw(Frame, split);
        Draw(Frame, new WholeOnly(whole));
        Assert.Equal(whole.Pixels, split.Pixels);
    }
}
