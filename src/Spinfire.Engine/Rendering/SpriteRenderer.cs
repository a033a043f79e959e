using System.Numerics;

namespace Spinfire.Engine.Rendering;

public sealed class SpriteRenderer : Renderer
{
    private Sprite? spriteValue;

    public Sprite? sprite
    {
        get => spriteValue;
        set { spriteValue = value; Prefetch(value?.Texture); }
    }
    public Color color { get; set; } = Color.White;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    // Corners in world space: top-left, top-right, bottom-right, bottom-left of the picture.
    private Vector2 c0, c1, c2, c3;

    internal override Texture? BatchTexture => spriteValue?.Texture;

    internal override void PrefetchTextures() => Prefetch(spriteValue?.Texture);

    internal override bool GetBounds(out Vector2 min, out Vector2 max)
    {
        var s = sprite;
        if (s == null || color.a <= 0) { min = max = default; return false; }
        var size = s.WorldSize;
        float left = -s.Pivot.X * size.X, right = left + size.X;
        float bottom = -s.Pivot.Y * size.Y, top = bottom + size.Y;
        // Flipping mirrors about the pivot, so a flipped sprite stays on its object.
        if (flipX) (left, right) = (-left, -right);
        if (flipY) (bottom, top) = (-bottom, -top);
        var m = Transform.WorldMatrix;
        c0 = Vector2.Transform(new Vector2(left, top), m);
        c1 = Vector2.Transform(new Vector2(right, top), m);
        c2 = Vector2.Transform(new Vector2(right, bottom), m);
        c3 = Vector2.Transform(new Vector2(left, bottom), m);
        min = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        max = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        return true;
    }

    /// <summary>After <see cref="GetBounds"/>: the picture is opaque and, unturned, covers the whole viewport.</summary>
    internal bool CoversOpaque(in CameraView view)
    {
        var t = sprite?.Texture;
        if (t == null || color.a < 1f || !t.IsOpaque) return false;
        Vector2 a = view.ToScreen(c0), b = view.ToScreen(c1), c = view.ToScreen(c2), d = view.ToScreen(c3);
        // Screen y runs down: top-left, top-right, bottom-right, bottom-left of an unturned picture.
        if (a.Y != b.Y || c.Y != d.Y || a.X != d.X || b.X != c.X) return false;
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, d.Y), y1 = MathF.Max(a.Y, d.Y);
        var v = view.Viewport;
        return x0 <= v.X && y0 <= v.Y && x1 >= v.X + v.Width && y1 >= v.Y + v.Height;
    }

    // A large picture that is mostly clear (a layer of scattered shapes over the sky) is drawn square by square,
    // leaving out the squares where it is clear, so the rasterizer does not blend nothing over a whole window.
    private const int MinSparseSide = 256;
    private const float MaxSparseShare = 0.8f;

    internal override void Draw(DrawBatch batch, in CameraView view)
    {
        var s = sprite!;
        var t = s.Texture;
        var r = s.Region;
        Vector2 tl = view.ToScreen(c0), tr = view.ToScreen(c1), br = view.ToScreen(c2), bl = view.ToScreen(c3);
        if (t.Width >= MinSparseSide && t.Height >= MinSparseSide && r.x == 0 && r.y == 0 && r.width == t.Width && r.height == t.Height
            && color.a > 0 && t.ShownShare <= MaxSparseShare && t.ShownTiles is { } tiles)
        {
            DrawShownTiles(batch, t, tiles, tl, tr, bl);
            return;
        }
        float u0 = r.x / t.Width, u1 = r.xMax / t.Width;
        float v0 = r.y / t.Height, v1 = r.yMax / t.Height;
        batch.Quad(t, tl, tr, br, bl, color, u0, v0, u1, v1);
    }

    // One quad per run of shown squares in a row of squares; every corner is found from the picture's own corners
    // by the same sum, so quads that meet share their edge exactly.
    private void DrawShownTiles(DrawBatch batch, Texture t, bool[] tiles, Vector2 tl, Vector2 tr, Vector2 bl)
    {
        int cols = t.TileColumns, rows = t.TileRows;
        Vector2 across = tr - tl, down = bl - tl;
        var c = color;
        for (int ty = 0; ty < rows; ty++)
        {
            float v0 = ty * Texture.TileSize / (float)t.Height, v1 = Math.Min(t.Height, (ty + 1) * Texture.TileSize) / (float)t.Height;
            int tx = 0;
            while (tx < cols)
            {
                if (!tiles[ty * cols + tx]) { tx++; continue; }
                int start = tx;
                while (tx < cols && tiles[ty * cols + tx]) tx++;
                float u0 = start * Texture.TileSize / (float)t.Width, u1 = Math.Min(t.Width, tx * Texture.TileSize) / (float)t.Width;
                batch.Quad(t, tl + across * u0 + down * v0, tl + across * u1 + down * v0, tl + across * u1 + down * v1, tl + across * u0 + down * v1,
                    c, u0, v0, u1, v1);
            }
        }
    }
}
