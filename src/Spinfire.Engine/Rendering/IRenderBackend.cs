namespace Spinfire.Engine.Rendering;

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

    /// <summary>
    /// A piece drawn clipped to a part of it paints that part exactly as the whole piece would, and later pieces are
    /// unaffected, so a picture mostly hidden under opaque ones may be drawn as its uncovered parts.
    /// </summary>
    bool SplitsByClip => true;

    /// <summary>
    /// A picture a coming scene shows, handed over before its first draw: a backend that keeps its own copy (a GPU
    /// texture) makes it now, so that frame only draws. The pixels are decoded already.
    /// </summary>
    void Preload(Texture texture) { }
}
