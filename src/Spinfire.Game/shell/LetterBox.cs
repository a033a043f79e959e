namespace Spinfire.Game.Shell;

/// <summary>Marks the camera that paints the bars of a forced ratio.</summary>
public sealed class LetterBox : Component { }
