namespace Spinfire.Game.Editor;

/// <summary>One custom level as the store lists it.</summary>
/// <param name="Id">Its stable id (<see cref="CustomLevelId"/>); records, runs and attempts are kept under it.</param>
/// <param name="Name">The name the player gave it; the id when the file is damaged.</param>
/// <param name="File">Where its scene file is.</param>
/// <param name="Damage">Null for a level that loads; otherwise the loader's one-line reason. A damaged file is never overwritten.</param>
/// <param name="Verified">Won by its author in a test flight since its last change.</param>
/// <param name="BestHundredths">The best time in hundredths of a second, or -1 when it was never won.</param>
public sealed record CustomLevelEntry(string Id, string Name, string File, string? Damage, bool Verified, int BestHundredths)
{
    /// <summary>Whether the loader refuses the file.</summary>
    public bool Damaged => Damage != null;
}
