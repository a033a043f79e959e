namespace Spinfire.Engine.Core;

/// <summary>A file refused before or while it is read: not a regular file, or larger than its kind allows.</summary>
public sealed class FileRefusedException(string message) : IOException(message);
