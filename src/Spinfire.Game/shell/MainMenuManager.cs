using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>The menu scene's manager. Its class-level LoadMenu works from any scene.</summary>
public sealed class MainMenuManager : Component
{
    public const string MenuScene = "00-Menu";

    public static MainMenuManager? instance;
    /// <summary>The screen the next menu scene opens on.</summary>
    public static Menu startingMenu = Menu.Main;

    public Canvas? mainMenu;
    public Canvas? skinsMenu;
    public Canvas? levelsMenu;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    /// <summary>Shows one screen by enabling its canvas; the others stay alive, only hidden.</summary>
    public void ShowMenu(Menu menu)
    {
        HideAllMenus();
        var c = menu switch { Menu.Main => mainMenu, Menu.Skins => skinsMenu, Menu.Levels => levelsMenu, _ => null };
        if (c != null) c.Enabled = true;
    }

    public void HideAllMenus()
    {
        if (mainMenu != null) mainMenu.Enabled = false;
        if (skinsMenu != null) skinsMenu.Enabled = false;
        if (levelsMenu != null) levelsMenu.Enabled = false;
    }

    /// <summary>Opens the menu scene on <paramref name="menu"/>. Until a menu scene ships, the first level stands in for it.</summary>
    public static void LoadMenu(Menu menu)
    {
        startingMenu = menu;
        if (SceneManager.SceneExists(MenuScene))
        {
            SceneManager.LoadScene(MenuScene);
            return;
        }
        LevelsManager.ResetCursor();
        SceneManager.LoadScene(LevelsManager.FirstLevelScene());
    }
}
