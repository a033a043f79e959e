using System.Globalization;

namespace Spinfire.Game.Progress;

/// <summary>
/// The stored runs of each level (the best, written with the record, and the last) and the play statistics.
/// A run is checked like any content: a damaged text, or one made on another version of its level, is kept
/// as it is but not played, and says why.
/// </summary>
public static class RunStore
{
    private static double unsavedPlayTime;

    public static StoredRun Best(string levelId) => Read(PlayerPrefs.Store, PrefKeys.BestRun(levelId), levelId);
    public static StoredRun Last(string levelId) => Read(PlayerPrefs.Store, PrefKeys.LastRun(levelId), levelId);

    public static StoredRun Read(IPreferenceStore store, TextPref key, string levelId)
    {
        string text = key.Get(store);
        if (text.Length == 0) return new StoredRun(null, null);
        LevelRun run;
        try { run = LevelRun.Parse(text, key.Name); }
        catch (FormatException e) { return new StoredRun(null, e.Message + "; it is kept but not played"); }
        var problem = Check(run, levelId, CurrentVersion(run.Scene));
        return new StoredRun(run, problem == null ? null : key.Name + ": " + problem + "; it is kept but not played");
    }

    /// <summary>Null when the run fits the level as it is now; otherwise one line saying why not.</summary>
    public static string? Check(LevelRun run, string levelId, string? version)
    {
        if (run.Level != levelId) return $"the run is of level {run.Level}, not of level {levelId}";
        if (version == null) return $"the run is of level {run.Level}, which this game does not have";
        if (run.Version != version) return $"the run was made on another version of level {run.Level} ({run.Version}, now {version})";
        return null;
    }

    /// <summary>The content version of a level scene now, or null when there is no such scene.</summary>
    public static string? CurrentVersion(string scene)
    {
        var rt = Runtime.Current;
        return rt.BuildList.Contains(scene) ? rt.Content.SceneVersion(scene) : null;
    }

    public static void SaveLast(LevelRun run) => PrefKeys.LastRun(run.Level).Set(run.ToText());

    public static void AddAttempt(string levelId) => Add(PrefKeys.Attempts(levelId));
    public static void AddDeath(string levelId) => Add(PrefKeys.Deaths(levelId));
    public static int Attempts(string levelId) => PrefKeys.Attempts(levelId).Get();
    public static int Deaths(string levelId) => PrefKeys.Deaths(levelId).Get();

    /// <summary>Counts play time; whole seconds reach the store, the rest waits for the next call.</summary>
    public static void AddPlayTime(double seconds)
    {
        if (!(seconds > 0)) return;
        unsavedPlayTime += seconds;
        int whole = (int)Math.Min(unsavedPlayTime, int.MaxValue / 2);
        if (whole < 1) return;
        unsavedPlayTime -= whole;
        long total = (long)PrefKeys.PlayTime.Get() + whole;
        PrefKeys.PlayTime.Set((int)Math.Min(total, int.MaxValue));
    }

    public static int PlayTimeSeconds => PrefKeys.PlayTime.Get();

    /// <summary>Whole seconds played, with what has not reached the store yet and <paramref name="pending"/> more.</summary>
    public static int PlayTimeWith(double pending) => (int)Math.Min(PrefKeys.PlayTime.Get() + unsavedPlayTime + Math.Max(0, pending), int.MaxValue);

    /// <summary>h:mm:ss, or m:ss under an hour.</summary>
    public static string PlayTimeText(int seconds)
    {
        Span<char> text = stackalloc char[24];
        return new string(text[..WritePlayTime(text, seconds)]);
    }

    /// <summary>As <see cref="PlayTimeText"/>, written into <paramref name="into"/>; the characters written.</summary>
    public static int WritePlayTime(Span<char> into, int seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        int at = 0;
        if (h > 0)
        {
            h.TryFormat(into, out int n, default, inv);
            at += n;
            into[at++] = ':';
            m.TryFormat(into[at..], out n, "00", inv);
            at += n;
        }
        else
        {
            m.TryFormat(into, out int n, default, inv);
            at += n;
        }
        into[at++] = ':';
        s.TryFormat(into[at..], out int w, "00", inv);
        return at + w;
    }

    internal static void ResetStatics() => unsavedPlayTime = 0;

    private static void Add(IntPref key)
    {
        int v = key.Get();
        if (v < int.MaxValue) key.Set(v + 1);
    }
}
