namespace Spinfire.Game.Progress;

/// <summary>The games service's address and player as the settings screen and the service see them.</summary>
public static class OnlineSettings
{
    /// <summary>The address given for this launch (--server), which wins over the stored one until the game quits.</summary>
    public static string? ServerForLaunch { get; set; }

    /// <summary>The address in use, always ending in '/'.</summary>
    public static string Server(IPreferenceStore store)
        => (ServerForLaunch ?? PrefKeys.Server.Get(store, PrefKeys.DefaultServer)).TrimEnd('/') + "/";

    /// <summary>The registered name on the server in use, or null when the player has not registered there.</summary>
    public static string? PlayerName(IPreferenceStore store)
    {
        var token = PrefKeys.OnlineToken.Get(store);
        if (token.Length == 0 || PrefKeys.OnlineTokenServer.Get(store) != Server(store)) return null;
        var name = PrefKeys.PlayerName.Get(store);
        return name.Length == 0 ? null : name;
    }
}
