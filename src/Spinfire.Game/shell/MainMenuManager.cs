namespace Spinfire.Game.Shell;

/// <summary>The menu scene's manager: which of its three screens shows, the age question, the version label.</summary>
public sealed class MainMenuManager : Component
{
    public const string MenuScene = "00-Menu";

    public static MainMenuManager? instance;
    /// <summary>The screen the next menu scene opens on; kept until the next LoadMenu.</summary>
    public static Menu startingMenu = Menu.Main;

    public Canvas? mainMenu;
    public Canvas? skinsMenu;
    public Canvas? levelsMenu;
    public GameObject? tutorial;
    public GameObject? rateUsPanel;
    public GameObject? Politic;
    public Text? version;
    /// <summary>The question the power button asks before the game closes.</summary>
    public QuitConfirm? quitConfirm;

    protected override void Awake()
    {
        // Registered at creation so the level-select screen can reach the rate panel from its own start.
        if (!Alive(instance)) instance = this;
    }

    protected override void Start()
    {
        // The service treats a repeated initialise as a no-op, so every menu entry may ask.
        if (instance == this) Runtime.Current.Platform.Ads.Initialize();
        EditorSession.EndFlight();
        Runtime.Current.UI.LetPadTakeFocus(GameObject.Scene);
        tutorial?.SetActive(!PrefKeys.TutorialMenu.Exists());
        ShowMenu(Menu.Main);
        if (version != null) version.text = Application.version;
        if (Politic != null)
        {
            Politic.SetActive(false);
            if (!PrefKeys.Policity.Exists()) Politic.SetActive(true);
        }
        ShowMenu(startingMenu);
    }

    /// <summary>The menu lesson's overlay is up in the live menu scene.</summary>
    public static bool TutorialShown => Alive(instance) && instance!.tutorial != null && instance.tutorial.ActiveInHierarchy;

    public void ShowMenu(Menu menu)
    {
        HideAllMenus();
        var canvas = menu switch
        {
            Menu.Main => mainMenu,
            Menu.Skins => skinsMenu,
            Menu.Levels => levelsMenu,
            _ => null,
        };
        if (canvas != null) canvas.Enabled = true;
    }

    public void HideAllMenus()
    {
        if (mainMenu != null) mainMenu.Enabled = false;
        if (skinsMenu != null) skinsMenu.Enabled = false;
        if (levelsMenu != null) levelsMenu.Enabled = false;
    }

    public void ShowMainMenu() => ShowMenu(Menu.Main);

    public void ShowSkinMenuSelectedSkin()
    {
        SoundManager.i?.PlayClickSound();
        ShowMenu(Menu.Skins);
    }

    public void ShowLevelsMenu()
    {
        SoundManager.i?.PlayClickSound();
        ShowMenu(Menu.Levels);
    }

    /// <summary>CREATE: the player's own levels.</summary>
    public void OpenCreate()
    {
        SoundManager.i?.PlayClickSound();
        SceneManager.LoadScene(EditorSession.MyLevelsScene);
    }

    /// <summary>Passes the answer unchanged as the advertising service's under-age tag (true: under the age of consent).</summary>
    public void AgeConfirmationOver13(bool value)
    {
        Runtime.Current.Platform.Ads.SetUnderAgeOfConsent(value);
        PrefKeys.Policity.Set(1);
        Politic?.SetActive(false);
    }

    /// <summary>The desktop's own way out, from the main menu's power button: it asks first.</summary>
    public void QuitGame()
    {
        SoundManager.i?.PlayClickSound();
        if (quitConfirm != null) quitConfirm.Ask();
        else Application.Quit();
    }

    /// <summary>Opens the menu scene on <paramref name="menu"/>, from any scene.</summary>
    public static void LoadMenu(Menu menu)
    {
        startingMenu = menu;
        SceneManager.LoadScene(MenuScene);
    }
}
