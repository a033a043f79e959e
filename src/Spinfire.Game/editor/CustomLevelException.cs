namespace Spinfire.Game.Editor;

/// <summary>A custom level refused or not found; the message is one line naming the file or the level and the reason.</summary>
public sealed class CustomLevelException(string message, Exception? inner = null) : Exception(message.ReplaceLineEndings(" "), inner);
