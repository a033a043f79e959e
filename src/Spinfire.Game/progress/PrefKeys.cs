using System.Globalization;

namespace Spinfire.Game.Progress;

/// <summary>
/// Every key the game keeps in the preference store, with its type. The comment on each says
/// what an absent key means. Game code reads and writes the store only through these
/// (the string-keyed calls are banned there), so a key is spelt once and always has one type.
/// </summary>
public static class PrefKeys
{
    /// <summary>Text: the level record "stars-time" (see LevelRecords). Absent: never completed.</summary>
    public static TextPref Level(string levelId) => new("level-" + levelId);

    /// <summary>The level key from the level's number, in plain decimal.</summary>
    public static TextPref Level(int levelNumber) => Level(levelNumber.ToString(CultureInfo.InvariantCulture));

    /// <summary>Int, 0 or more: sum of the stars of all level records. Absent: 0.</summary>
    public static readonly IntPref TotalStars = new("totalStars");

    /// <summary>Text: "," + world asset name per world whose opening was shown. Absent: none opened.</summary>
    public static readonly TextPref UnlockedWorlds = new("unlockedWorlds");

    /// <summary>Int: 0-based world page the level select opens on. Absent: 0.</summary>
    public static readonly IntPref CurrentPageIndex = new("currentPageIndex");

    /// <summary>Int: 0 at the first level completion, +1 at each later one. Absent: no completion yet.</summary>
    public static readonly IntPref PanelFinal = new("panelFinal");

    /// <summary>Int: 1 on, 0 off. Absent reads as off; first launch writes 1.</summary>
    public static readonly IntPref Sound = new("sound");

    /// <summary>Int 1: menu tutorial done. Presence only.</summary>
    public static readonly IntPref TutorialMenu = new("tutorialMenu");

    /// <summary>Empty text: level tutorial done. Presence only.</summary>
    public static readonly TextPref Tutorial = new("tutorial");

    /// <summary>Text: "," + skin id per skin unlocked in play. Absent: none.</summary>
    public static readonly TextPref UnlockedSkins = new("unlockedSkins");

    /// <summary>Text: the selected skin id. Absent: <see cref="DefaultSkinId"/>.</summary>
    public static readonly TextPref SelectedSkinID = new("selectedSkinID");

    /// <summary>Text: skin the next finished rewarded video grants. Absent: nothing pending.</summary>
    public static readonly TextPref SkinTemp = new("skinTemp");

    /// <summary>Int 1: the player followed the rate prompt. Presence only.</summary>
    public static readonly IntPref Rated = new("rated");

    /// <summary>Int 1: age confirmation answered. Presence only.</summary>
    public static readonly IntPref Policity = new("policity");

    /// <summary>Int: 1 while the pause panel is open, 0 after. Absent: closed.</summary>
    public static readonly IntPref MenuPause = new("menuPause");

    /// <summary>Int: 0 at the first launch, +1 at each later one. Absent: first launch.</summary>
    public static readonly IntPref InitiationCounter = new("initiationCounter");

    /// <summary>Text: the run that made the level's record (see LevelRun), written with the record. Absent: none.</summary>
    public static TextPref BestRun(string levelId) => new("run-best-" + levelId);

    /// <summary>Int 1: the level's record was made below full speed (assist), written with the record. Absent or 0: at full speed.</summary>
    public static IntPref Assisted(string levelId) => new("assisted-" + levelId);

    /// <summary>Int 1: a run of the level came in at or under its author time (the fourth mark). Absent or 0: not yet.</summary>
    public static IntPref AuthorBeaten(string levelId) => new("author-" + levelId);

    /// <summary>Text: the last run of the level that ended, won or lost. Absent: none.</summary>
    public static TextPref LastRun(string levelId) => new("run-last-" + levelId);

    /// <summary>Text: the content fingerprint of a custom level when its author won it in a test flight; cleared by any change. Absent or empty: not verified.</summary>
    public static TextPref Verified(string levelId) => new("verified-" + levelId);

    /// <summary>Int: balls launched in the level. Absent: 0.</summary>
    public static IntPref Attempts(string levelId) => new("attempts-" + levelId);

    /// <summary>Int: balls lost in the level. Absent: 0.</summary>
    public static IntPref Deaths(string levelId) => new("deaths-" + levelId);

    /// <summary>Int: whole seconds spent in levels. Absent: 0.</summary>
    public static readonly IntPref PlayTime = new("playTime");

    /// <summary>Int 1 on, 0 off: the ghost of the best run flies beside the ball. Absent: on.</summary>
    public static readonly BoolPref Ghost = new(new IntPref("ghost"), true);

    /// <summary>Int, one of 50, 60, 70, 80, 90, 100: game speed in percent (assist below 100). Absent: 100.</summary>
    public static readonly IntPref GameSpeed = new("gameSpeed");

    /// <summary>Int 0 to 100: music volume in percent. Absent: 100.</summary>
    public static readonly IntPref MusicVolume = new("musicVolume");

    /// <summary>Int 0 to 100: sound effects volume in percent. Absent: 100.</summary>
    public static readonly IntPref EffectsVolume = new("effectsVolume");

    /// <summary>Int 1 full screen, 0 windowed; follows F11 too. Absent: as the window was left (window.json).</summary>
    public static readonly IntPref Fullscreen = new("fullscreen");

    /// <summary>Int: 0 vsync, 60, 120 or 144 frames per second at most, -1 unlimited. Absent: vsync.</summary>
    public static readonly IntPref FrameCap = new("frameCap");

    /// <summary>Int 1 on, 0 off: the camera jolts when the ball dies. Absent: on.</summary>
    public static readonly BoolPref CameraShake = new(new IntPref("cameraShake"), true);

    /// <summary>Int 1 on, 0 off: the menus' focus moves on by itself each second and the push key presses it. Absent: off.</summary>
    public static readonly BoolPref OneSwitch = new(new IntPref("oneSwitch"), false);

    /// <summary>Int 1 on, 0 off: screen flashes, confetti and the menu orbs' drift. Absent: on.</summary>
    public static readonly BoolPref Flashes = new(new IntPref("flashes"), true);

    /// <summary>Int, one of 100, 125, 150: the interface's text size in percent of its laid-out size. Absent: 100.</summary>
    public static readonly IntPref InterfaceScale = new("uiScale");

    /// <summary>Text: the language the game speaks, one of the shipped ones ("en", "pt-BR"). Absent: the system's locale, else English.</summary>
    public static readonly TextPref Language = new("language");

    /// <summary>Text: the key name (the engine's Key) that pushes the ball. Absent: Space.</summary>
    public static readonly TextPref KeyPush = new("keyPush");

    /// <summary>Text: the key name that restarts the level. Absent: R.</summary>
    public static readonly TextPref KeyRestart = new("keyRestart");

    /// <summary>Text: the key name that opens and closes the pause panel. Absent: Escape.</summary>
    public static readonly TextPref KeyPause = new("keyPause");

    /// <summary>Int 1 on, 0 off: won runs go to the games service. Absent: off, and the game opens no connection.</summary>
    public static readonly BoolPref Online = new(new IntPref("online"), false);

    /// <summary>Text: the games service's address. Absent: <see cref="DefaultServer"/>.</summary>
    public static readonly TextPref Server = new("server");

    /// <summary>Text: the player's name on the games service. Absent: not registered.</summary>
    public static readonly TextPref PlayerName = new("playerName");

    /// <summary>Text: the player's secret token from the games service; never shown or logged. Absent: not registered.</summary>
    public static readonly TextPref OnlineToken = new("onlineToken");

    /// <summary>Text: the server the token belongs to. Absent: not registered.</summary>
    public static readonly TextPref OnlineTokenServer = new("onlineTokenServer");

    public const string DefaultServer = "http://127.0.0.1:5080";

    /// <summary>The skin in use while <see cref="SelectedSkinID"/> is absent.</summary>
    public const string DefaultSkinId = "skin_default";
}
