namespace Spinfire.Tests.Rendering;

/// <summary>Keeps a copy of every backend call of the last frame.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public sealed record Geometry(Texture? Texture, Vertex[] Vertices, int[] Indices, PixelRect? Clip);

    public List<Geometry> Draws { get; } = new();
    public List<(PixelRect rect, Color color, PixelRect? clip)> Fills { get; } = new();
    public int Width { get; private set; }
    public int Height { get; private set; }
    private PixelRect? clip;

    public void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Draws.Clear();
        Fills.Clear();
        clip = null;
    }

    public void SetClip(PixelRect? clip) => this.clip = clip;
    public void FillRect(PixelRect rect, Color color) => Fills.Add((rect, color, clip));

    public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
        => Draws.Add(new Geometry(texture, vertices.ToArray(), indices.ToArray(), clip));

    public void EndFrame() { }

    /// <summary>Every picture handed over ahead of its first draw, in order, since the backend was made.</summary>
    public List<Texture> Preloads { get; } = new();

    public void Preload(Texture texture) => Preloads.Add(texture);

    /// <summary>Every vertex drawn with the texture, in draw order.</summary>
    public List<Vertex> VerticesOf(Texture? texture)
    {
        var list = new List<Vertex>();
        foreach (var d in Draws)
            if (ReferenceEquals(d.Texture, texture)) list.AddRange(d.Vertices);
        return list;
    }
}
