namespace Spinfire.Bench;

/// <summary>
/// Counts the pixels a frame paints: every fill and triangle clipped to the clip rectangle and the window,
/// overlaps counted as often as they are painted. A software rasterizer's time follows this figure.
/// </summary>
internal sealed class AreaBackend : IRenderBackend
{
    private int width, height;
    private PixelRect? clip;
    public double Painted;
    public long Calls;
    /// <summary>With --detail: the area painted per texture name (fills by colour), to find what paints most.</summary>
    public Dictionary<string, double>? ByName;

    private void Tally(string name, double before)
    {
        if (ByName == null) return;
        ByName[name] = ByName.GetValueOrDefault(name) + Painted - before;
    }

    public void BeginFrame(int width, int height)
    {
        this.width = width;
        this.height = height;
        clip = null;
    }

    public void SetClip(PixelRect? clip) => this.clip = clip;

    public void FillRect(PixelRect rect, Color color)
    {
        Calls++;
        Bounds(out float x0, out float y0, out float x1, out float y1);
        float w = MathF.Min(x1, rect.X + rect.Width) - MathF.Max(x0, rect.X);
        float h = MathF.Min(y1, rect.Y + rect.Height) - MathF.Max(y0, rect.Y);
        double before = Painted;
        if (w > 0 && h > 0) Painted += w * h;
        if (ByName != null) Tally("fill " + color, before);
    }

    public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        Calls++;
        // As the window's backend does when it uploads a texture: its pixels are decoded.
        if (texture != null && !texture.IsDecoded) _ = texture.Pixels;
        Bounds(out float x0, out float y0, out float x1, out float y1);
        double before = Painted;
        Span<(float X, float Y)> a = stackalloc (float, float)[16];
        Span<(float X, float Y)> b = stackalloc (float, float)[16];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            a[0] = (vertices[indices[i]].X, vertices[indices[i]].Y);
            a[1] = (vertices[indices[i + 1]].X, vertices[indices[i + 1]].Y);
            a[2] = (vertices[indices[i + 2]].X, vertices[indices[i + 2]].Y);
            int n = 3;
            n = Clip(a, n, b, 0, x0, +1);
            n = Clip(b, n, a, 0, x1, -1);
            n = Clip(a, n, b, 1, y0, +1);
            n = Clip(b, n, a, 1, y1, -1);
            Painted += Area(a, n);
        }
        if (ByName != null) Tally(texture == null ? "untextured" : $"{texture.Name} {texture.Width}x{texture.Height}", before);
    }

    public void EndFrame() { }

    private void Bounds(out float x0, out float y0, out float x1, out float y1)
    {
        x0 = 0; y0 = 0; x1 = width; y1 = height;
        if (clip is { } c)
        {
            x0 = MathF.Max(x0, c.X); y0 = MathF.Max(y0, c.Y);
            x1 = MathF.Min(x1, c.X + c.Width); y1 = MathF.Min(y1, c.Y + c.Height);
        }
    }

    // One side of the rectangle: keeps the part of the polygon where sign * (coordinate - edge) >= 0.
    private static int Clip(Span<(float X, float Y)> from, int n, Span<(float X, float Y)> to, int axis, float edge, int sign)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % n];
            float dp = sign * ((axis == 0 ? p.X : p.Y) - edge), dq = sign * ((axis == 0 ? q.X : q.Y) - edge);
            if (dp >= 0) to[m++] = p;
            if ((dp >= 0) != (dq >= 0))
            {
                float t = dp / (dp - dq);
                to[m++] = (p.X + (q.X - p.X) * t, p.Y + (q.Y - p.Y) * t);
            }
        }
        return m;
    }

    private static double Area(Span<(float X, float Y)> p, int n)
    {
        double s = 0;
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            s += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return Math.Abs(s) / 2;
    }
}
