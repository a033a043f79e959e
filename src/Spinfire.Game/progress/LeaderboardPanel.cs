using System.Globalization;
using System.Text;

namespace Spinfire.Game.Progress;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// A level's world board over the level select: the top ten, the player's own rank and the world best, fetched
/// by the games service in the background; RACE THE BEST downloads the best run and flies it as the ghost.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public static string Loading => Strings.Text("board.loading");
    public static string Offline => Strings.Text("online.offline");
    public static string Empty => Strings.Text("board.empty");
    public static string Downloading => Strings.Text("board.downloading");
    public static string CannotRace => Strings.Text("board.cannot_race");

    public Text? title;
    /// <summary>The top ten, one line each: rank, player, time.</summary>
    public Text? lines;
    public Text? you;
    public Text? best;
    public Text? status;
    public GameObject? race;
    public Button? close;

    private int levelId;
    private LevelSlot? slot;
    private int asked = -1;
    private bool racing;
    private BoardAnswer? shown;

    private int closedOnFrame = -1;
    private bool focusClose, onKeys;

    public bool IsOpen => GameObject.ActiveSelf;
    /// <summary>Open, or closed during this frame: the grid behind takes none of this frame's presses.</summary>
    public bool Blocking => IsOpen || closedOnFrame == Time.frameCount;
    public int Level => levelId;

    /// <summary>Opens the board of a level and asks for it.</summary>
    public void Open(LevelSlot from)
    {
        slot = from;
        int level = from.levelID;
        levelId = level;
        racing = false;
        shown = null;
        GameObject.SetActive(true);
        if (title != null) title.text = Strings.Format("board.title_level", level.ToString(CultureInfo.InvariantCulture));
        Clear(Loading);
        asked = Runtime.Current.Platform.Games.AskBoard(LevelId, withBestRun: false);
        // A player on the keys lands on the panel, not on the grid behind it, once the panel is live.
        focusClose = onKeys = Runtime.Current.UI.FocusedButton != null;
    }

    public void Close()
    {
        SoundManager.i?.PlayClickSound();
        asked = -1;
        closedOnFrame = Time.frameCount;
        GameObject.SetActive(false);
        if (onKeys && Alive(slot) && slot!.board != null) Runtime.Current.UI.Focus(slot.board.GetComponent<Button>());
    }

    /// <summary>RACE THE BEST: the world best's run is fetched, then its level opens with it as the ghost.</summary>
    public void RaceTheBest()
    {
        SoundManager.i?.PlayClickSound();
        racing = true;
        race?.SetActive(false);
        if (status != null) status.text = Downloading;
        asked = Runtime.Current.Platform.Games.AskBoard(LevelId, withBestRun: true);
    }

    protected override void Update()
    {
        if (DesktopControls.BackPressed())
        {
            Close();
            return;
        }
        if (focusClose)
        {
            focusClose = false;
            if (close != null) Runtime.Current.UI.Focus(close);
        }
        var a = Runtime.Current.Platform.Games.Board;
        if (a == null || a.Serial != asked || ReferenceEquals(a, shown)) return;
        shown = a;
        if (racing) Race(a);
        else Show(a);
    }

    private void Show(BoardAnswer a)
    {
        if (!a.Reached)
        {
            Clear(Offline);
            return;
        }
        var text = new StringBuilder();
        foreach (var e in a.Top)
            text.Append(e.Rank.ToString(CultureInfo.InvariantCulture)).Append(".  ").Append(e.Player).Append("   ").Append(TimeText(e.Time)).Append('\n');
        if (lines != null) lines.text = text.ToString().TrimEnd('\n');
        if (you != null) you.text = a.You is { } y ? Strings.Format("board.your_rank", y.Rank.ToString(CultureInfo.InvariantCulture), TimeText(y.Time)) : Strings.Text("board.your_rank_none");
        if (best != null) best.text = a.Top.Count > 0 ? Strings.Format("board.world_best", TimeText(a.Top[0].Time), a.Top[0].Player) : "";
        if (status != null) status.text = a.Top.Count == 0 ? Empty : "";
        race?.SetActive(a.Top.Count > 0);
    }

    private void Race(BoardAnswer a)
    {
        racing = false;
        if (!a.Reached || a.BestRun == null)
        {
            Show(a);
            if (status != null && a.Reached) status.text = Empty;
            return;
        }
        LevelRun run;
        try { run = LevelRun.Parse(a.BestRun, "the world best of level " + LevelId); }
        catch (FormatException e)
        {
            Log.Warn(e.Message);
            Show(a);
            if (status != null) status.text = CannotRace;
            return;
        }
        string scene = "level-" + LevelId;
        // A run of another level is not this board's; one made on an older version of the level flies no ghost.
        if (run.Scene != scene || !SceneManager.SceneExists(scene))
        {
            Show(a);
            if (status != null) status.text = CannotRace;
            return;
        }
        GhostRace.Rival = run;
        Log.Info($"race: level {LevelId} against the world best, {(a.Top.Count > 0 ? a.Top[0].Player : "?")}'s {TimeText(run.Time)}");
        GameObject.SetActive(false);
        if (Alive(slot)) slot!.PointCursor();
        SceneManager.LoadScene(scene);
    }

    private void Clear(string why)
    {
        if (lines != null) lines.text = "";
        if (you != null) you.text = "";
        if (best != null) best.text = "";
        if (status != null) status.text = why;
        race?.SetActive(false);
    }

    private string LevelId => levelId.ToString(CultureInfo.InvariantCulture);
    private static string TimeText(float seconds) => RunTimes.Text(RunTimes.OfSeconds(seconds));
}
