using System.Globalization;

namespace Spinfire.Game.Level;

using Log = Spinfire.Engine.Core.Log;

/// <summary>The level controller: star thresholds, frame rate, the world's looks, and leaving for another level.</summary>
public sealed class GAME : Component
{
    public static GAME? instance;

    public float time3Stars;
    public float time2Stars;
    /// <summary>The level checker's best time: the target after three stars (0: none).</summary>
    public float authorTime;
    /// <summary>The world whose look a level made in the editor wears (1-5); 0: the world the level lists place it in.</summary>
    public int world;
    public GameObject? scaleForDevice;

    /// <summary>The picture shape every level is laid out for.</summary>
    public static readonly System.Numerics.Vector2 LevelLayout = new(1280, 720);

    /// <summary>The level's ID, from its scene's name ("level-12" is level 12); empty for a scene not named so.</summary>
    public string LevelId { get; private set; } = "";

    protected override void Awake()
    {
        LevelId = LevelIdOf(GameObject.Scene?.Name ?? SceneManager.ActiveSceneName);
        if (Alive(instance)) return;
        instance = this;
        Time.targetFrameRate = 60;
    }

    protected override void Start()
    {
        scaleForDevice = GameObject.FindWithTag(Tags.ScaleForDevice);
        // Every level root scales for the picture's shape; levels need not carry the component themselves.
        if (scaleForDevice != null && scaleForDevice.GetComponent<ScaleForDevice>() == null)
            scaleForDevice.AddComponent<ScaleForDevice>().referenceResolution = LevelLayout;
        var levels = LevelsManager.instance;
        int id = LevelsManager.LevelIdOfScene(SceneManager.ActiveSceneName);
        if (id >= 0) levels.SyncCursorTo(id);
        var world = this.world >= 1 && this.world <= LevelsManager.worlds.Count ? LevelsManager.worlds[this.world - 1] : levels.GetCurrentWorldInfo();
        if (world == null) return;
        var wall = GameObject.FindObjectOfType<WallShape>();
        if (wall != null && world.spriteMuros != null) wall.fillTexture = world.spriteMuros;
        if (world.prefabFondo != null && scaleForDevice != null) Instantiate(world.prefabFondo, scaleForDevice.Transform);
    }

    /// <summary>The level ID a level scene's name carries: the piece after "level-" (12 for "level-12").</summary>
    public static string LevelIdOf(string scene)
    {
        var pieces = scene.Split('-');
        return pieces.Length > 1 ? pieces[1] : "";
    }

    /// <summary>The next level of the world lists, or the level list when there is none.</summary>
    public void LoadNextLevel()
    {
        SoundManager.i?.PlayClickSound();
        // A test flight has no next level: it goes back to the editor.
        if (EditorSession.TestFlight) { EditorSession.Return(); return; }
        // A player's own level is not in the world lists: its next stop is MY LEVELS.
        if (CustomLevelId.IsCustom(LevelIdOf(SceneManager.ActiveSceneName))) { SceneManager.LoadScene(EditorSession.MyLevelsScene); return; }
        int next = LevelsManager.instance.GetNextLevelId();
        if (next == -1)
        {
            MainMenuManager.LoadMenu(Menu.Levels);
            return;
        }
        var scene = "level-" + next.ToString(CultureInfo.InvariantCulture);
        if (SceneManager.SceneExists(scene)) SceneManager.LoadScene(scene);
        else
        {
            // A world list naming a level that is not built is a content slip; the level list is the safe way out.
            Log.Error($"Next level scene '{scene}' is not in the build.");
            MainMenuManager.LoadMenu(Menu.Levels);
        }
    }

    public void reloadScene() => SceneManager.LoadScene(SceneManager.ActiveSceneName);
}
