namespace Spinfire.Tests.Server;

/// <summary>Winning runs of shipped levels, flown once per test run on the headless host from the recorded scripts.</summary>
internal static class WonRuns
{
    private static readonly Dictionary<string, string> Texts = new();

    /// <summary>The text of a won run of level <paramref name="level"/>, as the game stores and sends it.</summary>
    public static string Of(string level)
    {
        lock (Texts)
        {
            if (Texts.TryGetValue(level, out var t)) return t;
            using var host = TestHost.Game(new MemoryPreferenceStore());
            var run = RunRecordingTests.Fly(host, "level-" + level);
            if (run.Outcome != RunOutcome.Won) throw new InvalidOperationException($"the script of level {level} does not win");
            return Texts[level] = run.ToText();
        }
    }

    public static LevelRun Parsed(string level) => LevelRun.Parse(Of(level), "level " + level);
}
