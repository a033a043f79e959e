namespace Spinfire.Engine.Content;

/// <summary>
/// On a string constant holding a resource path the code loads: the whole-folder check refuses content where it
/// names nothing of <see cref="Type"/> (with <see cref="Folder"/>, no asset of that type under the folder).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ResourcePathAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
    public bool Folder { get; init; }
}
