using System.Collections;

namespace Spinfire.Game.Shell;

/// <summary>Writes a picture of the level into the data folder: at creation when <see cref="auto"/>, or on P.</summary>
public sealed class ScreenshotCapture : Component
{
    public const string Folder = "/Resources/LevelsImages/";

    public bool auto;
    public GameObject? canvas;

    private int superSize;
    private string fileName = "";

    protected override void Awake()
    {
        if (auto) StartCoroutine(TakeScreenshot());
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.P)) return;
        var cc = CanvasController.instance;
        canvas = Alive(cc) ? cc!.GameObject : null;
        canvas?.SetActive(false);
        StartCoroutine(TakeScreenshot());
    }

    /// <summary>The picture's file for a scene, or null when the name could reach outside the folder.</summary>
    public static string? FileFor(string dataFolder, string sceneName)
    {
        if (sceneName.Length == 0 || sceneName.Contains("..", StringComparison.Ordinal)) return null;
        foreach (char ch in sceneName)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return null;
        return dataFolder + Folder + sceneName + ".png";
    }

    public IEnumerator TakeScreenshot()
    {
        Spinfire.Engine.Core.Log.Info("TAKING SCREENSHOOT...");
        superSize = 1;
        var file = FileFor(Application.persistentDataPath, SceneManager.ActiveSceneName);
        if (file == null)
        {
            Spinfire.Engine.Core.Log.Error($"not capturing scene '{SceneManager.ActiveSceneName}': its name would leave the pictures folder");
            canvas?.SetActive(true);
            yield break;
        }
        fileName = file;
        yield return new WaitForSeconds(0.5f);
        // The host writes the next drawn frame, at the window's own resolution (super size 1).
        Runtime.Current.Platform.CaptureScreenshot(fileName);
        Spinfire.Engine.Core.Log.Info("SCREENSHOT TAKEN and SAVED on '" + fileName + "'");
        yield return new WaitForSeconds(0.5f);
        if (canvas != null) canvas.SetActive(true);
    }

    internal int SuperSize => superSize;
}
