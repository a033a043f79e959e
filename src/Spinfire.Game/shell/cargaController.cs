using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>The loading scene: launch bookkeeping, then the menu when the splash says so.</summary>
public sealed class cargaController : Component
{
    protected override void Start()
    {
        // Nothing in the game depends on the games service, so its answer is not looked at.
        Runtime.Current.Platform.Games.SignIn(null);
        if (PlayerPrefs.HasKey(PrefKeys.InitiationCounter))
            PlayerPrefs.SetInt(PrefKeys.InitiationCounter, PlayerPrefs.GetInt(PrefKeys.InitiationCounter) + 1);
        else
            PlayerPrefs.SetInt(PrefKeys.InitiationCounter, 0);
        if (!PlayerPrefs.HasKey(PrefKeys.Sound)) PlayerPrefs.SetInt(PrefKeys.Sound, 1);
    }

    /// <summary>Called by the end of the splash animation.</summary>
    public void cargarEscena() => SceneManager.LoadScene(MainMenuManager.MenuScene);
}
