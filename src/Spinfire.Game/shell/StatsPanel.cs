using System.Globalization;

namespace Spinfire.Game.Shell;

/// <summary>The menu's statistics: time played, attempts and deaths, levels completed and stars, all levels together.</summary>
public sealed class StatsPanel : Component
{
    public Text? playTime;
    public Text? attempts;
    public Text? deaths;
    public Text? levels;
    public Text? stars;
    /// <summary>Takes the keys' focus while the panel is open.</summary>
    public Button? back;
    /// <summary>The menu button that opened it; the focus goes back there.</summary>
    public Button? opener;

    /// <summary>The figures the panel shows, from the store and the worlds' level lists.</summary>
    public readonly record struct Figures(int PlayTimeSeconds, int Attempts, int Deaths, int Completed, int Levels, int Stars, int MaxStars);

    public static Figures Gather(IPreferenceStore store, IReadOnlyList<ScriptableWorld> worlds)
    {
        int tries = 0, lost = 0, done = 0, count = 0;
        foreach (var w in worlds)
        {
            foreach (int level in w.levels)
            {
                string id = level.ToString(CultureInfo.InvariantCulture);
                count++;
                tries = Sum(tries, PrefKeys.Attempts(id).Get(store));
                lost = Sum(lost, PrefKeys.Deaths(id).Get(store));
                if (LevelRecords.getLevelInfo(store, id) != null) done++;
            }
        }
        return new Figures(Math.Max(0, PrefKeys.PlayTime.Get(store)), tries, lost, done, count, Math.Max(0, PrefKeys.TotalStars.Get(store)), count * 3);
    }

    // A damaged counter (negative) counts as none; the total never wraps.
    private static int Sum(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + Math.Max(0, b));

    public void Open()
    {
        SoundManager.i?.PlayClickSound();
        Show(Gather(PlayerPrefs.Store, Resources.LoadAll<ScriptableWorld>(LevelsManager.WorldsPath)));
        GameObject.SetActive(true);
        var ui = Runtime.Current.UI;
        if (ui.FocusedButton != null && back != null) ui.Focus(back);
    }

    public void Show(Figures f)
    {
        var inv = CultureInfo.InvariantCulture;
        if (playTime != null) playTime.text = RunStore.PlayTimeText(f.PlayTimeSeconds);
        if (attempts != null) attempts.text = f.Attempts.ToString(inv);
        if (deaths != null) deaths.text = f.Deaths.ToString(inv);
        if (levels != null) levels.text = f.Completed.ToString(inv) + " / " + f.Levels.ToString(inv);
        if (stars != null) stars.text = f.Stars.ToString(inv) + " / " + f.MaxStars.ToString(inv);
    }

    public void Close()
    {
        SoundManager.i?.PlayClickSound();
        var ui = Runtime.Current.UI;
        // Asked before the panel goes: its hidden buttons give up the focus.
        bool onKeys = ui.FocusedButton != null;
        GameObject.SetActive(false);
        if (onKeys && opener != null) ui.Focus(opener);
    }

    protected override void Update()
    {
        // Escape (the gamepad's B) closes it like the back button.
        if (DesktopControls.BackPressed()) Close();
    }
}
