namespace Spinfire.Engine.Core;

/// <summary>A component that works only beside another on the same object; content without it is refused as it loads.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
