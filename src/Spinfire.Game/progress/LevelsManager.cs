using System.Globalization;

namespace Spinfire.Game.Progress;

/// <summary>
/// The level-select screen, the world list and the level cursor. The screen owns the object; level scenes
/// keep using it after that screen is gone, so <see cref="instance"/> stays readable across scene loads.
/// When no screen has made one (a level started directly), a stand-alone manager serves.
/// </summary>
public sealed partial class LevelsManager : Component
{
    /// <summary>The world records, in file-name order.</summary>
    [ResourcePath(typeof(ScriptableWorld), Folder = true)] public const string WorldsPath = "Worlds";

    private static LevelsManager? current;

    /// <summary>The manager made by the last level-select screen, or the stand-alone one.</summary>
    public static LevelsManager instance
    {
        get
        {
            if (current == null)
            {
                current = new LevelsManager();
                current.LoadWorlds();
            }
            return current;
        }
    }

    public static List<ScriptableWorld> worlds = new();

    public int currentWorldIndex;
    public int currentLevelWorldIndex;
    public string currentLevelNumber = "";

    internal static void ResetClassState()
    {
        current = null;
        worlds = new List<ScriptableWorld>();
    }

    protected override void Awake()
    {
        // A new level-select screen replaces the whole object, and with it the cursor.
        current = this;
    }

    private void LoadWorlds()
    {
        worlds = Resources.LoadAll<ScriptableWorld>(WorldsPath);
        currentWorldIndex = PrefKeys.CurrentPageIndex.Get();
        currentLevelWorldIndex = 0;
        currentLevelNumber = "";
    }

    public ScriptableWorld? GetCurrentWorldInfo()
        => currentWorldIndex >= 0 && currentWorldIndex < worlds.Count ? worlds[currentWorldIndex] : null;

    public int getCurrentWorldIndex() => currentWorldIndex;

    /// <summary>The level to play after the current one, or -1 for the level list. Advances the cursor.</summary>
    public int GetNextLevelId()
    {
        int.TryParse(currentLevelNumber, NumberStyles.Integer, CultureInfo.CurrentCulture, out int shown);
        currentLevelNumber = (shown + 1).ToString(CultureInfo.CurrentCulture);
        var world = GetCurrentWorldInfo();
        if (world != null && currentLevelWorldIndex + 1 < world.levels.Count)
        {
            currentLevelWorldIndex += 1;
            return world.levels[currentLevelWorldIndex];
        }
        if (currentWorldIndex >= worlds.Count - 1) return -1;
        currentWorldIndex += 1;
        currentLevelWorldIndex = 0;
        PrefKeys.CurrentPageIndex.Set(currentWorldIndex);
        var next = worlds[currentWorldIndex];
        if (!isWorldUnlocked(next)) return -1;
        return next.levels.Count > 0 ? next.levels[0] : -1;
    }

    internal static bool IsWorldUnlocked(ScriptableWorld world) => LevelRecords.IsInCommaList(PrefKeys.UnlockedWorlds, world.name);

    public bool isWorldUnlocked(ScriptableWorld world) => LevelRecords.IsInCommaList(PrefKeys.UnlockedWorlds, world.name);

    public void UnlockWorld(ScriptableWorld world) => LevelRecords.AppendToCommaList(PrefKeys.UnlockedWorlds, world.name);

    /// <summary>The stored record of a level (its ID as text), or none.</summary>
    public LevelInfo? getLevelInfo(string level) => LevelRecords.getLevelInfo(level);

    /// <summary>Overwrites a level's record; deciding whether it is a record is the caller's business.</summary>
    public void setLevelInfo(string levelID, int stars, float time) => LevelRecords.setLevelInfo(levelID, stars, time);

    /// <summary>
    /// A level scene opened without the level-select screen (from the command line, or the first level
    /// standing in for the menu) points the cursor at itself, so its label and next level make sense.
    /// </summary>
    public void SyncCursorTo(int levelId)
    {
        var w = GetCurrentWorldInfo();
        if (currentLevelNumber.Length > 0 && w != null && currentLevelWorldIndex < w.levels.Count && w.levels[currentLevelWorldIndex] == levelId)
            return;
        int shown = 0;
        for (int wi = 0; wi < worlds.Count; wi++)
        {
            var levels = worlds[wi].levels;
            for (int li = 0; li < levels.Count; li++)
            {
                shown++;
                if (levels[li] != levelId) continue;
                currentWorldIndex = wi;
                currentLevelWorldIndex = li;
                currentLevelNumber = shown.ToString(CultureInfo.CurrentCulture);
                return;
            }
        }
    }

    /// <summary>The level ID of a scene named "level-" + ID, or -1.</summary>
    public static int LevelIdOfScene(string sceneName)
    {
        var parts = sceneName.Split('-');
        return parts.Length >= 2 && parts[0] == "level" && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : -1;
    }
}
