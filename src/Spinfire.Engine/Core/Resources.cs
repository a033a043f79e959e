namespace Spinfire.Engine.Core;

/// <summary>Game-facing resource loader: assets by path under content/resources (no extension).</summary>
public static class Resources
{
    /// <summary>The asset at that path, or null when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class => Runtime.Current.Content.Load<T>(path);

    /// <summary>Every asset of the type directly under the folder, in asset-name order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class => Runtime.Current.Content.LoadAll<T>(folder);

    /// <summary>A template under content/templates by name.</summary>
    public static Template Template(string name) => Runtime.Current.Content.GetTemplate(name);
}
