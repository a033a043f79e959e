namespace Spinfire.Bench;

/// <summary>With --detail: one frame's backend calls in order (what each drew with and how many triangles), to see why a frame breaks into many calls.</summary>
internal sealed class CallListBackend : IRenderBackend
{
    public readonly List<string> Calls = new();

    public void BeginFrame(int width, int height) => Calls.Clear();
    public void SetClip(PixelRect? clip) => Calls.Add(clip is { } c ? $"clip {c.X},{c.Y} {c.Width}x{c.Height}" : "clip off");
    public void FillRect(PixelRect rect, Color color) => Calls.Add($"fill {rect.Width}x{rect.Height}");
    public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
        => Calls.Add($"{texture?.Name ?? "untextured"} {indices.Length / 3}");
    public void EndFrame() { }

    /// <summary>The calls, one a line, runs of the same picture counted once.</summary>
    public void Print(TextWriter to)
    {
        to.WriteLine($"{Calls.Count} backend calls:");
        foreach (var c in Calls) to.WriteLine("  " + c);
    }
}
