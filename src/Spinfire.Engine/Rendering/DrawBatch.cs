using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>
/// Gathers a whole frame's triangles and fills, then hands them to the backend in as few calls as the picture allows.
/// Two passes over the frame before anything is drawn:
/// - back to front from the last piece: what an opaque piece drawn later covers in whole squares of
///   <see cref="Cell"/> pixels is left out of what is drawn before it (a sky under rock, a panel under its picture);
/// - in order: a piece joins an earlier call of its own texture and clip when nothing drawn between them meets it,
///   so pieces that do not touch need not alternate textures call by call.
/// Every pixel is painted by the same pieces in the same order as before, so the frame looks the same.
/// The buffers only grow, so a steady frame allocates nothing.
/// </summary>
internal sealed class DrawBatch
{
    /// <summary>Side in window pixels of the squares the occlusion pass judges.</summary>
    internal const int Cell = 16;

    private enum Shape : byte
    {
        Triangles,
        /// <summary>One unturned quad: four vertices, top-left first, going round.</summary>
        Rect,
        /// <summary>A polygon's outline, vertices in order, filled by its triangles.</summary>
        Polygon,
    }

    private struct Segment
    {
        public Texture? Texture;
        public int V0, VN, I0, IN;
        // What the piece can paint: its vertices' bounds within its clip.
        public float X0, Y0, X1, Y1;
        public PixelRect Clip;
        public bool Clipped;
        public bool IsFill;
        public PixelRect FillRect;
        public Color FillColor;
        public Shape Shape;
        public bool Opaque;
        /// <summary>Opaque only where its texture's squares are (<see cref="Texture.OpaqueTiles"/>), not all over.</summary>
        public bool OpaqueByTiles;
        public bool Dropped;
        public int NextInBatch;
        // Drawn as these pieces instead (each clipped to a part of it), kept after the frame's own.
        public int FirstPart, PartCount;
    }

    private struct Batch
    {
        public Texture? Texture;
        public bool IsFill;
        public PixelRect Clip;
        public bool Clipped;
        public float X0, Y0, X1, Y1;
        public int First, Last, Count;
    }

    private Vertex[] vertices = new Vertex[4096];
    private int[] indices = new int[8192];
    private int vertexCount, indexCount;
    private Segment[] segments = new Segment[256];
    private int segmentCount, extraCount;
    private bool open;
    private Batch[] batches = new Batch[64];
    private int batchCount;
    private Vertex[] outVertices = new Vertex[4096];
    private int[] outIndices = new int[8192];
    // Occlusion squares of this frame: covered where the stamp is the frame's.
    private int[] covered = Array.Empty<int>();
    private int stamp;
    private int cols, rows;
    private int width, height;
    private PixelRect clip;
    private bool clipped;
    private IRenderBackend? backend;

    /// <summary>Backend calls of the last flushed frame: geometry calls plus filled rectangles.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Window area the pieces left out by the occlusion pass would have painted, last frame.</summary>
    public double HiddenArea { get; private set; }

    public void Begin(IRenderBackend b, int width, int height)
    {
        backend = b;
        this.width = width;
        this.height = height;
        vertexCount = indexCount = segmentCount = extraCount = 0;
        open = false;
        clipped = false;
        DrawCalls = 0;
    }

    public void SetClip(PixelRect? c)
    {
        Close();
        clipped = c.HasValue;
        if (c is { } r) clip = new PixelRect(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
    }

    public void FillRect(PixelRect r, Color c)
    {
        // Straight alpha blending: a colour with no alpha leaves every pixel as it was.
        if (c.a <= 0f) return;
        Close();
        ref var s = ref NewSegment(null);
        s.IsFill = true;
        s.FillRect = r;
        s.FillColor = c;
        s.Shape = Shape.Rect;
        s.Opaque = c.a >= 1f;
        s.X0 = r.X; s.Y0 = r.Y; s.X1 = r.X + r.Width; s.Y1 = r.Y + r.Height;
        ClipBounds(ref s);
        segmentCount++;
    }

    /// <summary>Room for <paramref name="vcount"/> vertices and <paramref name="icount"/> indices drawn with <paramref name="tex"/>; returns the first vertex's index.</summary>
    public int Reserve(Texture? tex, int vcount, int icount)
    {
        Close();
        NewSegment(tex);
        open = true;
        if (vertexCount + vcount > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + vcount));
        if (indexCount + icount > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + icount));
        return vertexCount;
    }

    /// <summary>The piece just added is a polygon's outline (vertices in order) that paints every pixel inside it opaque.</summary>
    public void MarkOpaquePolygon()
    {
        if (!open) return;
        ref var s = ref segments[segmentCount];
        s.Shape = Shape.Polygon;
        s.Opaque = true;
    }

    public void AddVertex(in Vertex v) => vertices[vertexCount++] = v;

    public void AddVertex(float x, float y, Color c, float u, float v)
    {
        ref var d = ref vertices[vertexCount++];
        d.X = x; d.Y = y; d.R = c.r; d.G = c.g; d.B = c.b; d.A = c.a; d.U = u; d.V = v;
    }

    public void AddVertex(Vector2 p, Color c, float u, float v) => AddVertex(p.X, p.Y, c, u, v);

    public void AddIndex(int i) => indices[indexCount++] = i;

    public void AddTriangle(int a, int b, int c)
    {
        indices[indexCount++] = a; indices[indexCount++] = b; indices[indexCount++] = c;
    }

    /// <summary>Two triangles over four vertices given in order around the quad.</summary>
    public void AddQuadIndices(int first)
    {
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first, first + 2, first + 3);
    }

    /// <summary>Quads already in window pixels, four vertices each in order around the quad.</summary>
    public void AddQuads(Texture? tex, ReadOnlySpan<Vertex> quadVertices)
    {
        int n = quadVertices.Length;
        int first = Reserve(tex, n, n / 4 * 6);
        quadVertices.CopyTo(vertices.AsSpan(vertexCount));
        vertexCount += n;
        for (int q = 0; q < n; q += 4) AddQuadIndices(first + q);
    }

    /// <summary>A textured quad from four screen corners (top-left, top-right, bottom-right, bottom-left).</summary>
    public void Quad(Texture? tex, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color c, float u0, float v0, float u1, float v1)
    {
        // Invisible (a faded-out shade, a hidden highlight): nothing to paint.
        if (c.a <= 0f) return;
        int b = Reserve(tex, 4, 6);
        AddVertex(tl, c, u0, v0);
        AddVertex(tr, c, u1, v0);
        AddVertex(br, c, u1, v1);
        AddVertex(bl, c, u0, v1);
        AddQuadIndices(b);
        if (tl.Y == tr.Y && bl.Y == br.Y && tl.X == bl.X && tr.X == br.X && tl.X < tr.X && tl.Y < bl.Y)
        {
            ref var s = ref segments[segmentCount];
            s.Shape = Shape.Rect;
            if (c.a >= 1f)
            {
                s.Opaque = tex == null || tex.IsOpaque;
                // A picture with see-through parts (rounded corners) still hides what lies under its solid middle;
                // weighed only where the quad is large enough to cover a square.
                if (!s.Opaque && !tex!.Repeat && br.X - tl.X >= Cell && br.Y - tl.Y >= Cell && u0 >= 0 && u1 <= 1 && v0 >= 0 && v1 <= 1
                    && u0 < u1 && v0 < v1 && tex.OpaqueTiles != null)
                    s.Opaque = s.OpaqueByTiles = true;
            }
        }
    }

    /// <summary>Draws the frame gathered since <see cref="Begin"/>.</summary>
    public void Flush()
    {
        Close();
        if (backend == null) return;
        Occlude();
        FormBatches();
        Emit();
        vertexCount = indexCount = segmentCount = extraCount = 0;
    }

    private ref Segment NewSegment(Texture? tex)
    {
        if (segmentCount == segments.Length) Array.Resize(ref segments, segments.Length * 2);
        ref var s = ref segments[segmentCount];
        s = default;
        s.Texture = tex;
        s.V0 = vertexCount;
        s.I0 = indexCount;
        s.Clip = clip;
        s.Clipped = clipped;
        return ref s;
    }

    // Ends the open piece: its counts and bounds; one with no triangles is forgotten.
    private void Close()
    {
        if (!open) return;
        open = false;
        ref var s = ref segments[segmentCount];
        s.VN = vertexCount - s.V0;
        s.IN = indexCount - s.I0;
        if (s.IN <= 0 || s.VN <= 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = s.V0, end = s.V0 + s.VN; i < end; i++)
        {
            ref var v = ref vertices[i];
            if (v.X < x0) x0 = v.X;
            if (v.X > x1) x1 = v.X;
            if (v.Y < y0) y0 = v.Y;
            if (v.Y > y1) y1 = v.Y;
        }
        s.X0 = x0; s.Y0 = y0; s.X1 = x1; s.Y1 = y1;
        ClipBounds(ref s);
        segmentCount++;
    }

    private void ClipBounds(ref Segment s)
    {
        float cx0 = 0, cy0 = 0, cx1 = width, cy1 = height;
        if (s.Clipped)
        {
            cx0 = MathF.Max(cx0, s.Clip.X); cy0 = MathF.Max(cy0, s.Clip.Y);
            cx1 = MathF.Min(cx1, s.Clip.X + s.Clip.Width); cy1 = MathF.Min(cy1, s.Clip.Y + s.Clip.Height);
        }
        s.X0 = MathF.Max(s.X0, cx0); s.Y0 = MathF.Max(s.Y0, cy0);
        s.X1 = MathF.Min(s.X1, cx1); s.Y1 = MathF.Min(s.Y1, cy1);
        // Nothing of it is inside the window and its clip: it paints nothing.
        if (s.X1 <= s.X0 || s.Y1 <= s.Y0) s.Dropped = true;
    }

    // ---- Occlusion: from the last piece back to the first, the squares opaque pieces cover so far hide what lies under them.

    private void Occlude()
    {
        HiddenArea = 0;
        int c = (width + Cell - 1) / Cell, r = (height + Cell - 1) / Cell;
        if (c * r > covered.Length) { covered = new int[c * r]; stamp = 0; }
        cols = c;
        rows = r;
        if (++stamp == int.MaxValue) { Array.Clear(covered); stamp = 1; }
        bool any = false;
        for (int i = segmentCount - 1; i >= 0; i--)
        {
            if (segments[i].Dropped) continue;
            if (any) Hide(i);
            // Hiding may have grown the list of pieces: the reference is taken again.
            ref var s = ref segments[i];
            if (!s.Dropped && s.Opaque) any |= Cover(in s);
        }
    }

    // Squares a pixel range touches: pixel p is painted when its centre p + 0.5 lies inside.
    private void CellRange(float x0, float y0, float x1, float y1, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        cx0 = Math.Max(0, (int)MathF.Floor(x0) / Cell);
        cy0 = Math.Max(0, (int)MathF.Floor(y0) / Cell);
        cx1 = Math.Min(cols - 1, ((int)MathF.Ceiling(x1) - 1) / Cell);
        cy1 = Math.Min(rows - 1, ((int)MathF.Ceiling(y1) - 1) / Cell);
    }

    private void Hide(int index)
    {
        ref var s = ref segments[index];
        CellRange(s.X0, s.Y0, s.X1, s.Y1, out int cx0, out int cy0, out int cx1, out int cy1);
        bool all = true, some = false;
        int hidden = 0;
        for (int y = cy0; y <= cy1; y++)
            for (int x = cx0; x <= cx1; x++)
            {
                if (covered[y * cols + x] == stamp) { some = true; hidden++; }
                else all = false;
            }
        if (!some) return;
        if (all)
        {
            s.Dropped = true;
            HiddenArea += (s.X1 - s.X0) * (s.Y1 - s.Y0);
            return;
        }
        float area = (s.X1 - s.X0) * (s.Y1 - s.Y0);
        // Parts cost calls: worth it for a large picture a sixteenth or more of which is hidden.
        if (s.Shape == Shape.Rect && !s.IsFill && area >= MinSplitArea && hidden * (float)(Cell * Cell) * MinHiddenShare >= area && backend!.SplitsByClip) Split(index, cx0, cy0, cx1, cy1);
    }

    // One over the least share of a piece its parts must leave out to be drawn as parts.
    private const int MinHiddenShare = 16;

    // Each part costs a call of its own: only a large picture (a sky, a backdrop) is worth it.
    private const float MinSplitArea = 256 * 256;

    // Rectangles drawn of one piece, at most this many; beyond that it is drawn whole.
    private const int MaxParts = 24;
    private readonly PixelRect[] parts = new PixelRect[MaxParts];
    private readonly int[] runA = new int[MaxParts], runB = new int[MaxParts];
    private readonly int[] openA = new int[MaxParts], openB = new int[MaxParts], openTop = new int[MaxParts];

    // The covered squares the parts leave out are taken as a few large rectangles of them, largest first: the ragged
    // edges of what covers (the see-through corners of a grid of slots) would each cost parts of their own, so they
    // are drawn over again instead, which costs area but never changes a pixel.
    private const int MaxHoles = 16, MinHoleSquares = 16;
    private readonly (int X0, int Y0, int X1, int Y1)[] holes = new (int, int, int, int)[MaxHoles];
    // Per square of the piece: 0 while covered and not yet in a hole, -1 where uncovered, else its hole's number + 1.
    private int[] hole = Array.Empty<int>();
    private int[] heights = Array.Empty<int>(), stack = Array.Empty<int>();

    // The piece drawn again once per uncovered rectangle, clipped to it: a clip leaves every pixel inside it exactly as
    // the whole piece paints it (splitting the geometry would not: a rasterizer rounds each triangle's texture places).
    private void Split(int index, int cx0, int cy0, int cx1, int cy1)
    {
        int w = cx1 - cx0 + 1, h = cy1 - cy0 + 1;
        if (hole.Length < w * h) hole = new int[Math.Max(w * h, cols * rows)];
        if (heights.Length < w + 1) { heights = new int[Math.Max(w + 1, cols + 1)]; stack = new int[heights.Length + 1]; }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                hole[y * w + x] = covered[(y + cy0) * cols + x + cx0] == stamp ? 0 : -1;
        int count = 0;
        while (count < MaxHoles && LargestFree(w, h, out var r) && (r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1) >= MinHoleSquares)
        {
            holes[count++] = r;
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int x = r.X0; x <= r.X1; x++) hole[y * w + x] = count;
        }
        ref var s = ref segments[index];
        double area = (s.X1 - s.X0) * (double)(s.Y1 - s.Y0);
        // Fewer holes mean fewer parts; the smallest go first until the parts fit.
        for (int k = count; k > 0; k--)
        {
            int n = Parts(k, w, h, cx0, cy0);
            if (n < 0) continue;
            // Fewer holes only hide less: when these hide too little to pay for their calls, the piece stays whole.
            if (HiddenBy(n, in s) * MinHiddenShare < area) return;
            UseParts(index, n);
            return;
        }
    }

    // The largest rectangle of squares covered and in no hole yet (in the piece's squares); false when there is none.
    private bool LargestFree(int w, int h, out (int X0, int Y0, int X1, int Y1) best)
    {
        best = default;
        int bestArea = 0;
        Array.Clear(heights, 0, w);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) heights[x] = hole[y * w + x] == 0 ? heights[x] + 1 : 0;
            // Largest rectangle under the row's histogram: a stack of rising heights.
            int top = 0;
            for (int x = 0; x <= w; x++)
            {
                int hx = x < w ? heights[x] : 0;
                while (top > 0 && heights[stack[top - 1]] >= hx)
                {
                    int ht = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    int a = ht * (x - left);
                    if (a > bestArea) { bestArea = a; best = (left, y - ht + 1, x - 1, y); }
                }
                if (x < w) stack[top++] = x;
            }
        }
        return bestArea > 0;
    }

    // Fills parts with rectangles of the piece's squares outside the first k holes; -1 when they would be more than MaxParts.
    private int Parts(int k, int w, int h, int cx0, int cy0)
    {
        int n = 0, live = 0;
        for (int y = 0; y <= h; y++)
        {
            // This row's runs of drawn squares (none past the last row, which closes what is open).
            int runs = 0;
            if (y < h)
                for (int x = 0; x < w; x++)
                {
                    int v = hole[y * w + x];
                    if (v > 0 && v <= k) continue;
                    if (runs > 0 && runB[runs - 1] == x - 1) { runB[runs - 1] = x; continue; }
                    if (runs == MaxParts) return -1;
                    runA[runs] = runB[runs] = x;
                    runs++;
                }
            // A rectangle open from the rows above goes on while this row has the same run; otherwise it ends here.
            int stay = 0;
            for (int j = 0; j < live; j++)
            {
                int m = 0;
                while (m < runs && (runA[m] != openA[j] || runB[m] != openB[j])) m++;
                if (m < runs)
                {
                    runA[m] = -1;
                    openA[stay] = openA[j]; openB[stay] = openB[j]; openTop[stay] = openTop[j];
                    stay++;
                    continue;
                }
                if (n == MaxParts) return -1;
                parts[n++] = new PixelRect((openA[j] + cx0) * Cell, (openTop[j] + cy0) * Cell, (openB[j] - openA[j] + 1) * Cell, (y - openTop[j]) * Cell);
            }
            live = stay;
            for (int m = 0; m < runs; m++)
            {
                if (runA[m] < 0) continue;
                if (live == MaxParts) return -1;
                openA[live] = runA[m]; openB[live] = runB[m]; openTop[live] = y;
                live++;
            }
        }
        return n;
    }

    // The area of the piece outside the first n parts.
    private double HiddenBy(int n, in Segment s)
    {
        double kept = 0;
        for (int k = 0; k < n; k++)
        {
            var r = parts[k];
            float x0 = MathF.Max(s.X0, r.X), y0 = MathF.Max(s.Y0, r.Y);
            float x1 = MathF.Min(s.X1, r.X + r.Width), y1 = MathF.Min(s.Y1, r.Y + r.Height);
            if (x1 > x0 && y1 > y0) kept += (x1 - x0) * (double)(y1 - y0);
        }
        return (s.X1 - s.X0) * (double)(s.Y1 - s.Y0) - kept;
    }

    private void UseParts(int index, int n)
    {
        ref var s = ref segments[index];
        double before = (s.X1 - s.X0) * (double)(s.Y1 - s.Y0), kept = 0;
        if (segmentCount + extraCount + n > segments.Length) Array.Resize(ref segments, Math.Max(segments.Length * 2, segmentCount + extraCount + n));
        ref var p = ref segments[index];
        p.FirstPart = segmentCount + extraCount;
        p.PartCount = 0;
        for (int k = 0; k < n; k++)
        {
            var r = parts[k];
            ref var c = ref segments[segmentCount + extraCount];
            c = p;
            c.FirstPart = -1;
            c.PartCount = 0;
            var cl = c.Clipped ? Intersect(c.Clip, r) : r;
            c.Clip = cl;
            c.Clipped = true;
            c.X0 = MathF.Max(c.X0, cl.X); c.Y0 = MathF.Max(c.Y0, cl.Y);
            c.X1 = MathF.Min(c.X1, cl.X + cl.Width); c.Y1 = MathF.Min(c.Y1, cl.Y + cl.Height);
            if (c.X1 <= c.X0 || c.Y1 <= c.Y0) continue;
            kept += (c.X1 - c.X0) * (double)(c.Y1 - c.Y0);
            extraCount++;
            p.PartCount++;
        }
        HiddenArea += before - kept;
        if (p.PartCount == 0) p.Dropped = true;
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Marks the squares the opaque piece paints in whole; true when it marked any.
    private bool Cover(in Segment s)
    {
        // Whole squares only: the first square from the left edge on, up to the last one that ends by the right edge.
        int cx0 = Math.Max(0, (int)MathF.Ceiling(s.X0 / Cell)), cy0 = Math.Max(0, (int)MathF.Ceiling(s.Y0 / Cell));
        int cx1 = Math.Min(cols, (int)MathF.Floor(s.X1 / Cell)) - 1, cy1 = Math.Min(rows, (int)MathF.Floor(s.Y1 / Cell)) - 1;
        if (s.Shape == Shape.Polygon && !FilledWhole(in s)) return false;
        bool any = false;
        for (int y = cy0; y <= cy1; y++)
            for (int x = cx0; x <= cx1; x++)
            {
                if (s.Shape == Shape.Polygon && !Inside(in s, x * Cell, y * Cell)) continue;
                if (s.OpaqueByTiles && !SolidUnder(in s, x * Cell, y * Cell)) continue;
                covered[y * cols + x] = stamp;
                any = true;
            }
        return any;
    }

    // The texels the square shows (and the one around them a filter reads) all lie in fully opaque squares of the texture.
    private bool SolidUnder(in Segment s, float x0, float y0)
    {
        var t = s.Texture!;
        var tiles = t.OpaqueTiles;
        if (tiles == null) return false;
        ref var tl = ref vertices[s.V0];
        ref var br = ref vertices[s.V0 + 2];
        float du = (br.U - tl.U) / (br.X - tl.X) * t.Width, dv = (br.V - tl.V) / (br.Y - tl.Y) * t.Height;
        float ua = tl.U * t.Width + (x0 - tl.X) * du, ub = ua + Cell * du;
        float va = tl.V * t.Height + (y0 - tl.Y) * dv, vb = va + Cell * dv;
        int tx0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ua, ub) - 1) / Texture.TileSize);
        int tx1 = Math.Min(t.TileColumns - 1, (int)MathF.Floor(MathF.Max(ua, ub) + 1) / Texture.TileSize);
        int ty0 = Math.Max(0, (int)MathF.Floor(MathF.Min(va, vb) - 1) / Texture.TileSize);
        int ty1 = Math.Min(t.TileRows - 1, (int)MathF.Floor(MathF.Max(va, vb) + 1) / Texture.TileSize);
        for (int ty = ty0; ty <= ty1; ty++)
            for (int tx = tx0; tx <= tx1; tx++)
                if (!tiles[ty * t.TileColumns + tx]) return false;
        return true;
    }

    // The triangles fill the outline whole (their areas add up to its own), so inside the outline is painted.
    private bool FilledWhole(in Segment s)
    {
        double outline = 0, tris = 0;
        for (int i = 0, j = s.VN - 1; i < s.VN; j = i++)
        {
            ref var a = ref vertices[s.V0 + j];
            ref var b = ref vertices[s.V0 + i];
            outline += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        for (int i = s.I0; i + 2 < s.I0 + s.IN; i += 3)
        {
            ref var a = ref vertices[indices[i]];
            ref var b = ref vertices[indices[i + 1]];
            ref var c = ref vertices[indices[i + 2]];
            tris += Math.Abs(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)c.X - a.X) * ((double)b.Y - a.Y));
        }
        outline = Math.Abs(outline);
        return outline > 0 && Math.Abs(tris - outline) <= outline * 1e-4;
    }

    // The square lies inside the outline: no edge of it comes near the square's pixel centres (all half a pixel in from
    // its sides, so an edge along a side does not count), and the square's centre is inside.
    private bool Inside(in Segment s, float x0, float y0)
    {
        float cx = x0 + Cell / 2f, cy = y0 + Cell / 2f;
        float x1 = x0 + Cell - 0.25f, y1 = y0 + Cell - 0.25f;
        x0 += 0.25f;
        y0 += 0.25f;
        bool inside = false;
        for (int i = 0, j = s.VN - 1; i < s.VN; j = i++)
        {
            ref var a = ref vertices[s.V0 + i];
            ref var b = ref vertices[s.V0 + j];
            if (SegmentMeetsBox(a.X, a.Y, b.X, b.Y, x0, y0, x1, y1)) return false;
            if ((a.Y > cy) != (b.Y > cy) && cx < (b.X - a.X) * (cy - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    // Whether the segment from (ax, ay) to (bx, by) touches the closed box: clipped against its sides in turn.
    private static bool SegmentMeetsBox(float ax, float ay, float bx, float by, float x0, float y0, float x1, float y1)
    {
        float t0 = 0, t1 = 1, dx = bx - ax, dy = by - ay;
        return Edge(-dx, ax - x0, ref t0, ref t1) && Edge(dx, x1 - ax, ref t0, ref t1)
            && Edge(-dy, ay - y0, ref t0, ref t1) && Edge(dy, y1 - ay, ref t0, ref t1);
    }

    private static bool Edge(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0) return q >= 0;
        float t = q / p;
        if (p < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
        else { if (t < t0) return false; if (t < t1) t1 = t; }
        return true;
    }

    // ---- Batches: in order, each piece joins the latest earlier call of its texture and clip that nothing drawn since meets.

    // How far back a piece looks for a call to join, and how many pieces of one call it weighs before it gives up.
    private const int LookBack = 24, MaxTests = 48;

    private void FormBatches()
    {
        batchCount = 0;
        for (int i = 0; i < segmentCount; i++)
        {
            ref var s = ref segments[i];
            if (s.Dropped) continue;
            if (s.PartCount == 0) Place(i);
            else for (int k = s.FirstPart; k < s.FirstPart + s.PartCount; k++) Place(k);
        }
    }

    private void Place(int i)
    {
        ref var s = ref segments[i];
        int join = -1;
        if (!s.IsFill)
            for (int j = batchCount - 1; j >= 0 && j >= batchCount - LookBack; j--)
            {
                ref var b = ref batches[j];
                if (!b.IsFill && ReferenceEquals(b.Texture, s.Texture) && b.Clipped == s.Clipped && (!s.Clipped || b.Clip.Equals(s.Clip)))
                {
                    join = j;
                    break;
                }
                if (Meets(in b, in s)) break;
            }
        if (join < 0)
        {
            if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
            join = batchCount++;
            ref var nb = ref batches[join];
            nb = default;
            nb.Texture = s.Texture;
            nb.IsFill = s.IsFill;
            nb.Clip = s.Clip;
            nb.Clipped = s.Clipped;
            nb.X0 = s.X0; nb.Y0 = s.Y0; nb.X1 = s.X1; nb.Y1 = s.Y1;
            nb.First = i;
        }
        else
        {
            ref var b = ref batches[join];
            segments[b.Last].NextInBatch = i;
            b.X0 = MathF.Min(b.X0, s.X0); b.Y0 = MathF.Min(b.Y0, s.Y0);
            b.X1 = MathF.Max(b.X1, s.X1); b.Y1 = MathF.Max(b.Y1, s.Y1);
        }
        ref var bt = ref batches[join];
        bt.Last = i;
        bt.Count++;
        s.NextInBatch = -1;
    }

    // A pixel apart is apart: bounds that only come within a pixel of each other count as meeting.
    private static bool Overlap(float ax0, float ay0, float ax1, float ay1, float bx0, float by0, float bx1, float by1)
        => ax0 < bx1 + 1 && bx0 < ax1 + 1 && ay0 < by1 + 1 && by0 < ay1 + 1;

    private bool Meets(in Batch b, in Segment s)
    {
        if (!Overlap(b.X0, b.Y0, b.X1, b.Y1, s.X0, s.Y0, s.X1, s.Y1)) return false;
        if (b.Count > MaxTests) return true;
        for (int k = b.First; k >= 0; k = segments[k].NextInBatch)
        {
            ref var o = ref segments[k];
            if (Overlap(o.X0, o.Y0, o.X1, o.Y1, s.X0, s.Y0, s.X1, s.Y1)) return true;
        }
        return false;
    }

    private void Emit()
    {
        var be = backend!;
        bool setClipped = false;
        PixelRect setClip = default;
        bool first = true;
        for (int j = 0; j < batchCount; j++)
        {
            ref var b = ref batches[j];
            if (first || b.Clipped != setClipped || (b.Clipped && !b.Clip.Equals(setClip)))
            {
                be.SetClip(b.Clipped ? b.Clip : null);
                setClipped = b.Clipped;
                setClip = b.Clip;
                first = false;
            }
            if (b.IsFill)
            {
                ref var f = ref segments[b.First];
                be.FillRect(f.FillRect, f.FillColor);
                DrawCalls++;
                continue;
            }
            int vn = 0, inn = 0;
            for (int k = b.First; k >= 0; k = segments[k].NextInBatch) { vn += segments[k].VN; inn += segments[k].IN; }
            if (outVertices.Length < vn) outVertices = new Vertex[Math.Max(outVertices.Length * 2, vn)];
            if (outIndices.Length < inn) outIndices = new int[Math.Max(outIndices.Length * 2, inn)];
            int vo = 0, io = 0;
            for (int k = b.First; k >= 0; k = segments[k].NextInBatch)
            {
                ref var s = ref segments[k];
                Array.Copy(vertices, s.V0, outVertices, vo, s.VN);
                int shift = vo - s.V0;
                for (int i = 0; i < s.IN; i++) outIndices[io + i] = indices[s.I0 + i] + shift;
                vo += s.VN;
                io += s.IN;
            }
            be.DrawGeometry(b.Texture, new ReadOnlySpan<Vertex>(outVertices, 0, vo), new ReadOnlySpan<int>(outIndices, 0, io));
            DrawCalls++;
        }
        if (setClipped) be.SetClip(null);
    }
}
