/*
 * Rasterizes indexed triangles and filled rectangles into a byte buffer in memory. BeginFrame
 * comes first: it sizes and clears the buffer and opens the clip to the whole frame. DrawGeometry
 * passes each triple of indices to Triangle, which finds the covered pixels, colours them through
 * Sample and Texel when there is a texture, and hands them to Blend; FillRect goes straight to
 * Blend. The clip box is shared by both paths and is what keeps Blend inside the buffer.
 */
using System.Numerics;
using StbImageWriteSharp;

namespace Spinfire.Engine.Rendering;

/// <summary>
/// Draws frames into an RGBA8 buffer on the CPU, so tests and tools can look at what a frame shows without a window.
/// Straight alpha blending like the window's renderer; written for clarity rather than speed.
/// </summary>
public sealed class SoftwareRenderBackend : IRenderBackend
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>RGBA8, rows top to bottom.</summary>
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();
    /// <summary>Bilinear filtering; nearest texel when false.</summary>
    public bool Bilinear { get; set; } = true;
    /// <summary>
    /// Read only in BeginFrame, so a change shows from the next frame on.
    /// </summary>
    public Color ClearColor { get; set; } = Color.Black;
    public int Frames { get; private set; }

    /// <summary>
    /// Half-open box within the frame: X0 and Y0 are drawn, X1 and Y1 are not.
    /// </summary>
    private int clipX0, clipY0, clipX1, clipY1;

    public void BeginFrame(int width, int height)
    {
        // A frame of the same size reuses the array, so a reference to Pixels kept from an earlier
        // frame is overwritten.
        if (width != Width || height != Height || Pixels.Length != width * height * 4)
        {
            Width = width;
            Height = height;
            Pixels = new byte[width * height * 4];
        }
        byte r = ToByte(ClearColor.r), g = ToByte(ClearColor.g), b = ToByte(ClearColor.b), a = ToByte(ClearColor.a);
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        // Runs after Width and Height are set, because the open clip is taken from them; it also
        // drops a clip left by the last frame.
        SetClip(null);
    }

    public void SetClip(PixelRect? clip)
    {
        if (clip is { } c)
        {
            // Both ends are clamped: in a frame 100 wide, X = -10 with Width = 30 gives columns 0
            // to 19.
            clipX0 = Math.Clamp(c.X, 0, Width); clipY0 = Math.Clamp(c.Y, 0, Height);
            clipX1 = Math.Clamp(c.X + c.Width, 0, Width); clipY1 = Math.Clamp(c.Y + c.Height, 0, Height);
        }
        else { clipX0 = clipY0 = 0; clipX1 = Width; clipY1 = Height; }
    }

    public void FillRect(PixelRect rect, Color color)
    {
        // A rectangle outside the clip leaves x1 <= x0 or y1 <= y0, and the loops do not run.
        int x0 = Math.Max(rect.X, clipX0), y0 = Math.Max(rect.Y, clipY0);
        int x1 = Math.Min(rect.X + rect.Width, clipX1), y1 = Math.Min(rect.Y + rect.Height, clipY1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Blend(x, y, color.r, color.g, color.b, color.a);
    }

    public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        // One or two indices left over at the end are ignored.
        for (int t = 0; t + 2 < indices.Length; t += 3)
            Triangle(texture, vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]]);
    }

    /// <summary>
    /// Each draw has already written its pixels, so only the count is left to do.
    /// </summary>
    public void EndFrame() => Frames++;

    /// <summary>The pixel at (x, y), origin top-left.</summary>
    public Color32 GetPixel(int x, int y)
    {
        // Takes x in 0 to Width - 1 and y in 0 to Height - 1; the clip plays no part here.
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SavePng(string path)
    {
        // The full path gives even a bare file name a folder to create.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        new ImageWriter().WritePng(Pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, fs);
    }

    /// <summary>
    /// Twice the signed area of a, b and the point; with y down it is positive when the three run
    /// clockwise on screen.
    /// </summary>
    private static float Edge(in Vertex a, in Vertex b, float px, float py) => (b.X - a.X) * (py - a.Y) - (b.Y - a.Y) * (px - a.X);

    // Pixels exactly on an edge belong to one of the two triangles that share it (the top-left rule), so a
    // translucent quad does not blend its diagonal twice.
    private static bool Owns(in Vertex a, in Vertex b)
    {
        // Neighbours with the same winding walk a shared edge in opposite directions, and exactly
        // one of the two directions passes this test.
        float dx = b.X - a.X, dy = b.Y - a.Y;
        return dy < 0 || (dy == 0 && dx > 0);
    }

    private void Triangle(Texture? tex, Vertex v0, Vertex v1, Vertex v2)
    {
        float area = Edge(v0, v1, v2.X, v2.Y);
        // A flat triangle covers nothing and would divide by zero below; NaN would slip through
        // the comparisons with zero.
        if (area == 0 || float.IsNaN(area)) return;
        // Either winding is drawn: swapping whole vertices makes the area positive and keeps
        // colours and texture coordinates with their corners.
        if (area < 0) { (v1, v2) = (v2, v1); area = -area; }
        int x0 = Math.Max(clipX0, (int)MathF.Floor(MathF.Min(v0.X, MathF.Min(v1.X, v2.X))));
        // The loops include x1 and y1, hence the - 1 on the exclusive clip ends.
        int x1 = Math.Min(clipX1 - 1, (int)MathF.Ceiling(MathF.Max(v0.X, MathF.Max(v1.X, v2.X))));
        int y0 = Math.Max(clipY0, (int)MathF.Floor(MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y))));
        int y1 = Math.Min(clipY1 - 1, (int)MathF.Ceiling(MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y))));
        bool own0 = Owns(v1, v2), own1 = Owns(v2, v0), own2 = Owns(v0, v1);
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float w0 = Edge(v1, v2, px, py), w1 = Edge(v2, v0, px, py), w2 = Edge(v0, v1, px, py);
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                if ((w0 == 0 && !own0) || (w1 == 0 && !own1) || (w2 == 0 && !own2)) continue;
                // The weights now sum to 1. For corners (0,0), (4,0), (0,4) and pixel (0,0), the
                // area is 16 and 12, 2, 2 become 0.75, 0.125, 0.125.
                w0 /= area; w1 /= area; w2 /= area;
                float r = v0.R * w0 + v1.R * w1 + v2.R * w2;
                float g = v0.G * w0 + v1.G * w1 + v2.G * w2;
                float b = v0.B * w0 + v1.B * w1 + v2.B * w2;
                float a = v0.A * w0 + v1.A * w1 + v2.A * w2;
                if (tex != null)
                {
                    var s = Sample(tex, v0.U * w0 + v1.U * w1 + v2.U * w2, v0.V * w0 + v1.V * w1 + v2.V * w2);
                    r *= s.X; g *= s.Y; b *= s.Z; a *= s.W;
                }
                Blend(x, y, r, g, b, a);
            }
        }
    }

    private Vector4 Sample(Texture t, float u, float v)
    {
        if (!Bilinear)
            return Texel(t, (int)MathF.Floor(u * t.Width), (int)MathF.Floor(v * t.Height));
        // Texel centres lie at half steps: u * Width = 1.5 gives exactly texel 1, while 2.0 mixes
        // texels 1 and 2 equally.
        float fx = u * t.Width - 0.5f, fy = v * t.Height - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        var top = Vector4.Lerp(Texel(t, ix, iy), Texel(t, ix + 1, iy), ax);
        var bottom = Vector4.Lerp(Texel(t, ix, iy + 1), Texel(t, ix + 1, iy + 1), ax);
        return Vector4.Lerp(top, bottom, ay);
    }

    private static Vector4 Texel(Texture t, int x, int y)
    {
        if (t.Repeat)
        {
            // The remainder of a negative number is negative in C#, so the width is added: -1 in a
            // width of 4 becomes 3.
            x = ((x % t.Width) + t.Width) % t.Width;
            y = ((y % t.Height) + t.Height) % t.Height;
        }
        else
        {
            // Bilinear sampling asks for texel -1 at u = 0; clamping stretches the border texel
            // outwards.
            x = Math.Clamp(x, 0, t.Width - 1);
            y = Math.Clamp(y, 0, t.Height - 1);
        }
        int i = (y * t.Width + x) * 4;
        var p = t.Pixels;
        return new Vector4(p[i], p[i + 1], p[i + 2], p[i + 3]) * (1f / 255f);
    }

    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        if (a <= 0) return;
        // No bounds check here: callers must pass a pixel inside the clip box.
        int i = (y * Width + x) * 4;
        var p = Pixels;
        float keep = 1f - a;
        // Half-transparent red over black gives 0.5, stored as 128.
        p[i] = ToByte(r * a + p[i] / 255f * keep);
        p[i + 1] = ToByte(g * a + p[i + 1] / 255f * keep);
        p[i + 2] = ToByte(b * a + p[i + 2] / 255f * keep);
        // Alpha builds up instead of being weighted by itself, so an opaque pixel stays opaque.
        p[i + 3] = ToByte(a + p[i + 3] / 255f * keep);
    }

    /// <summary>
    /// Clamping after rounding keeps sums above 1 at 255 instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
