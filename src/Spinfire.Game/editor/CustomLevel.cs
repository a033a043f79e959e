namespace Spinfire.Game.Editor;

/// <summary>
/// Marks a level as one of the player's own and carries what the file alone must say about it: its stable id
/// and its name. It does nothing in play; the store reads it.
/// </summary>
public sealed class CustomLevel : Component
{
    /// <summary>The object the mark sits on in a custom level scene.</summary>
    public const string ObjectName = "CustomLevel";

    /// <summary>The level's id (see <see cref="CustomLevelId"/>); the file name and every record key follow it.</summary>
    public string id = "";
    /// <summary>The name the player gave the level; shown, never used as a key.</summary>
    public string title = "";

    /// <summary>What a level's labels call it when it is one of the player's own: its name; null for a shipped level.</summary>
    public static string? ShownName()
    {
        var mark = GameObject.FindObjectOfType<CustomLevel>();
        return mark != null && mark.title.Length > 0 ? mark.title.ToUpperInvariant() : null;
    }
}
