using System.Collections;

namespace Spinfire.Game.Shell;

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
            Spinfire.Engine.Core.Log.Info("Loading scene...");
            SceneManager.LoadScene(next);
            Spinfire.Engine.Core.Log.Info("Scene loaded...");
            next++;
            // The load lands at the start of the next frame; the capture is made in the new scene.
            yield return null;
            Capture();
        }
        yield return new WaitForSeconds(1f);
        Spinfire.Engine.Core.Log.Info("captures done");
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
