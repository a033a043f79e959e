namespace Spinfire.Game.Editor;

/// <summary>What the editor knows of each piece kind: its template, its palette name, its own values.</summary>
public sealed class PieceInfo
{
    public required PieceKind Kind { get; init; }
    public required string Label { get; init; }
    /// <summary>The key of the name the palette shows; <see cref="Label"/> is what the document goes by.</summary>
    public required string Key { get; init; }
    /// <summary>The template the piece instantiates; empty for walls, which are shapes of their own.</summary>
    public string Template { get; init; } = "";
    public string NamePrefix { get; init; } = "";
    public IReadOnlyList<PieceProperty> Properties { get; init; } = Array.Empty<PieceProperty>();
    /// <summary>Rough size in world units, for picking and the selection frame.</summary>
    public float Radius { get; init; } = 0.8f;
    public bool Hazard { get; init; }
}
