/*
 * Turns the program's arguments into an Options object, and prints the same tables back as help
 * text. Parse reads the words left to right, matches them against Main or, after a command word,
 * against that command's own options, and remembers the first fault instead of stopping at it.
 * Once the line is read it settles help, then version, then the remembered fault, and last the
 * combinations that exclude each other. Bad use leaves Parse as a UsageException carrying a
 * one-line message. The two Help methods lay out the tables through Item, which does the wrapping,
 * and touch no parser state.
 */
using System.Globalization;
using System.Text;

namespace Spinfire.Desktop;

/// <summary>A command line that cannot be run; the message is the one line the player sees.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Parse picks one value per launch. Window is what remains when nothing else claims the line, so
/// --replay, --race and --capture-levels without --headless still run as Window and are told apart
/// by their own fields in Options.
/// </summary>
internal enum RunMode { Window, Headless, Prefs, Runs, Online, Levels, Version, Help }

/// <summary>
/// Filled in by Parse, starting from defaults that mean "not given": null for the text fields, 0
/// for the counts, false for the switches. The checks at the end of Parse depend on those defaults,
/// so a new field needs one that no accepted value can equal.
/// </summary>
internal sealed class Options
{
    public RunMode Mode = RunMode.Window;
    public string? Scene;
    /// <summary>A level scene file from outside the content folder, played instead of the build's scenes.</summary>
    public string? LevelFile;
    /// <summary>
    /// May be set before the command word or after it; when given twice, the later one wins. Null
    /// leaves the choice to the XDG folders.
    /// </summary>
    public string? DataDir;
    /// <summary>The games service's address for this launch (online still needs the setting on).</summary>
    public string? Server;
    /// <summary>Null when neither --windowed nor --fullscreen was given.</summary>
    public bool? Fullscreen;
    public bool Mute;
    /// <summary>
    /// 0 means --frames was not given. Count refuses anything below 1, so an accepted value never
    /// looks like the default.
    /// </summary>
    public int Frames;
    public string? InputFile;
    public string? ReplayFile;
    /// <summary>A run (another player's, downloaded) to fly as the ghost of its level.</summary>
    public string? RaceFile;
    /// <summary>Test hook: scripted input for the window, which then runs fixed frames of 1/60 s.</summary>
    public string? WindowScript;
    /// <summary>
    /// Set together with ScreenshotFile from one option with two values. Parse tests the file, not
    /// this number, to see whether a screenshot was asked for.
    /// </summary>
    public int ScreenshotFrame;
    public string? ScreenshotFile;
    public int QuitAfter;
    public bool CaptureLevels;
    /// <summary>Where --write-shell-files writes the manual page and the completions.</summary>
    public string? ShellFilesDir;
    /// <summary>
    /// The words for whichever command was named, not just prefs: its action and arguments in
    /// order, then or between them its own options. --data-dir is taken out beforehand, and an
    /// option written --attempts=5 arrives as two words, --attempts and 5.
    /// </summary>
    public string[] PrefsArgs = [];
    public AdFill Ads = AdFill.Normal;
    /// <summary>With <see cref="RunMode.Help"/>: the command whose help was asked for, or null for the program's.</summary>
    public string? HelpFor;
}

/// <summary>What an option's value is, so the completions can offer files, folders or the choices.</summary>
internal enum ValueKind { None, File, Dir, Name, Number, Choice }

/// <param name="Name"></param>
/// <param name="Value">The value's name in the help (FILE, N), or null for a switch.</param>
/// <param name="Kind"></param>
/// <param name="Help"></param>
/// <param name="Short"></param>
/// <param name="Choices"></param>
/// <param name="Hidden"></param>
internal sealed record OptionDef(string Name, string? Value, ValueKind Kind, string Help, char Short = '\0', string[]? Choices = null, bool Hidden = false);

/// <param name="Name"></param>

/// <param name="Help"></param>/// <param name="Actions">Each action's usage and what it does.</param>
/// <param name="Options"></param>
internal sealed record CommandDef(string Name, string Help, (string Usage, string Help)[] Actions, OptionDef[] Options);

/// <summary>
/// The program's command line: one table of options and commands, from which the parser, the help, the manual
/// page and the shell completions are all made, so none of them can tell a different story. GNU conventions:
/// --opt value and --opt=value, -- ends the options, -h/--help anywhere wins, -V/--version.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// The order here is the order in the help. A new switch (null Value) needs a case in Parse's
    /// switch, and a new option with a value needs one in Apply; an entry without its case ends in
    /// Apply's InvalidOperationException when a value is taken for it. Hidden entries parse like
    /// the others but stay out of the help and the suggestions.
    /// </summary>
    public static readonly OptionDef[] Main =
    [
        new("--scene", "NAME", ValueKind.Name, "start in this scene instead of the first one (e.g. level-2)"),
        new("--level", "FILE", ValueKind.File, "play a level scene from this file; it is checked like the game's own, and the run leaves saved progress as it was"),
        new("--data-dir", "DIR", ValueKind.Dir, "keep everything here: saves, window.json, logs/ and cache/ (default: the XDG folders under FILES)"),
        new("--windowed", null, ValueKind.None, "start in a window (default: as the window was left last time)"),
        new("--fullscreen", null, ValueKind.None, "start full screen; F11 or Alt+Enter switches at any time"),
        new("--mute", null, ValueKind.None, "no sound; no sound device is opened"),
        new("--server", "URL", ValueKind.Name, "the games service for this launch (won runs are sent only with the setting online on)"),
        new("--ads", "MODE", ValueKind.Choice, "rewarded videos: normal (the default), nofill (none to show) or fail (every show fails)", Choices: ["normal", "nofill", "fail"]),
        new("--headless", null, ValueKind.None, "run without a window and print the result as one JSON line"),
        new("--frames", "N", ValueKind.Number, "how many frames of 1/60 s --headless runs"),
        new("--input", "FILE", ValueKind.File, "scripted input for --headless, one event a line: FRAME down|up|move X Y or FRAME key NAME"),
        new("--replay", "FILE", ValueKind.File, "watch a run file (from runs export): Space pause, R restart, F double speed, Escape leave; with --headless, replay it without a window and print how it ended"),
        new("--race", "FILE", ValueKind.File, "play the level of a run file (from online download) with that run as the ghost"),
        new("--capture-levels", null, ValueKind.None, "play every level of the build in turn, write its picture to DIR/Resources/LevelsImages/level-ID.png, then quit"),
        new("--help", null, ValueKind.None, "show this help and exit; after a command, that command's help", Short: 'h'),
        new("--version", null, ValueKind.None, "print the version and exit", Short: 'V'),
        // Test hooks, left out of the help on purpose.
        new("--screenshot-at", "N FILE", ValueKind.Number, "", Hidden: true),
        new("--quit-after", "N", ValueKind.Number, "", Hidden: true),
        new("--test-input", "FILE", ValueKind.File, "", Hidden: true),
        new("--write-shell-files", "DIR", ValueKind.Dir, "", Hidden: true),
    ];

    /// <summary>
    /// Must stay above Commands: static fields are initialised in the order they are written, so
    /// declared below it these two would still be null when the command tables copy them in.
    /// </summary>
    private static readonly OptionDef CommandDataDir = new("--data-dir", "DIR", ValueKind.Dir, "the data folder to use (may also come before the command)");
    private static readonly OptionDef CommandHelp = new("--help", null, ValueKind.None, "show the command's help and exit", Short: 'h');

    /// <summary>
    /// Besides an entry here, a new command needs its own arm where Parse turns the name into a
    /// RunMode, since names not listed there become Online. Help(string) capitalises the first
    /// letter of the description and adds the full stop, so the text must not be empty and should
    /// carry neither.
    /// </summary>
    public static readonly CommandDef[] Commands =
    [
        new("prefs", "look at or change the saved preferences",
        [
            ("list", "every key with its type and value, one a line: KEY<TAB>TYPE<TAB>VALUE"),
            ("get KEY", "the value of KEY"),
            ("set-int KEY N", "store the integer N under KEY"),
            ("set-text KEY TEXT", "store TEXT under KEY (a TEXT that starts with -- goes after --)"),
            ("export FILE", "write every key to FILE (JSON)"),
            ("import FILE", "set every key found in FILE (JSON from export); a bad file changes nothing"),
        ], [CommandDataDir, CommandHelp]),
        new("runs", "list the stored runs, or write one to a file for --replay",
        [
            ("list", "every stored run: level, best or last, how it ended, its time, whether it still fits its level"),
            ("export LEVEL FILE [--last]", "write the level's best run (or its last with --last) to FILE"),
        ], [CommandDataDir, CommandHelp, new("--last", null, ValueKind.None, "with export: the level's last run instead of its best")]),
        new("online", "the games service: register a player, see a level's board, send a run file",
        [
            ("register NAME", "register NAME on the server (or, registered already, take NAME as the new name)"),
            ("status", "the server, the player, whether the game goes online, runs waiting"),
            ("leaderboard LEVEL [--assisted]", "the level's board: rank, player, time, one line each"),
            ("submit FILE", "send a run file (from runs export); prints accepted with the rank, or the reason"),
            ("download LEVEL FILE", "write the best run of the level's board to FILE, to race it with --race"),
        ], [CommandDataDir, CommandHelp, new("--server", "URL", ValueKind.Name, "the games service to ask"),
            new("--assisted", null, ValueKind.None, "with leaderboard: the board of assisted runs")]),
        new("levels", "the player's own levels: list, import, export, prove, check and picture level files",
        [
            ("list", "every level in the data folder: id, name, verified or not verified (or damaged, with the reason), best time"),
            ("import FILE", "check FILE (an exported level or a level scene) like any content and copy it into the levels"),
            ("export ID FILE", "write the level ID with its thumbnail to FILE, one file to share"),
            ("prove FILE [--attempts N] [--progress]", "fly the level checker's policy on FILE; prints the best time, pushes and attempts (exit 0) or that it found no win (exit 1)"),
            ("check FILE", "the loader's and the editor's rules on FILE: one line per broken rule, exit 0 when none is broken"),
            ("thumbnail FILE PNG", "draw the level FILE as its thumbnail into PNG, as the editor does when it saves"),
        ], [CommandDataDir, CommandHelp, new("--attempts", "N", ValueKind.Number, "with prove: the most attempts to fly"),
            new("--progress", null, ValueKind.None, "with prove: a line \"progress P\" (0 to 1) after each attempt")]),
    ];

    /// <summary>
    /// Written out by hand, not built from Main or Commands, so a changed option or action has to
    /// be changed here as well.
    /// </summary>
    public static readonly string[] Synopsis =
    [
        "spinfire [--scene NAME | --level FILE] [--data-dir DIR] [--windowed | --fullscreen] [--mute] [--ads MODE]",
        "spinfire --headless --frames N [--input FILE] [--scene NAME | --level FILE] [--data-dir DIR] [--ads MODE]",
        "spinfire --replay FILE [--data-dir DIR] [--windowed | --fullscreen] [--mute]",
        "spinfire --headless --replay FILE [--data-dir DIR]",
        "spinfire --race FILE [--data-dir DIR] [--windowed | --fullscreen] [--mute]",
        "spinfire --capture-levels [--data-dir DIR]",
        "spinfire [--data-dir DIR] prefs list | get KEY | set-int KEY N | set-text KEY TEXT | export FILE | import FILE",
        "spinfire [--data-dir DIR] runs list | export LEVEL FILE [--last]",
        "spinfire [--data-dir DIR] levels list | import FILE | export ID FILE | prove FILE [--attempts N] [--progress] | check FILE | thumbnail FILE PNG",
        "spinfire [--data-dir DIR] online register NAME | status | leaderboard LEVEL [--assisted] | submit FILE | download LEVEL FILE [--server URL]",
        "spinfire -h | --help | -V | --version",
    ];

    /// <summary>
    /// The numbers come from Program's constants, so the printed exit status follows a change to
    /// them; the meanings are plain text and have to be kept in step by hand.
    /// </summary>
    public static readonly (int Code, string Meaning)[] ExitCodes =
    [
        (Program.ExitOk, "done"),
        (Program.ExitFailed, "could not be done: content or a run file refused, no display, a key not set, a file that cannot be read or written, a replay that did not end as recorded"),
        (Program.ExitUsage, "bad use: an unknown option, a missing or wrong value"),
    ];

    /// <summary>
    /// Inside this class the bare name Environment means this array and hides System.Environment,
    /// which would have to be written in full.
    /// </summary>
    public static readonly (string Name, string Meaning)[] Environment =
    [
        ("WAYLAND_DISPLAY, DISPLAY", "the session's display: Wayland when WAYLAND_DISPLAY is set, else X11"),
        ("SDL_VIDEO_DRIVER", "the video driver to use instead (wayland, x11, ...)"),
        ("XDG_DATA_HOME, XDG_STATE_HOME, XDG_CACHE_HOME", "where the folders under FILES are"),
        ("SPINFIRE_CONTENT", "a content folder to play instead of the one beside the program"),
    ];

    public static readonly (string Path, string Meaning)[] Files =
    [
        ("$XDG_DATA_HOME/spinfire/ (~/.local/share/spinfire/)", "saved progress and runs (prefs.db), and the player's own levels (levels/)"),
        ("$XDG_STATE_HOME/spinfire/ (~/.local/state/spinfire/)", "window.json, and logs/spinfire.log with the four launches before it"),
        ("$XDG_CACHE_HOME/spinfire/ (~/.cache/spinfire/)", "the start-up profile; safe to delete"),
    ];

    /// <summary>
    /// The texts hold worked values: 600 frames of 1/60 s are the ten seconds the headless example
    /// speaks of.
    /// </summary>
    public static readonly (string Command, string Meaning)[] Examples =
    [
        ("spinfire --fullscreen", "play full screen"),
        ("spinfire --scene=level-2", "go straight into the second level"),
        ("spinfire --headless --frames 600 --input taps.txt --scene level-1", "fly level 1 for ten seconds without a window"),
        ("spinfire runs export 3 best.run && spinfire --replay best.run", "watch the best run of level 3"),
        ("spinfire prefs export backup.json", "keep a copy of the saved preferences"),
    ];

    public static string Version => $"spinfire {DesktopPlatform.AppVersion}";

    /// <summary>The program's help: usage, options, commands, exit status, files, environment and examples.</summary>
    public static string Help()
    {
        var b = new StringBuilder();
        // "usage: " is seven characters long, and the later lines start with seven spaces, so the
        // forms line up under each other.
        for (int i = 0; i < Synopsis.Length; i++) b.Append(i == 0 ? "usage: " : "       ").AppendLine(Synopsis[i]);
        b.AppendLine().AppendLine("Options:");
        // The term is put together from the entry: --help with its short letter becomes "-h,
        // --help", and --scene with its value name becomes "--scene NAME".
        foreach (var o in Main)
            if (!o.Hidden) Item(b, (o.Short != '\0' ? $"-{o.Short}, " : "") + o.Name + (o.Value != null ? " " + o.Value : ""), o.Help);
        b.AppendLine().AppendLine("Commands (spinfire COMMAND --help for more):");
        foreach (var c in Commands) Item(b, c.Name, c.Help);
        Tail(b);
        // Drops the line break left by the last entry, so the caller decides how the text ends.
        return b.ToString().TrimEnd();
    }

    /// <summary>A command's help: its actions, its options and the exit status.</summary>
    public static string Help(string command)
    {
        // An unknown name is a caller's mistake, not the player's, hence ArgumentException and not
        // UsageException. Parse only fills HelpFor with the name of a command it found in the
        // table.
        var c = Array.Find(Commands, x => x.Name == command) ?? throw new ArgumentException($"no command {command}", nameof(command));
        var b = new StringBuilder();
        // Turns the table's lower-case phrase into a sentence: "look at or change the saved
        // preferences" becomes "Look at or change the saved preferences."
        b.Append("usage: spinfire ").Append(c.Name).AppendLine(" ACTION [--data-dir DIR]").AppendLine(c.Help[..1].ToUpperInvariant() + c.Help[1..] + ".").AppendLine().AppendLine("Actions:");
        foreach (var (usage, help) in c.Actions) Item(b, usage, help);
        b.AppendLine().AppendLine("Options:");
        // Hidden is not consulted here, unlike in the program's help; no command option sets it.
        foreach (var o in c.Options) Item(b, (o.Short != '\0' ? $"-{o.Short}, " : "") + o.Name + (o.Value != null ? " " + o.Value : ""), o.Help);
        b.AppendLine().AppendLine("Exit status:");
        foreach (var (code, meaning) in ExitCodes) Item(b, code.ToString(CultureInfo.InvariantCulture), meaning);
        return b.ToString().TrimEnd();
    }

    /// <summary>
    /// The sections only the program's help carries, apart from the exit status, which a command's
    /// help prints for itself. Paths and example commands go on a line of their own with the text
    /// below, as they are mostly too long for the left column.
    /// </summary>
    private static void Tail(StringBuilder b)
    {
        b.AppendLine().AppendLine("Exit status:");
        foreach (var (code, meaning) in ExitCodes) Item(b, code.ToString(CultureInfo.InvariantCulture), meaning);
        b.AppendLine().AppendLine("Files:");
        foreach (var (path, meaning) in Files) Item(b, path, meaning, below: true);
        b.AppendLine().AppendLine("Environment:");
        foreach (var (name, meaning) in Environment) Item(b, name, meaning);
        b.AppendLine().AppendLine("Examples:");
        foreach (var (command, meaning) in Examples) Item(b, command, meaning, below: true);
    }

    /// <summary>
    /// Texts start after 24 characters, and a line is broken before the word that would take it
    /// past 100.
    /// </summary>
    private const int Column = 24, Width = 100;

    // One entry: the term, then its text wrapped beside it (or under it, for long terms).
    private static void Item(StringBuilder b, string term, string text, bool below = false)
    {
        b.Append("  ").Append(term);
        // Counts the characters already on the current line; the wrapping below is right only
        // while each append is matched by a change to it.
        int at = 2 + term.Length;
        // Breaking at 23 keeps at least two spaces between a term and its text: a term ending at
        // 22 is padded by 2. "export LEVEL FILE [--last]" ends at 2 + 26 = 28, so its text starts
        // on the next line.
        if (below || at >= Column - 1) { b.AppendLine(); at = 0; }
        bool first = true;
        foreach (var word in text.Split(' '))
        {
            // The 1 is the space before the word: at 95, a word of four letters ends at exactly
            // 100 and stays, one of five moves down. The first word is never moved, and a word
            // wider than the column is not cut.
            if (!first && at + 1 + word.Length > Width) { b.AppendLine(); at = 0; }
            // True at the start of the text and after each line break. The padding already
            // separates the word from what is before it, so the single space is added only in the
            // other case.
            if (at < Column) { b.Append(' ', Column - at); at = Column; }
            else if (!first) { b.Append(' '); at++; }
            b.Append(word);
            at += word.Length;
            first = false;
        }
        b.AppendLine();
    }

    /// <summary>
    /// Returns the finished options or throws UsageException. Words are consumed in one pass, with
    /// option values taken by TakeValue, which moves the index forward; whatever depends on several
    /// options together waits until the pass is over, so their order on the line does not matter.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        bool headless = false, windowed = false, fullscreen = false, version = false, help = false;
        // The first flag records an option before the command that the command could not use;
        // --data-dir is the exception, since it applies to commands too.
        bool anyOtherThanDataDir = false, endOfOptions = false;
        CommandDef? command = null;
        var commandArgs = new List<string>();
        // The first fault is the one reported, but only after the whole line is read: a --help anywhere wins.
        UsageException? fault = null;
        // Records and returns, so callers must skip the bad word themselves. Later faults are
        // dropped, as they are often only the result of the first.
        void Fault(string message) => fault ??= new UsageException(message);

        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Only the first -- is swallowed; a second one is an ordinary argument. So "prefs
            // set-text KEY -- --x" hands the command set-text, KEY and --x.
            if (!endOfOptions && a == "--") { endOfOptions = true; continue; }
            if (command != null)
            {
                // Everything after the command word is the command's, but for its few options.
                if (endOfOptions || !a.StartsWith('-') || a == "-") { commandArgs.Add(a); continue; }
                var (cname, cvalue) = Split(a);
                var known = Find(command.Options, cname);
                if (known == null)
                {
                    // A single dash and a digit is a value (set-int KEY -5); other dashed words are options.
                    if (a.Length > 1 && (char.IsDigit(a[1]) || !a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)) { commandArgs.Add(a); continue; }
                    // What gets here starts with two dashes, or is one dash and a single character
                    // that is no digit, such as -x. A longer word with one dash, such as -abc, has
                    // already been passed on as an argument.
                    Fault(Unknown(a, command.Options, $" for {command.Name}", $"spinfire {command.Name} --help"));
                    continue;
                }
                if (known.Name == "--help") help = true;
                else if (known.Name == "--data-dir") { if (TakeValue(args, ref i, known, cvalue, Fault) is { } dir) o.DataDir = dir; }
                else if (known.Value != null)
                {
                    // A command's own option with a value goes to the command whole.
                    if (TakeValue(args, ref i, known, cvalue, Fault) is { } v) { commandArgs.Add(known.Name); commandArgs.Add(v); }
                }
                else if (cvalue != null) Fault($"{known.Name} takes no value");
                else commandArgs.Add(known.Name);
                continue;
            }
            // Comes before the search for a command, so after -- even a command's name is refused:
            // "spinfire -- prefs" is a fault.
            if (endOfOptions)
            {
                Fault($"unexpected argument '{a}' (try --help)");
                continue;
            }
            // Only a word in option position is compared, because a value was already stepped
            // over: in "--scene prefs" the word names a scene.
            if (Array.Find(Commands, c => c.Name == a) is { } found)
            {
                // The command is still set after this fault, so the rest is read by its rules and
                // "--help prefs" shows the help of prefs, the fault being dropped.
                if (anyOtherThanDataDir) Fault($"'{a}' must come before any other option except --data-dir");
                command = found;
                continue;
            }
            if (!a.StartsWith('-') || a == "-")
            {
                Fault($"unexpected argument '{a}' (try --help)");
                continue;
            }
            var (name, inline) = Split(a);
            var option = Find(Main, name);
            if (option == null)
            {
                Fault(Unknown(a, Main, "", "spinfire --help"));
                continue;
            }
            // Set for --help and --version as well. "--version prefs" is therefore reported as a
            // fault, because a named command also keeps version from winning below.
            if (option.Name != "--data-dir") anyOtherThanDataDir = true;
            if (option.Value == null && inline != null)
            {
                Fault($"{option.Name} takes no value");
                continue;
            }
            // Switches and the one option with two values are handled here; an option with a
            // single value falls to the default and on to Apply.
            switch (option.Name)
            {
                case "--windowed": windowed = true; break;
                case "--fullscreen": fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--headless": headless = true; break;
                case "--capture-levels": o.CaptureLevels = true; break;
                case "--version": version = true; break;
                case "--help": help = true; break;
                // Reads the number from after the = or from the next word, then the file from the
                // word after that: both "--screenshot-at 5 a.png" and "--screenshot-at=5 a.png"
                // work. With a bad number the file is left unread and raises a second fault, which
                // is dropped in favour of the first.
                case "--screenshot-at":
                    if (TakeValue(args, ref i, option, inline, Fault) is { } at && Count(option.Name, at, Fault) is int frame)
                    {
                        o.ScreenshotFrame = frame;
                        if (TakeValue(args, ref i, option with { Value = "FILE" }, null, Fault) is { } shot) o.ScreenshotFile = shot;
                    }
                    break;
                default:
                    if (TakeValue(args, ref i, option, inline, Fault) is { } value) Apply(o, option.Name, value, Fault);
                    break;
            }
        }

        // Has to come before the fault is thrown, or a mistyped option next to --help would hide
        // the help the player asked for.
        if (help)
        {
            o.Mode = RunMode.Help;
            o.HelpFor = command?.Name;
            return o;
        }
        // Like help, version wins over a recorded fault, but only when no command was named.
        if (version && command == null) { o.Mode = RunMode.Version; return o; }
        // Past this point each word was understood by itself; the checks that follow are about
        // combinations and throw at once.
        if (fault != null) throw fault;
        if (command != null)
        {
            o.Mode = command.Name switch { "prefs" => RunMode.Prefs, "runs" => RunMode.Runs, "levels" => RunMode.Levels, _ => RunMode.Online };
            // The words are not checked here beyond their options: whether the action exists and
            // has the right arguments is left to whoever runs the command.
            o.PrefsArgs = commandArgs.ToArray();
            return o;
        }
        if (windowed && fullscreen) throw new UsageException("choose one of --windowed and --fullscreen");
        // With neither switch the field stays null, so the last window state can be used. With
        // one, the value of fullscreen alone is the answer: --windowed leaves it false.
        if (windowed || fullscreen) o.Fullscreen = fullscreen;
        if (o.LevelFile != null && o.Scene != null) throw new UsageException("choose one of --scene and --level");

        if (o.CaptureLevels && (headless || o.Scene != null))
            throw new UsageException(headless ? "--capture-levels needs the window, not --headless" : "--capture-levels plays every level; it takes no --scene");
        if (headless)
        {
            // A replay brings its own length, so it is the one headless run that may leave out
            // --frames.
            if (o.Frames == 0 && o.ReplayFile == null) throw new UsageException("--headless needs --frames N");
            if (o.ReplayFile != null && o.InputFile != null) throw new UsageException("--replay and --input do not go together");
            // Finds the first option given that needs a window, so the message can name it. The
            // order only decides which is named when there are several.
            string? windowOnly = o.Fullscreen != null ? (fullscreen ? "--fullscreen" : "--windowed")
                : o.ScreenshotFile != null ? "--screenshot-at"
                : o.QuitAfter > 0 ? "--quit-after"
                : o.WindowScript != null ? "--test-input" : null;
            if (windowOnly != null) throw new UsageException($"{windowOnly} does not go with --headless");
            o.Mode = RunMode.Headless;
        }
        else
        {
            // These two mean nothing to a window, so they are refused instead of being ignored
            // without a word.
            if (o.Frames != 0) throw new UsageException("--frames only goes with --headless");
            if (o.InputFile != null) throw new UsageException("--input only goes with --headless");
        }
        // Checked for window and headless alike, as the run file already says which level is
        // played.
        if (o.ReplayFile != null && o.Scene != null) throw new UsageException("--replay plays the run's own level; leave out --scene");
        if (o.RaceFile != null && (o.Scene != null || o.LevelFile != null || o.ReplayFile != null))
            throw new UsageException("--race plays the run's own level against it; leave out --scene, --level and --replay");
        return o;
    }

    /// <summary>
    /// Stores one option's value. A value that is refused goes to fault and leaves the field at its
    /// default; an option given twice keeps the later value.
    /// </summary>
    private static void Apply(Options o, string name, string value, Action<string> fault)
    {
        switch (name)
        {
            case "--scene": o.Scene = value; break;
            case "--level": o.LevelFile = value; break;
            case "--data-dir": o.DataDir = value; break;
            case "--input": o.InputFile = value; break;
            case "--replay": o.ReplayFile = value; break;
            case "--race": o.RaceFile = value; break;
            case "--test-input": o.WindowScript = value; break;
            case "--write-shell-files": o.ShellFilesDir = value; break;
            // Uri gives the scheme in lower case, so HTTPS is accepted too, and the address is
            // stored as typed. The --server after the online command does not pass through here;
            // it goes to that command unchecked, among its arguments.
            case "--server":
                if (!Uri.TryCreate(value, UriKind.Absolute, out var su) || su.Scheme is not ("http" or "https"))
                    fault($"--server takes an http or https address, not '{value}'");
                else o.Server = value;
                break;
            case "--frames": if (Count(name, value, fault) is int frames) o.Frames = frames; break;
            case "--quit-after": if (Count(name, value, fault) is int quit) o.QuitAfter = quit; break;
            case "--ads":
                // Matched exactly, capitals included. The words must agree with the Choices of
                // --ads in Main, which the parser itself does not read.
                switch (value)
                {
                    case "normal": o.Ads = AdFill.Normal; break;
                    case "nofill": o.Ads = AdFill.NoFill; break;
                    case "fail": o.Ads = AdFill.FailToShow; break;
                    default: fault($"--ads takes normal, nofill or fail, not '{value}'"); break;
                }
                break;
            // Reached when the table has an option that no case handles, which is a mistake in
            // this class and not in the command line, so it is no UsageException.
            default: throw new InvalidOperationException($"{name} has no handler");
        }
    }

    /// <summary>--name=value into its two halves; a short option into its long name's spelling.</summary>
    private static (string name, string? value) Split(string a)
    {
        if (a.StartsWith("--", StringComparison.Ordinal))
        {
            // Cuts at the first =, so "--scene=a=b" gives the value "a=b". "--scene=" gives an
            // empty value, not null, which lets TakeValue tell it from an option without =.
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            return eq < 0 ? (a, null) : (a[..eq], a[(eq + 1)..]);
        }
        // A short option comes back as typed; it is Find that matches its letter to an entry. No =
        // is looked for here, so "-h=x" stays one word.
        return (a, null);
    }

    /// <summary>
    /// Returns null when nothing matches. A short option must be exactly a dash and its letter, so
    /// -hV finds nothing, and case counts: -h and -V match, -H does not.
    /// </summary>
    private static OptionDef? Find(OptionDef[] specs, string name)
    {
        foreach (var s in specs)
            if (s.Name == name || (s.Short != '\0' && name.Length == 2 && name[0] == '-' && name[1] == s.Short)) return s;
        return null;
    }

    /// <summary>
    /// Gives the value, or null once the fault has been reported, so callers only skip on null. The
    /// index moves only when the next word is really taken.
    /// </summary>
    private static string? TakeValue(string[] args, ref int i, OptionDef option, string? inline, Action<string> fault)
    {
        if (inline != null)
        {
            if (inline.Length == 0) { fault($"{option.Name} needs a {option.Value}"); return null; }
            return inline;
        }
        // A following option is not taken as the value: "--scene --mute" is a forgotten NAME. --scene=--x takes it.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            // The refused word is not consumed and is read next as an option of its own, which is
            // why "--scene --help" still shows the help.
            fault(option.Kind == ValueKind.Number ? $"{option.Name} needs a number" : $"{option.Name} needs a {option.Value}");
            return null;
        }
        // Leaves the index on the value, and the loop's own step then goes past it. A word with a
        // single dash is accepted, so "--scene -x" takes "-x".
        return args[++i];
    }

    private static int? Count(string flag, string s, Action<string> fault)
    {
        // NumberStyles.None allows digits only: "+5", "-5" and " 5" are refused, and so is
        // 3000000000, which does not fit an int. Refusing 0 keeps it free to mean "not given" in
        // Options.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            fault($"{flag} needs a whole number of 1 or more, got '{s}'");
            return null;
        }
        return n;
    }

    private static string Unknown(string given, OptionDef[] specs, string where, string helpCommand)
    {
        // Only the part before = is compared, so a long value does not make a near miss look far
        // away; the message still quotes the whole word.
        var (name, _) = Split(given);
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var s in specs)
        {
            if (s.Hidden) continue;
            int d = Distance(name, s.Name);
            // Strictly less, so among equally close names the first in the table is suggested.
            if (d < bestDistance) { best = s.Name; bestDistance = d; }
        }
        // Close enough to be a slip of the fingers, not a different word.
        bool near = best != null && bestDistance <= Math.Max(2, name.Length / 4);
        // The limit is two edits, or a quarter of the word's length when that is more: three from
        // twelve characters on. "--secne" is one swap away from "--scene" and gets the suggestion.
        return near ? $"unknown option '{given}'{where}; did you mean {best}? (try {helpCommand})" : $"unknown option '{given}'{where} (try {helpCommand})";
    }

    /// <summary>Edits between two words, a swap of neighbours counting as one.</summary>
    internal static int Distance(string a, string b)
    {
        // Cell [i, j] holds the edits that turn the first i characters of a into the first j of b,
        // so the answer ends up in the last cell.
        var d = new int[a.Length + 1, b.Length + 1];
        // Against an empty word, the only way is to delete or insert every character, hence the
        // plain counts along both edges.
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                // The cheapest of three steps: drop a character of a, add one of b, or go on from
                // both, which is free when the characters are equal.
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // Two neighbours in swapped order cost 1 in place of two replacements. The step
                // jumps over the whole pair, so swapped characters are not edited again: "ca" to
                // "abc" counts 3.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
