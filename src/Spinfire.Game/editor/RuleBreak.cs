namespace Spinfire.Game.Editor;

/// <summary>One broken rule: which rule, the object path of the piece ("" for the level as a whole), and one line saying why.</summary>
public sealed record RuleBreak(LevelRule Rule, string Piece, string Message)
{
    /// <summary>"PIECE: MESSAGE", the form the command line prints.</summary>
    public override string ToString() => Piece.Length == 0 ? Message : Piece + ": " + Message;
}
