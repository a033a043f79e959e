namespace Spinfire.Game.Editor;

/// <summary>A rule the level breaks as the editor shows it: the piece's object path ("" for the level), and why.</summary>
public sealed record EditorBreak(string Piece, string Message)
{
    public override string ToString() => Piece.Length == 0 ? Message : Piece + ": " + Message;
}
