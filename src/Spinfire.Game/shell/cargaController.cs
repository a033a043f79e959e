using System.Collections;

namespace Spinfire.Game.Shell;

/// <summary>The loading scene: launch bookkeeping, then the menu as soon as it is read (or a key or click skips the rest).</summary>
public sealed class cargaController : Component
{
    /// <summary>Hidden objects switched on together during the splash (labels at the menu's text sizes bake their glyphs).</summary>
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

    private bool prepared;

    // The menu is read once the first frame is up, so the logo shows at once; the menu follows as soon as it is
    // ready, not when the logo's animation would end. Every frame here waits for the display, so the work is in few.
    private IEnumerator PrepareMenu()
    {
        yield return null;
        SceneManager.Prepare(MainMenuManager.MenuScene);
        Resources.LoadAll<ScriptableWorld>(LevelsManager.WorldsPath);
        // Their atlases are made on worker threads until the next frame, which waits for any still being made:
        // the splash lasts the same frames however fast the machine is.
        BakeAtlasesAhead(GetComponent<Canvas>());
        yield return null;
        for (int i = 0; i < warmUp.Count; i++) warmUp[i].SetActive(true);
        // One frame with the last labels up, so their glyphs are made here rather than in the menu's first frame.
        yield return null;
        prepared = true;
        cargarEscena();
    }

    private void BakeAtlasesAhead(Canvas? canvas)
    {
        float scale = canvas != null ? canvas.scaleFactor : 1f;
        foreach (var go in warmUp)
            if (go.GetComponent<Text>() is { } label && (label.font ?? Font.Default) is { } font)
                font.BakeAhead(Math.Max(1, (int)MathF.Round(label.fontSize * scale)));
    }

    // A key or a click skips what is left: the menu then reads the rest itself.
    protected override void Update()
    {
        if (!prepared && Input.anyKeyDown) cargarEscena();
    }

    /// <summary>Loads the menu: when it is ready, on a key or click, or by the end of the splash animation.</summary>
    public void cargarEscena()
    {
        if (loading) return;
        loading = true;
        SceneManager.LoadScene(MainMenuManager.MenuScene);
    }

    private bool loading;
}
