namespace Spinfire.Engine.Core;

/// <summary>Data that ships with the game, stored as JSON under content/resources. Fields are set by the loader.</summary>
public abstract class DataAsset
{
    /// <summary>The asset name: its file name without extension.</summary>
    public string name { get; internal set; } = "";

    /// <summary>The content file it was read from (as refusals name it), or empty for one made in code.</summary>
    public string SourceFile { get; internal set; } = "";

    /// <summary>A rule the loaded fields break, as (field, message), or null; the loader refuses the file with it.</summary>
    protected internal virtual (string field, string message)? Check() => null;
}
