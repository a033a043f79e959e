using System.Globalization;

namespace Spinfire.Game.Progress;

/// <summary>
/// The one place where a win becomes stored progress: the run's stars, the level record, its assist mark, the
/// star total and the runs, all in one transaction, so the star total always equals the stars of the records
/// beside it, whatever write fails. Screens show what it returns.
/// </summary>
public static class LevelResults
{
    /// <summary>3 stars at or under the first threshold, 2 at or under the second, else 1 (also for NaN).</summary>
    public static int Stars(float seconds, float time3Stars, float time2Stars)
    {
        if (seconds <= time3Stars) return 3;
        if (seconds <= time2Stars) return 2;
        return 1;
    }

    /// <summary>
    /// Whether a finished run takes the stored record: a better time always does; the same time does when it
    /// was flown at full speed (which clears the mark) or when the record it meets is assisted too.
    /// </summary>
    public static bool TakesRecord(int time, bool assisted, int recordTime, bool recordAssisted)
        => recordTime < 0 || time < recordTime || (time == recordTime && (!assisted || recordAssisted));

    /// <param name="store">The player's store; a replay passes it too, to show the real record.</param>
    /// <param name="level"></param>
    /// <param name="time">The run's time in hundredths of a second.</param>
    /// <param name="time3Stars"></param>
    /// <param name="time2Stars"></param>
    /// <param name="run">The run that won, or null when none was recorded.</param>
    /// <param name="assisted"></param>
    /// <param name="keepRun">False for a run that could not be replayed as flown (the first level's lesson steers
    /// the ball itself): its record counts, but it is kept neither as the best nor as the last run.</param>
    /// <param name="write">False for a replay: the result is worked out against the store and nothing is written.</param>
    public static LevelResult Win(IPreferenceStore store, string level, int time, float time3Stars, float time2Stars,
        LevelRun? run, bool assisted, bool keepRun = true, bool write = true)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(level);
        int stars = Stars(RunTimes.Seconds(time), time3Stars, time2Stars);
        var info = LevelRecords.getLevelInfo(store, level);
        int oldStars = info?.stars ?? 0;
        // A record text that does not read as a time would otherwise block every later record.
        int oldTime = info == null ? -1 : RunTimes.OfRecord(info.record);
        bool oldAssisted = info != null && LevelRecords.IsAssisted(store, level);
        bool record = write && TakesRecord(time, assisted, oldTime, oldAssisted);
        // The stars of a record never go down: the total counts them, and it never goes down either.
        int bestStars = Math.Max(oldStars, stars);
        int gained = bestStars - oldStars;
        // The star total opens worlds; a player's own level, which can be made as easy as one likes, adds nothing to it.
        bool counts = !CustomLevelId.IsCustom(level);
        int total = PrefKeys.TotalStars.Get(store) + (write && counts ? gained : 0);
        int bestTime = record ? time : oldTime;
        bool bestAssisted = record ? assisted : oldAssisted;
        if (!write)
            return new LevelResult(level, time, stars, false, info == null ? -1 : oldTime, oldStars, oldAssisted, 0, total, false, true, time3Stars, time2Stars);

        var entries = new List<PrefEntry>(5);
        if (record || gained > 0)
        {
            string timeText = record || info == null ? LevelRecords.FloatText(RunTimes.Seconds(time)) : info.record;
            entries.Add(new PrefEntry(PrefKeys.Level(level), PrefType.Text, 0, bestStars.ToString(CultureInfo.InvariantCulture) + "-" + timeText));
        }
        if (gained > 0 && counts) entries.Add(new PrefEntry(PrefKeys.TotalStars, PrefType.Int, total, ""));
        string? runText = keepRun && run != null ? run.ToText() : null;
        if (record)
        {
            entries.Add(new PrefEntry(PrefKeys.Assisted(level), PrefType.Int, assisted ? 1 : 0, ""));
            // A best run that no longer made the record beside it would be watched as if it had.
            entries.Add(new PrefEntry(PrefKeys.BestRun(level), PrefType.Text, 0, runText ?? ""));
        }
        if (runText != null) entries.Add(new PrefEntry(PrefKeys.LastRun(level), PrefType.Text, 0, runText));
        bool saved = entries.Count == 0 || store.SetAll(entries);
        return new LevelResult(level, time, stars, record, bestTime, bestStars, bestAssisted, counts ? gained : 0, total, saved, false, time3Stars, time2Stars);
    }
}
