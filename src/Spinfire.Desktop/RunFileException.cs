namespace Spinfire.Desktop;

/// <summary>A run file that cannot be played; the message is the one line the player sees.</summary>
public sealed class RunFileException(string message) : Exception(message);
