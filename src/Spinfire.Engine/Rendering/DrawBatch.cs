using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>
/// Gathers triangles until the texture (or the clip) changes, then hands them to the backend in one call.
/// The buffers only grow, so a steady frame allocates nothing.
/// </summary>
internal sealed class DrawBatch
{
    private Vertex[] vertices = new Vertex[4096];
    private int[] indices = new int[8192];
    private int vertexCount, indexCount;
    private Texture? texture;
    private IRenderBackend? backend;

    public int DrawCalls { get; private set; }

    public void Begin(IRenderBackend b)
    {
        backend = b;
        vertexCount = indexCount = 0;
        texture = null;
        DrawCalls = 0;
    }

    public void Flush()
    {
        if (indexCount > 0 && backend != null)
        {
            backend.DrawGeometry(texture, new ReadOnlySpan<Vertex>(vertices, 0, vertexCount), new ReadOnlySpan<int>(indices, 0, indexCount));
            DrawCalls++;
        }
        vertexCount = indexCount = 0;
    }

    public void SetClip(PixelRect? clip)
    {
        Flush();
        backend!.SetClip(clip);
    }

    public void FillRect(PixelRect r, Color c)
    {
        // Straight alpha blending: a colour with no alpha leaves every pixel as it was.
        if (c.a <= 0f) return;
        Flush();
        backend!.FillRect(r, c);
        DrawCalls++;
    }

    /// <summary>Room for <paramref name="vcount"/> vertices and <paramref name="icount"/> indices drawn with <paramref name="tex"/>; returns the first vertex's index.</summary>
    public int Reserve(Texture? tex, int vcount, int icount)
    {
        if (!ReferenceEquals(tex, texture))
        {
            Flush();
            texture = tex;
        }
        if (vertexCount + vcount > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + vcount));
        if (indexCount + icount > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + icount));
        return vertexCount;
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
    }
}
