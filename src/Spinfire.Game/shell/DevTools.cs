using System.Collections;
using Spinfire.Engine;

namespace Spinfire.Game.DevTools;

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
        Engine.Log.Info("TAKING SCREENSHOOT...");
        superSize = 1;
        var file = FileFor(Application.persistentDataPath, SceneManager.ActiveSceneName);
        if (file == null)
        {
            Engine.Log.Error($"not capturing scene '{SceneManager.ActiveSceneName}': its name would leave the pictures folder");
            canvas?.SetActive(true);
            yield break;
        }
        fileName = file;
        yield return new WaitForSeconds(0.5f);
        // The host writes the next drawn frame, at the window's own resolution (super size 1).
        Runtime.Current.Platform.CaptureScreenshot(fileName);
        Engine.Log.Info("SCREENSHOT TAKEN and SAVED on '" + fileName + "'");
        yield return new WaitForSeconds(0.5f);
        if (canvas != null) canvas.SetActive(true);
    }

    internal int SuperSize => superSize;
}

/// <summary>
/// Walks the level scenes of the build one a second (build indices 2 on), capturing each: the thumbnail
/// maker. It survives the loads it causes; with <see cref="quitWhenDone"/> the game closes after the last.
/// </summary>
public sealed class InitiateCaptures : Component
{
    public bool quitWhenDone;
    /// <summary>Hides the level's interface in the pictures: a thumbnail shows the level, not the buttons.</summary>
    public bool hideInterface = true;

    private int next;

    protected override void Awake() => SceneManager.DontDestroyOnLoad(GameObject);

    public void InitCaptures() => StartCoroutine(Walk());

    /// <summary>The thumbnail maker's entry: a walker that outlives the scenes, started at once.</summary>
    public static InitiateCaptures StartWalk(bool quitWhenDone)
    {
        var walker = new GameObject("InitiateCaptures").AddComponent<InitiateCaptures>();
        walker.quitWhenDone = quitWhenDone;
        walker.InitCaptures();
        return walker;
    }

    private IEnumerator Walk()
    {
        next = 2;
        while (next <= SceneManager.sceneCountInBuildSettings - 1)
        {
            yield return new WaitForSeconds(1f);
            Engine.Log.Info("Loading scene...");
            SceneManager.LoadScene(next);
            Engine.Log.Info("Scene loaded...");
            next++;
            // The load lands at the start of the next frame; the capture is made in the new scene.
            yield return null;
            Capture();
        }
        yield return new WaitForSeconds(1f);
        Engine.Log.Info("captures done");
        if (quitWhenDone) Application.Quit();
    }

    private void Capture()
    {
        var go = new GameObject("ScreenshotCapture");
        var capture = go.AddComponent<ScreenshotCapture>();
        if (hideInterface)
        {
            var cc = CanvasController.instance;
            capture.canvas = Alive(cc) ? cc!.GameObject : null;
            capture.canvas?.SetActive(false);
        }
        capture.StartCoroutine(capture.TakeScreenshot());
    }

    internal int NextBuildIndex => next;
}

/// <summary>An on-screen debug text: lines are appended to its label.</summary>
public sealed class Log : Component
{
    public static Log? instance;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    private Text? Label => GetComponent<Text>();

    public void Resetear()
    {
        if (Label is { } t) t.text = "";
    }

    public void setData(string data)
    {
        if (Label is { } t) t.text += data;
    }
}

/// <summary>A second on-screen debug text, found at start.</summary>
public sealed class Logger : Component
{
    public static Logger? instance;
    public Text? text;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    protected override void Start() => text = GetComponent<Text>();

    public void Set(string value)
    {
        if (text != null) text.text += value;
    }

    public void Delete()
    {
        if (text != null) text.text = "";
    }
}
