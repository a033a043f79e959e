using System.Reflection;

namespace Spinfire.Game;

/// <summary>Settings fixed when the game is built (see Spinfire.Game.csproj).</summary>
public static class GameSettings
{
    /// <summary>The store page the rate prompt opens.</summary>
    public static string StorePageUrl { get; } = Metadata("StorePageUrl");

    private static string Metadata(string key)
    {
        foreach (var a in typeof(GameSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && a.Value != null) return a.Value;
        throw new InvalidOperationException($"the build sets no {key}");
    }
}
