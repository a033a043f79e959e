namespace Spinfire.Engine.Content;

/// <summary>
/// On a string constant (or a static string array) that a component hands to an animator or an animation player:
/// content whose player lacks the name is refused when it loads, naming the file, the object and the name, instead
/// of the name being looked up, and missed, the first time it is played.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentNameAttribute(ContentNameKind kind) : Attribute
{
    public ContentNameKind Kind { get; } = kind;

    /// <summary>The component's field or property holding the object whose player is meant; null for its own object.</summary>
    public string? On { get; init; }
}
