/*
 * Lists, exports and loads recorded runs, which are kept as text both in the preference store and
 * in run files. Run chooses the command from the first argument; List and Export then open the
 * store of the given data folder and close it when they return. List and LoadFile judge a run
 * alike, parsing it and then checking it against its scene's version in the content, while Export
 * only parses. Refusals in Run and Export become a line on stderr and an exit code, whereas
 * LoadFile throws RunFileException for the launch code to report.
 */
using System.Globalization;

namespace Spinfire.Desktop;

/// <summary>
/// "spinfire runs ...": the stored runs of each level, and a run written to a file that --replay plays.
/// Exit codes as for prefs: 0 done, 1 could not be done, 2 bad use.
/// </summary>
public static class RunsCommand
{
    public static string Usage => CommandLine.Help("runs");

    // A run of an hour with every pose is about 20 MB of text; anything bigger is not a run.
    public const long MaxFileBytes = 32L << 20;

    public static int Run(string[] args, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) return Bad(stderr, "missing command");
        switch (args[0])
        {
            case "list":
                if (args.Length != 1) return Bad(stderr, "list takes no arguments");
                return List(dataDir, stdout);
            case "export":
            {
                bool last = args.Contains("--last");
                // The flag is taken out before the arguments are counted, so it may stand
                // anywhere: "export 7 --last a.run" leaves "7" and "a.run".
                var rest = args.Skip(1).Where(a => a != "--last").ToArray();
                if (rest.Length != 2) return Bad(stderr, "export takes LEVEL and FILE");
                // NumberStyles.None takes digits only, so "-1", "+1" and " 1" are refused, as is a
                // number too large for int.
                if (!int.TryParse(rest[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                    return Bad(stderr, $"\"{rest[0]}\" is not a level number");
                // Turning the number back into text drops leading zeros: "007" asks for the same
                // key as "7".
                return Export(dataDir, level.ToString(CultureInfo.InvariantCulture), rest[1], last, stdout, stderr);
            }
            default:
                return Bad(stderr, $"unknown command \"{args[0]}\"");
        }
    }

    private static int List(string? dataDir, TextWriter stdout)
    {
        using var store = SqlitePreferenceStore.Open(DataFolder.Resolve(dataDir));
        var content = Content();
        foreach (var e in store.Entries())
        {
            string kind = e.Key.StartsWith("run-best-", StringComparison.Ordinal) ? "best"
                : e.Key.StartsWith("run-last-", StringComparison.Ordinal) ? "last" : "";
            if (kind.Length == 0 || e.Type != PrefType.Text) continue;
            // Both prefixes are nine characters long, so "run-best-12" gives "12"; a prefix of
            // another length would need its own cut.
            string level = e.Key[9..];
            string line;
            // A run that does not parse gets a row of its own with the same five columns, and the
            // listing goes on.
            try
            {
                var run = LevelRun.Parse(e.TextValue, e.Key);
                var problem = RunStore.Check(run, level, VersionOf(content, run.Scene));
                line = $"{level}\t{kind}\t{run.Outcome.ToString().ToLowerInvariant()}\t{RunTimes.Text(RunTimes.OfSeconds(run.Time))}\t{problem ?? "playable"}";
            }
            catch (FormatException x) { line = $"{level}\t{kind}\tdamaged\t-\t{x.Message}"; }
            stdout.WriteLine(line);
        }
        return PrefsCommand.Ok;
    }

    private static int Export(string? dataDir, string level, string file, bool last, TextWriter stdout, TextWriter stderr)
    {
        using var store = SqlitePreferenceStore.Open(DataFolder.Resolve(dataDir));
        string key = last ? PrefKeys.LastRun(level) : PrefKeys.BestRun(level);
        string text = store.GetString(key, "");
        if (text.Length == 0)
        {
            stderr.WriteLine($"spinfire runs export: level {level} has no {(last ? "last" : "best")} run stored.");
            return PrefsCommand.Failed;
        }
        try
        {
            // Parsed only for the exception: a damaged run stops here, before WriteAllText would
            // replace an existing file.
            LevelRun.Parse(text, key);
            File.WriteAllText(file, text);
        }
        catch (FormatException e)
        {
            stderr.WriteLine($"spinfire runs export: the stored run is damaged ({e.Message}); nothing was written.");
            return PrefsCommand.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"spinfire runs export: cannot write {file}: {e.Message}");
            return PrefsCommand.Failed;
        }
        stdout.WriteLine($"wrote the {(last ? "last" : "best")} run of level {level} to {file}");
        return PrefsCommand.Ok;
    }

    /// <summary>A run file checked like content: it must parse and fit its level as the game has it now.</summary>
    public static LevelRun LoadFile(string file, ContentStore content)
    {
        string text;
        try { text = BoundedFile.ReadText(file, MaxFileBytes, "a run file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunFileException($"cannot read run file {file}: {e.Message}");
        }
        LevelRun run;
        try { run = LevelRun.Parse(text, file); }
        catch (FormatException e) { throw new RunFileException(e.Message); }
        // No store key names a level here, so the run's own is passed, unlike in List.
        var problem = RunStore.Check(run, run.Level, VersionOf(content, run.Scene));
        if (problem != null) throw new RunFileException($"{file}: {problem}");
        return run;
    }

    private static ContentStore Content()
    {
        GameBoot.Register();
        return new ContentStore(ContentStore.Locate());
    }

    /// <summary>
    /// Null means the scene is not in the build list; SceneVersion is asked only for listed scenes.
    /// </summary>
    private static string? VersionOf(ContentStore content, string scene)
        => content.ReadBuildList().Contains(scene) ? content.SceneVersion(scene) : null;

    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spinfire runs: {message}");
        stderr.WriteLine(Usage);
        return PrefsCommand.BadUse;
    }
}
