namespace Spinfire.Bench;

/// <summary>The menu scene's screens as a returning player opens them, each from the main menu: the painted area and
/// the window's pictures measure every one, not only the level select.</summary>
internal static class MenuScreens
{
    public static readonly string[] Names = { "main", "levels", "shop", "settings", "stats" };

    /// <summary>Shows screen <paramref name="name"/> of the live menu scene, closing whatever the last one opened.</summary>
    public static void Show(string name)
    {
        var manager = MainMenuManager.instance ?? throw new InvalidOperationException("no menu scene is loaded");
        var settings = GameObject.FindObjectOfType<SettingsScreen>(includeInactive: true);
        var stats = GameObject.FindObjectOfType<StatsPanel>(includeInactive: true);
        if (SettingsScreen.IsOpen) settings!.Close();
        if (stats != null && stats.GameObject.ActiveInHierarchy) stats.Close();
        switch (name)
        {
            case "main": manager.ShowMenu(Menu.Main); break;
            case "levels": manager.ShowMenu(Menu.Levels); break;
            case "shop": manager.ShowMenu(Menu.Skins); break;
            case "settings":
                manager.ShowMenu(Menu.Main);
                (settings ?? throw new InvalidOperationException("the menu has no settings screen")).Show();
                break;
            case "stats":
                manager.ShowMenu(Menu.Main);
                (stats ?? throw new InvalidOperationException("the menu has no stats panel")).Open();
                break;
            default: throw new ArgumentException("unknown menu screen " + name, nameof(name));
        }
    }
}
