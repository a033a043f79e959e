namespace Spinfire.Game.Shell;

/// <summary>Prepares the engine for the game's content; hosts call it once before making a runtime.</summary>
public static class GameBoot
{
    private static bool registered;

    public static void Register()
    {
        Runtime.RegisterContentTypes(typeof(GameBoot).Assembly);
        ContentStore.SceneRule = LevelScene.Problem;
        if (registered) return;
        registered = true;
        Runtime.ResetStatics += ResetClassState;
    }

    /// <summary>The game's class-level state outlives scenes by design; a new run starts it afresh.</summary>
    public static void ResetClassState()
    {
        LevelsManager.ResetClassState();
        SelectSkinManager.ResetClassState();
        MainMenuManager.startingMenu = Menu.Main;
        MainMenuManager.instance = null;
        SoundManager.i = null;
        Music.i = null;
        AdManager.ResetClassState();
        SoundAssets.i = null;
        RunStore.ResetStatics();
        ReplaySession.Reset();
        EditorSession.Reset();
        Spinfire.Game.Shell.Log.instance = null;
        Spinfire.Game.Shell.Logger.instance = null;
        KeyBindings.ResetClassState();
        PlayerSettings.ResetClassState();
        SettingsScreen.ResetClassState();
        PanelPause.ResetClassState();
        LevelActions.ResetClassState();
        Tutorial.resumeStep = -1;
        GhostRace.Rival = null;
        OnlineSettings.ServerForLaunch = null;
    }

    /// <summary>Checks the skin records and the store page once at launch, so broken data is refused before play, not mid-level.</summary>
    public static void CheckContent()
    {
        SkinCatalogueCheck.Check(
            Resources.LoadAll<ScriptableSkin>(SelectSkinManager.SkinsPath), Resources.LoadAll<ScriptableSkinPage>(SelectSkinManager.PagesPath));
        _ = StoreLink.Url;
    }
}
