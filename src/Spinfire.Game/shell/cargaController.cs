using System.Collections;
using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>The loading scene: launch bookkeeping, then the menu when the splash says so.</summary>
public sealed class cargaController : Component
{
    /// <summary>Hidden objects switched on one a frame during the splash (labels at the menu's text sizes bake their glyphs).</summary>
    public List<GameObject> warmUp = new();

    protected override void Start()
    {
        // Nothing in the game depends on the games service, so its answer is not looked at.
        Runtime.Current.Platform.Games.SignIn(null);
        if (PrefKeys.InitiationCounter.Exists())
            PrefKeys.InitiationCounter.Set(PrefKeys.InitiationCounter.Get() + 1);
        else
            PrefKeys.InitiationCounter.Set(0);
        if (!PrefKeys.Sound.Exists()) PrefKeys.Sound.Set(1);
        StartCoroutine(PrepareMenu());
    }

    // The menu is read while the logo animates, a piece a frame once the first frame is up, so it shows the
    // moment the splash ends instead of after a pause.
    private IEnumerator PrepareMenu()
    {
        yield return null;
        SceneManager.Prepare(MainMenuManager.MenuScene);
        yield return null;
        Resources.LoadAll<ScriptableWorld>(LevelsManager.WorldsPath);
        for (int i = 0; i < warmUp.Count; i++)
        {
            yield return null;
            warmUp[i].SetActive(true);
        }
    }

    /// <summary>Called by the end of the splash animation.</summary>
    public void cargarEscena() => SceneManager.LoadScene(MainMenuManager.MenuScene);
}
