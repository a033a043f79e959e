namespace Spinfire.Engine.Core;

/// <summary>A reference a component always uses: content that leaves it unset is refused as it loads, naming the field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }
