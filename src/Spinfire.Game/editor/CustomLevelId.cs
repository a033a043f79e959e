using System.Security.Cryptography;

namespace Spinfire.Game.Editor;

/// <summary>
/// Ids of custom levels: "u" and twelve hex digits, made once at NEW (or at a copy or an import that would
/// clash). Two levels with one name have two ids, so their records, runs, ghosts and attempts never mix,
/// and no id can be a shipped level's (those are plain numbers).
/// </summary>
public static class CustomLevelId
{
    /// <summary>Longest name a level may have.</summary>
    public const int MaxTitle = 40;

    /// <summary>A fresh id.</summary>
    public static string New() => "u" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));

    /// <summary>Whether the text is a custom level id (and so safe as a file name and a key).</summary>
    public static bool IsValid(string? id)
    {
        // Checked by hand: a pattern's end anchor also matches before a final line break, which no file name or key should hold.
        if (id is not { Length: 13 } || id[0] != 'u') return false;
        for (int i = 1; i < id.Length; i++)
            if (id[i] is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>The scene name a custom level plays under: "level-" and its id, so the level id the game reads from it is the id.</summary>
    public static string SceneName(string id) => LevelScene.Prefix + id;

    /// <summary>Whether a level id (as the records use it) is a custom level's rather than a shipped one's.</summary>
    public static bool IsCustom(string levelId) => IsValid(levelId);

    /// <summary>Null when the name can be a level's; otherwise why not.</summary>
    public static string? TitleProblem(string? title)
    {
        if (string.IsNullOrWhiteSpace(title)) return "a level needs a name";
        if (title.Length > MaxTitle) return $"a level name has at most {MaxTitle} characters";
        foreach (char c in title)
            if (char.IsControl(c) || char.IsSurrogate(c)) return "a level name holds only printable characters";
        return null;
    }
}
