using System.Text.Json.Nodes;

namespace Spinfire.Game.Editor;

/// <summary>One value of a piece the property panel edits: where it is kept in the piece's object, and its range.</summary>
public sealed class PieceProperty
{
    public required string Label { get; init; }
    /// <summary>The key of the name the panel shows; <see cref="Label"/> is what the document goes by.</summary>
    public required string Key { get; init; }
    public float Min { get; init; }
    public float Max { get; init; }
    public float Step { get; init; } = 0.1f;
    public bool IsBool { get; init; }
    /// <summary>Reads the value from a piece's object (its default when the object does not say).</summary>
    public required Func<JsonObject, float> Get { get; init; }
    /// <summary>Writes the value, already clamped to the range, into the piece's object.</summary>
    public required Action<JsonObject, float> Set { get; init; }

    public float Clamp(float v) => IsBool ? (v >= 0.5f ? 1f : 0f) : Math.Clamp(v, Min, Max);
}
