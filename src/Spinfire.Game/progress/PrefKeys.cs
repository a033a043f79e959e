using System.Globalization;

namespace Spinfire.Game;

/// <summary>
/// Every key the game keeps in the preference store. The comment on each says its type and
/// what an absent key means; nothing else may be written to the store.
/// </summary>
public static class PrefKeys
{
    /// <summary>Text: the level record "stars-time" (see LevelRecords). Absent: never completed.</summary>
    public static string Level(string levelId) => "level-" + levelId;

    /// <summary>The level key from the level's number, in plain decimal.</summary>
    public static string Level(int levelNumber) => Level(levelNumber.ToString(CultureInfo.InvariantCulture));

    /// <summary>Int, 0 or more: sum of the stars of all level records. Absent: 0.</summary>
    public const string TotalStars = "totalStars";

    /// <summary>Text: "," + world asset name per world whose opening was shown. Absent: none opened.</summary>
    public const string UnlockedWorlds = "unlockedWorlds";

    /// <summary>Int: 0-based world page the level select opens on. Absent: 0.</summary>
    public const string CurrentPageIndex = "currentPageIndex";

    /// <summary>Int: 0 at the first level completion, +1 at each later one. Absent: no completion yet.</summary>
    public const string PanelFinal = "panelFinal";

    /// <summary>Int: 1 on, 0 off. Absent reads as off; first launch writes 1.</summary>
    public const string Sound = "sound";

    /// <summary>Int 1: menu tutorial done. Presence only.</summary>
    public const string TutorialMenu = "tutorialMenu";

    /// <summary>Empty text: level tutorial done. Presence only.</summary>
    public const string Tutorial = "tutorial";

    /// <summary>Text: "," + skin id per skin unlocked in play. Absent: none.</summary>
    public const string UnlockedSkins = "unlockedSkins";

    /// <summary>Text: the selected skin id. Absent: <see cref="DefaultSkinId"/>.</summary>
    public const string SelectedSkinID = "selectedSkinID";

    /// <summary>Text: skin the next finished rewarded video grants. Absent: nothing pending.</summary>
    public const string SkinTemp = "skinTemp";

    /// <summary>Int 1: the player followed the rate prompt. Presence only.</summary>
    public const string Rated = "rated";

    /// <summary>Int 1: age confirmation answered. Presence only.</summary>
    public const string Policity = "policity";

    /// <summary>Int: 1 while the pause panel is open, 0 after. Absent: closed.</summary>
    public const string MenuPause = "menuPause";

    /// <summary>Int: 0 at the first launch, +1 at each later one. Absent: first launch.</summary>
    public const string InitiationCounter = "initiationCounter";

    /// <summary>Text: the run that made the level's record (see LevelRun), written with the record. Absent: none.</summary>
    public static string BestRun(string levelId) => "run-best-" + levelId;

    /// <summary>Text: the last run of the level that ended, won or lost. Absent: none.</summary>
    public static string LastRun(string levelId) => "run-last-" + levelId;

    /// <summary>Int: balls launched in the level. Absent: 0.</summary>
    public static string Attempts(string levelId) => "attempts-" + levelId;

    /// <summary>Int: balls lost in the level. Absent: 0.</summary>
    public static string Deaths(string levelId) => "deaths-" + levelId;

    /// <summary>Int: whole seconds spent in levels. Absent: 0.</summary>
    public const string PlayTime = "playTime";

    /// <summary>Int 1 on, 0 off: the ghost of the best run flies beside the ball. Absent: on.</summary>
    public static readonly BoolPref Ghost = new("ghost", true);

    /// <summary>The skin in use while <see cref="SelectedSkinID"/> is absent.</summary>
    public const string DefaultSkinId = "skin_default";
}

/// <summary>An on/off setting kept as an integer 1 or 0, with the value it has before it is first set.</summary>
public sealed record BoolPref(string Key, bool Default)
{
    public bool Get() => Get(Engine.PlayerPrefs.Store);
    public bool Get(Engine.IPreferenceStore store) => store.HasKey(Key) ? store.GetInt(Key) != 0 : Default;
    public void Set(bool on) => Engine.PlayerPrefs.SetInt(Key, on ? 1 : 0);
}
