namespace Spinfire.Engine.Content;

/// <summary>
/// Names of scenes, templates and resources are paths inside one content folder: forward slashes,
/// no "." or ".." parts, nothing absolute. Anything else could reach files the game does not ship.
/// </summary>
internal static class ContentPaths
{
    public const int MaxNameLength = 200;

    /// <summary>Why the name is not a content name, or null when it is one.</summary>
    public static string? Problem(string name, bool allowEmpty = false)
    {
        if (name.Length == 0) return allowEmpty ? null : "empty";
        if (string.IsNullOrWhiteSpace(name)) return "blank";
        if (name.Length > MaxNameLength) return $"longer than {MaxNameLength} characters";
        if (name[0] == '/' || Path.IsPathRooted(name)) return "absolute path";
        foreach (var ch in name)
        {
            if (ch < ' ' || ch == '\\' || ch == ':' || ch == '\u007f') return "control character, backslash or colon";
        }
        foreach (var part in name.Split('/'))
        {
            if (part is "." or "..") return "leaves its folder";
            if (part.Length == 0) return "empty part";
            if (part != part.Trim()) return "part with leading or trailing spaces";
        }
        return null;
    }

    /// <summary>The full path of <paramref name="name"/> + <paramref name="ext"/> under <paramref name="dir"/>, or null when the name is not a content name.</summary>
    public static string? Inside(string dir, string name, string ext, bool allowEmpty = false)
    {
        if (Problem(name, allowEmpty) != null) return null;
        var root = Path.GetFullPath(dir);
        var full = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar) + ext));
        if (name.Length == 0) return full;
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
