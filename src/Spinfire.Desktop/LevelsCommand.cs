/*
 * Parses the arguments of the levels command, runs one subcommand and turns its outcome into an
 * exit code. Run takes the two options out wherever they stand, then picks a handler by the first
 * remaining word and checks the number of words. List, Import and Export open the preference store
 * in the data folder and build a CustomLevelStore on both; ProveFile, Thumbnail and Check work on
 * a file given by path, through SceneFile. Handlers print results to stdout and let exceptions
 * rise to Run, which turns the expected kinds into one line on stderr and the failure code.
 */
using System.Globalization;

namespace Spinfire.Desktop;

/// <summary>
/// "spinfire levels ...": the player's own levels from the command line, the same store the editor uses.
/// Exit codes as for prefs: 0 done (prove: won; check: no rule broken), 1 could not be done (or no win, or a rule broken), 2 bad use.
/// </summary>
public static class LevelsCommand
{
    public static string Usage => CommandLine.Help("levels");

    /// <summary>Attempts PROVE flies at most: the level checker's own count.</summary>
    public static int DefaultAttempts => LevelCheck.Program.Attempts;

    /// <summary>
    /// Options may stand before, between or after the command's words: "prove --attempts 50 F" and
    /// "prove F --attempts 50" leave the same rest. They are accepted with any subcommand, but only
    /// prove reads them.
    /// </summary>
    public static int Run(string[] args, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        bool progress = args.Contains("--progress");
        int attempts = DefaultAttempts;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--progress") continue;
            if (args[i] == "--attempts")
            {
                // NumberStyles.None takes digits alone, so "-3", "+5" and "1,000" do not parse;
                // "0" parses and falls to the range test. A missing value is caught before args[i
                // + 1] is read.
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out attempts) || attempts < 1)
                    return Bad(stderr, "--attempts takes a whole number of 1 or more");
                // Steps over the value, which would otherwise be taken for a word of the command.
                i++;
                continue;
            }
            rest.Add(args[i]);
        }
        if (rest.Count == 0) return Bad(stderr, "missing command");
        try
        {
            // The counts include the command's own name, so 2 means one operand. They are checked
            // before a handler runs, so bad use opens no file.
            switch (rest[0])
            {
                case "list":
                    if (rest.Count != 1) return Bad(stderr, "list takes no arguments");
                    return List(dataDir, stdout);
                case "import":
                    if (rest.Count != 2) return Bad(stderr, "import takes FILE");
                    return Import(dataDir, rest[1], stdout);
                case "export":
                    if (rest.Count != 3) return Bad(stderr, "export takes ID and FILE");
                    return Export(dataDir, rest[1], rest[2], stdout);
                case "prove":
                    if (rest.Count != 2) return Bad(stderr, "prove takes FILE");
                    return ProveFile(rest[1], attempts, progress, stdout);
                case "thumbnail":
                    if (rest.Count != 3) return Bad(stderr, "thumbnail takes FILE and PNG");
                    return Thumbnail(rest[1], rest[2], stdout);
                case "check":
                    if (rest.Count != 2) return Bad(stderr, "check takes FILE");
                    return Check(rest[1], stdout);
                default:
                    return Bad(stderr, $"unknown command \"{rest[0]}\"");
            }
        }
        catch (CustomLevelException e)
        {
            stderr.WriteLine($"spinfire levels {rest[0]}: {e.Message}");
            return PrefsCommand.Failed;
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"spinfire levels {rest[0]}: {e.Message}");
            return PrefsCommand.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // System messages can span lines; they are joined to keep a failure to one line.
            // Exceptions of other kinds pass on to the caller.
            stderr.WriteLine($"spinfire levels {rest[0]}: {e.Message.ReplaceLineEndings(" ")}");
            return PrefsCommand.Failed;
        }
    }

    private static int List(string? dataDir, TextWriter stdout)
    {
        var folder = DataFolder.Resolve(dataDir);
        using var prefs = SqlitePreferenceStore.Open(folder);
        var store = new CustomLevelStore(folder, prefs);
        foreach (var e in store.List())
        {
            // A negative best means there is no time to show.
            string best = e.BestHundredths < 0 ? "-" : RunTimes.Text(e.BestHundredths);
            // A damaged level fills the same first four columns and adds its damage as a fifth, so
            // the output can be split on tabs by position.
            stdout.WriteLine(e.Damaged
                ? $"{e.Id}\t{e.Name}\tdamaged\t-\t{e.Damage}"
                : $"{e.Id}\t{e.Name}\t{(e.Verified ? "verified" : "not verified")}\t{best}");
        }
        return PrefsCommand.Ok;
    }

    private static int Import(string? dataDir, string file, TextWriter stdout)
    {
        var folder = DataFolder.Resolve(dataDir);
        using var prefs = SqlitePreferenceStore.Open(folder);
        var e = new CustomLevelStore(folder, prefs).Import(file);
        // The id printed here is the one export takes.
        stdout.WriteLine($"imported {file} as {e.Id}\t{e.Name}");
        return PrefsCommand.Ok;
    }

    private static int Export(string? dataDir, string id, string file, TextWriter stdout)
    {
        var folder = DataFolder.Resolve(dataDir);
        using var prefs = SqlitePreferenceStore.Open(folder);
        // The painter is set before Export runs; list and import build their store without one.
        new CustomLevelStore(folder, prefs) { Painter = LevelPicture.Paint }.Export(id, file);
        stdout.WriteLine($"wrote level {id} to {file}");
        return PrefsCommand.Ok;
    }

    private static int Thumbnail(string file, string png, TextWriter stdout)
    {
        using var scene = SceneFile.Of(file);
        // The picture is finished in memory before the write, so a level that cannot be drawn
        // leaves an existing PNG untouched.
        var picture = LevelPicture.Paint(scene.Path);
        try { AtomicFile.Write(Path.GetFullPath(png), picture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rethrown as the kind Run reports by message, with the output file named in it.
            throw new CustomLevelException($"{png}: cannot write: {e.Message}", e);
        }
        stdout.WriteLine($"wrote the thumbnail of {file} to {png}");
        return PrefsCommand.Ok;
    }

    private static int Check(string file, TextWriter stdout)
    {
        using var scene = SceneFile.Of(file);
        var found = CustomLevelStore.CheckFile(scene.Path);
        foreach (var (_, line) in found) stdout.WriteLine(scene.Shown(line));
        // A broken rule counts as failure although the check itself ran to its end.
        return found.Count == 0 ? PrefsCommand.Ok : PrefsCommand.Failed;
    }

    private static int ProveFile(string file, int attempts, bool progress, TextWriter stdout)
    {
        using var scene = SceneFile.Of(file);
        // The loader refuses the file with its one line before anything flies.
        GameBoot.Register();
        // This store serves only the load check and is dropped; the proving below gets the scene's
        // path instead.
        new ContentStore(ContentStore.Locate()).AddSceneFile(LevelScene.Prefix + "prove", scene.Path);
        // Without --progress there is no reporter, and stdout carries the result line alone.
        var report = progress ? new Reporter(stdout) : null;
        var r = Prove.Run(scene.Path, attempts, report);
        if (!r.Won)
        {
            stdout.WriteLine($"no win found in {r.Tried} attempts");
            return PrefsCommand.Failed;
        }
        var (three, two) = Prove.StarTimes(r.Seconds);
        // The star times show one to three decimals: 12 prints as 12.0 and 12.25 as 12.25. The
        // invariant culture keeps the decimal point in any locale.
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"best {r.Time} s, {r.Pushes} pushes, {r.Attempts} attempts; stars {three:0.0##} / {two:0.0##}"));
        return PrefsCommand.Ok;
    }

    /// <summary>Progress lines for the editor reading a prove that runs as a child process: "progress 0.42".</summary>
    private sealed class Reporter(TextWriter stdout) : IProgress<double>
    {
        public void Report(double value)
        {
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"progress {value:0.000}"));
            // A buffering writer could hold lines back, and the parent process would see progress
            // late.
            stdout.Flush();
        }
    }

    /// <summary>
    /// A level given on the command line as a scene file the loader reads: a plain scene as it is, a level package
    /// unpacked to a temporary file that goes when this does. Lines that name the temporary file name the given one.
    /// </summary>
    private sealed class SceneFile : IDisposable
    {
        /// <summary>
        /// Hides the Path class inside SceneFile, which is why Of spells out System.IO.Path.
        /// </summary>
        public string Path { get; private init; } = "";
        private string given = "";
        /// <summary>
        /// The directory to delete at the end; null when the given file is used in place.
        /// </summary>
        private string? temp;

        public static SceneFile Of(string file)
        {
            var package = LevelPackage.Read(file);
            if (!package.Packaged)
                return new SceneFile { Path = file, given = file };
            // A new directory for each call, so two commands running at once do not share one
            // level.json.
            var dir = Directory.CreateTempSubdirectory("spinfire-level-").FullName;
            var path = System.IO.Path.Combine(dir, "level.json");
            File.WriteAllText(path, package.Scene);
            return new SceneFile { Path = path, given = file, temp = dir };
        }

        public string Shown(string line) => temp == null ? line : line.Replace(Path, given, StringComparison.Ordinal);

        public void Dispose()
        {
            // Here Path is the user's own file, which must stay.
            if (temp == null) return;
            try { Directory.Delete(temp, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the exit code, so a caller can report and leave in one statement.
    /// </summary>
    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spinfire levels: {message}");
        stderr.WriteLine(Usage);
        return PrefsCommand.BadUse;
    }
}
