using System.Globalization;

namespace Spinfire.Game.Progress;

using Log = Spinfire.Engine.Core.Log;

/// <summary>One slot of the level grid: the level's picture, number, best stars and time, attempts, and a watch button.</summary>
public sealed class LevelSlot : Component
{
    public int levelID;
    public int displayLevel;
    public int worldIndex;
    public int levelWorldIndex;
    public List<Image> stars = new();
    public Text? number;
    public Text? record;
    public Image? levelImg;
    public Image? border;
    public Image? backStars;
    public bool blocked;
    /// <summary>Shown while a level has no thumbnail yet.</summary>
    public Sprite? noPicture;
    /// <summary>How many balls were launched in the level; empty before the first.</summary>
    public Text? attempts;
    /// <summary>Replays the level's stored run; shown while one is stored.</summary>
    public GameObject? watch;
    /// <summary>The "ASSIST" tag: the record was made below full speed.</summary>
    public GameObject? assistMark;
    /// <summary>The fourth mark: the level's author time has been beaten.</summary>
    public GameObject? authorMark;
    /// <summary>Opens the level's world board; shown while the games service is online.</summary>
    public GameObject? board;

    public static string ChangedNotice => Strings.Text("slot.run_changed");
    public static string DamagedNotice => Strings.Text("slot.run_damaged");

    public void SetLevelInfo(int _levelID, int _displayLevel, string record, Color color, bool _blocked, int _stars)
    {
        levelID = _levelID;
        displayLevel = _displayLevel;
        var button = GetComponent<Button>();
        if (button != null) button.interactable = SceneManager.SceneExists(SceneName);
        if (number != null) number.text = displayLevel.ToString(CultureInfo.InvariantCulture);
        enableStars(_stars);
        if (levelImg != null) levelImg.sprite = Resources.Load<Sprite>("LevelsImages/level-" + levelID.ToString(CultureInfo.InvariantCulture)) ?? noPicture;
        if (border != null) border.color = Color.White;
        if (backStars != null) backStars.color = new Color(color.r, color.g, color.b, 0.85f);
        // The record's time in the one form the level's own panel shows it; what does not read as a time stays as it is.
        int time = RunTimes.OfRecord(record);
        if (this.record != null) this.record.text = time >= 0 ? RunTimes.Text(time) : record;
        blocked = _blocked;
        string id = LevelId;
        if (attempts != null)
        {
            int n = RunStore.Attempts(id);
            attempts.text = n <= 0 ? "" : Strings.Format(n == 1 ? "slot.attempt" : "slot.attempts", n.ToString(CultureInfo.InvariantCulture));
        }
        assistMark?.SetActive(_stars > 0 && LevelRecords.IsAssisted(id));
        authorMark?.SetActive(_stars > 0 && PrefKeys.AuthorBeaten(id).Get() == 1);
        // Only whether a run is stored: reading one is left for the press.
        watch?.SetActive(!blocked && (PrefKeys.BestRun(id).Exists() || PrefKeys.LastRun(id).Exists()));
        board?.SetActive(!blocked && Runtime.Current.Platform.Games.IsOnline);
    }

    /// <summary>The board button: the level's LEADERBOARD panel.</summary>
    public void ShowBoard()
    {
        if (blocked || !Alive(LevelsManager.instance.leaderboard)) return;
        SoundManager.i?.PlayClickSound();
        LevelsManager.instance.leaderboard!.Open(this);
    }

    private string LevelId => levelID.ToString(CultureInfo.InvariantCulture);
    private string SceneName => "level-" + LevelId;

    public void enableStars(int _amount)
    {
        for (int i = 0; i < stars.Count; i++)
        {
            stars[i].GameObject.SetActive(false);
            if (i < _amount) stars[i].GameObject.SetActive(true);
        }
    }

    public void LoadLevel()
    {
        if (blocked) return;
        // Picked from the grid, a level flies the player's own ghost again.
        GhostRace.Rival = null;
        SoundManager.i?.PlayClickSound();
        PointCursor();
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>The watch button: replays the best run (the last one when the best cannot be played), then back here.</summary>
    public void Watch()
    {
        if (blocked) return;
        SoundManager.i?.PlayClickSound();
        var best = RunStore.Best(LevelId);
        var chosen = best.Playable ? best : RunStore.Last(LevelId);
        if (!chosen.Playable)
        {
            // The best run's trouble comes first: it is the one the player asked to see.
            var trouble = best.Problem != null ? best : chosen;
            Log.Info("nothing to watch: " + (trouble.Problem ?? "no run stored"));
            string notice = trouble.Problem == null ? "" : string.Format(CultureInfo.InvariantCulture, trouble.Run != null ? ChangedNotice : DamagedNotice, displayLevel);
            LevelsManager.instance.ShowNotice(notice);
            return;
        }
        PointCursor();
        ReplaySession.Begin(chosen.Run!, quitOnLeave: false, backToLevels: true);
    }

    internal void PointCursor()
    {
        var levels = LevelsManager.instance;
        levels.currentLevelNumber = displayLevel.ToString(CultureInfo.InvariantCulture);
        levels.currentLevelWorldIndex = levelWorldIndex;
        PrefKeys.CurrentPageIndex.Set(worldIndex);
    }
}
