namespace Spinfire.Engine.Core;

/// <summary>Marks a non-public field that the content loader may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute { }
