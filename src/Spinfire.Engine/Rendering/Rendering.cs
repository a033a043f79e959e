using System.Runtime.InteropServices;

namespace Spinfire.Engine;

/// <summary>One vertex in window pixels (origin top-left), with colour and texture coordinates. Same layout as the backend's.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public float X, Y;
    public float R, G, B, A;
    public float U, V;

    public Vertex(float x, float y, Color c, float u = 0, float v = 0)
    {
        X = x; Y = y; R = c.r; G = c.g; B = c.b; A = c.a; U = u; V = v;
    }
}

/// <summary>A rectangle in whole pixels, origin top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Where frames are drawn. The engine describes; the backend draws triangles with straight alpha blending.</summary>
public interface IRenderBackend
{
    void BeginFrame(int width, int height);
    /// <summary>Limits drawing to a rectangle (a camera's viewport); null clears the limit.</summary>
    void SetClip(PixelRect? clip);
    void FillRect(PixelRect rect, Color color);
    /// <summary>Triangles, three indices each. A null texture draws plain colour. Textures repeat when <see cref="Texture.Repeat"/>.</summary>
    void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);
    void EndFrame();
}
