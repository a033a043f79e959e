/*
 * Draws a sprite, or a plain coloured rectangle when there is none, into the rectangle the layout
 * pass left in the base class. Populate picks one of three paths: a single stretched quad, a
 * nine-part grid whose borders keep their thickness, or repeated tiles. Each ends in the inherited
 * Quad, which applies the frame matrix and drops empty quads. Rectangle, frame and canvasScale
 * must therefore be current before Populate runs.
 */
using System.Numerics;

namespace Spinfire.Engine.UI;

public sealed class Image : Graphic
{
    private Sprite? spriteValue;

    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            spriteValue = value;
            // Prefetch does nothing while the element is off or outside a scene; a sprite assigned
            // then is picked up by PrefetchTextures, which the base OnEnable calls.
            Prefetch(value?.Texture);
        }
    }

    internal override void PrefetchTextures() => Prefetch(spriteValue?.Texture);
    public ImageType type { get; set; } = ImageType.Simple;
    /// <summary>Content name of <see cref="type"/> ("type" names the component in content files).</summary>
    public ImageType imageType { get => type; set => type = value; }
    public bool preserveAspect { get; set; }

    /// <summary>
    /// Upper limit on quads for one tiled image; above it Tiled stretches a single quad.
    /// </summary>
    private const int MaxTiles = 4096;

    internal override void Populate(DrawBatch batch)
    {
        var c = DrawColor;
        if (c.a <= 0) return;
        var r = rect;
        var s = sprite;
        if (s == null)
        {
            Quad(batch, null, r.x, r.y, r.xMax, r.yMax, c, 0, 0, 1, 1);
            return;
        }
        var tex = s.Texture;
        var reg = s.Region;
        float u0 = reg.x / tex.Width, u1 = reg.xMax / tex.Width, v0 = reg.y / tex.Height, v1 = reg.yMax / tex.Height;
        var border = s.Border;
        // Sliced without any border falls through to the single quad, where preserveAspect
        // applies; the sliced and tiled paths ignore it.
        if (type == ImageType.Sliced && (border.X > 0 || border.Y > 0 || border.Z > 0 || border.W > 0))
            Sliced(batch, tex, reg, c);
        else if (type == ImageType.Tiled && reg.width > 0 && reg.height > 0)
            Tiled(batch, tex, reg, c, u0, v0, u1, v1);
        else
        {
            if (preserveAspect && reg.width > 0 && reg.height > 0) r = Fit(r, reg.width / reg.height);
            Quad(batch, tex, r.x, r.y, r.xMax, r.yMax, c, u0, v0, u1, v1);
        }
    }

    // Shrinks to the sprite's aspect; the pivot (the frame's origin) keeps its place in the rectangle.
    private static Rect Fit(Rect r, float aspect)
    {
        if (r.width <= 0 || r.height <= 0) return r;
        float w = r.width, h = r.height;
        // Only the side that is too long shrinks: 200x100 at aspect 1 becomes 100x100, and with a
        // centred pivot x goes from -100 to -50.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        float px = r.width > 0 ? -r.x / r.width : 0.5f, py = r.height > 0 ? -r.y / r.height : 0.5f;
        return new Rect(-px * w, -py * h, w, h);
    }

    private void Sliced(DrawBatch batch, Texture tex, Rect reg, Color c)
    {
        var r = rect;
        var b = sprite!.Border; // left, bottom, right, top in texture pixels
        float s = canvasScale;
        // Borders scale with the canvas but not with the rectangle, so corners keep their size
        // when the element is stretched.
        float left = b.X * s, right = b.Z * s, top = b.W * s, bottom = b.Y * s;
        // A rectangle smaller than its borders squeezes them rather than overlapping.
        if (left + right > r.width && left + right > 0) { float k = r.width / (left + right); left *= k; right *= k; }
        if (top + bottom > r.height && top + bottom > 0) { float k = r.height / (top + bottom); top *= k; bottom *= k; }
        Span<float> xs = stackalloc float[] { r.x, r.x + left, r.xMax - right, r.xMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + top, r.yMax - bottom, r.yMax };
        Span<float> us = stackalloc float[] { reg.x / tex.Width, (reg.x + b.X) / tex.Width, (reg.xMax - b.Z) / tex.Width, reg.xMax / tex.Width };
        // Rows run top to bottom, so the top border (W) comes first and the bottom one (Y) is
        // taken off the far edge.
        Span<float> vs = stackalloc float[] { reg.y / tex.Height, (reg.y + b.W) / tex.Height, (reg.yMax - b.Y) / tex.Height, reg.yMax / tex.Height };
        bool hollow = HollowCentre(tex, reg, b);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                if (!(hollow && i == 1 && j == 1)) Quad(batch, tex, xs[i], ys[j], xs[i + 1], ys[j + 1], c, us[i], vs[j], us[i + 1], vs[j + 1]);
    }

    /// <summary>
    /// Cached answer of HollowCentre with the texture, version, region and border it was worked out
    /// for; a new input that affects the answer must join the comparison.
    /// </summary>
    private Texture? hollowTexture;
    private int hollowVersion = -1;
    private Rect hollowRegion;
    private Vector4 hollowBorder;
    private bool hollow;

    // A frame whose middle is clear (a slot's outline) paints nothing there: that quad, often most of the
    // frame's area, is left out. Looked at again only when the picture changes.
    private bool HollowCentre(Texture tex, Rect reg, Vector4 b)
    {
        // Returns before touching the cache, so the centre is drawn until the picture is decoded
        // and is examined afterwards.
        if (!tex.IsDecoded) return false;
        if (!ReferenceEquals(tex, hollowTexture) || tex.Version != hollowVersion || reg.x != hollowRegion.x || reg.y != hollowRegion.y
            || reg.width != hollowRegion.width || reg.height != hollowRegion.height || b != hollowBorder)
        {
            hollowTexture = tex;
            hollowVersion = tex.Version;
            hollowRegion = reg;
            hollowBorder = b;
            // Start is truncated and end rounded up, so partly covered pixels are tested too.
            hollow = tex.IsClear((int)(reg.x + b.X), (int)(reg.y + b.W), (int)MathF.Ceiling(reg.xMax - b.Z), (int)MathF.Ceiling(reg.yMax - b.Y));
        }
        return hollow;
    }

    // Whole tiles from the bottom-left corner; the last column and row are cut, not squashed.
    private void Tiled(DrawBatch batch, Texture tex, Rect reg, Color c, float u0, float v0, float u1, float v1)
    {
        var r = rect;
        float tw = reg.width * canvasScale, th = reg.height * canvasScale;
        if (tw <= 0 || th <= 0) return;
        int cols = (int)MathF.Ceiling(r.width / tw), rows = (int)MathF.Ceiling(r.height / th);
        // The product is taken as long because two large int counts could overflow and slip under
        // the limit.
        if ((long)cols * rows > MaxTiles) { Quad(batch, tex, r.x, r.y, r.xMax, r.yMax, c, u0, v0, u1, v1); return; }
        for (int j = 0; j < rows; j++)
        {
            float yb = r.yMax - j * th, yt = MathF.Max(r.y, yb - th);
            float fy = (yb - yt) / th;
            for (int i = 0; i < cols; i++)
            {
                float xl = r.x + i * tw, xr = MathF.Min(r.xMax, xl + tw);
                // Fraction of the tile that is visible: width 120 with 50-wide tiles gives three
                // columns, the last 20 wide with fx 0.4.
                float fx = (xr - xl) / tw;
                // A cut row keeps the tile's lower part, since v1 stays fixed and the upper edge
                // moves down.
                Quad(batch, tex, xl, yt, xr, yb, c, u0, v1 - (v1 - v0) * fy, u0 + (u1 - u0) * fx, v1);
            }
        }
    }
}
