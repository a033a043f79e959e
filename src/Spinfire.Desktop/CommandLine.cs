using System.Globalization;
using Spinfire.Engine;

namespace Spinfire.Desktop;

/// <summary>A command line that cannot be run; the message is the one line the player sees.</summary>
internal sealed class UsageException(string message) : Exception(message);

internal enum RunMode { Window, Headless, Prefs, Runs, Online, Version, Help }

internal sealed class Options
{
    public RunMode Mode = RunMode.Window;
    public string? Scene;
    /// <summary>A level scene file from outside the content folder, played instead of the build's scenes.</summary>
    public string? LevelFile;
    public string? DataDir;
    /// <summary>The games service's address for this launch (online still needs the setting on).</summary>
    public string? Server;
    /// <summary>Null when neither --windowed nor --fullscreen was given.</summary>
    public bool? Fullscreen;
    public bool Mute;
    public int Frames;
    public string? InputFile;
    public string? ReplayFile;
    /// <summary>A run (another player's, downloaded) to fly as the ghost of its level.</summary>
    public string? RaceFile;
    /// <summary>Test hook: scripted input for the window, which then runs fixed frames of 1/60 s.</summary>
    public string? WindowScript;
    public int ScreenshotFrame;
    public string? ScreenshotFile;
    public int QuitAfter;
    public bool CaptureLevels;
    public string[] PrefsArgs = [];
    public AdFill Ads = AdFill.Normal;
}

internal static class CommandLine
{
    public const string Usage =
        """
        usage: spinfire [--scene NAME | --level FILE] [--data-dir DIR] [--windowed|--fullscreen] [--mute] [--ads MODE] [--server URL]
               spinfire --headless --frames N [--input FILE] [--scene NAME | --level FILE] [--data-dir DIR] [--ads MODE]
               spinfire --replay FILE [--data-dir DIR] [--windowed|--fullscreen] [--mute]
               spinfire --race FILE [--data-dir DIR] [--windowed|--fullscreen] [--mute]
               spinfire --capture-levels [--data-dir DIR]
               spinfire [--data-dir DIR] prefs ARGS...
               spinfire [--data-dir DIR] runs list | export LEVEL FILE [--last]
               spinfire [--data-dir DIR] online register NAME | status | leaderboard LEVEL | submit FILE | download LEVEL FILE [--server URL]
               spinfire --version | --help

          --scene NAME     start in this scene instead of the first one
          --level FILE     play a level scene from this file; it is checked like the game's own, and the
                           run leaves saved progress as it was
          --data-dir DIR   keep saves and logs here (default: $XDG_DATA_HOME/spinfire or ~/.local/share/spinfire)
          --windowed       start in a window (default: as the window was left last time)
          --fullscreen     start fullscreen; F11 or Alt+Enter switches at any time
          --mute           no sound
          --server URL     the games service for this launch (won runs are sent only with the setting online on)
          --ads MODE       rewarded videos: normal (the default), nofill (none to show) or fail (every show fails)
          --headless       run N frames without a window and print the result as one JSON line
          --frames N       how many frames --headless runs
          --input FILE     scripted input for --headless, one event a line: "FRAME down|up|move X Y" or "FRAME key NAME"
          --replay FILE    watch a run file (from "runs export"): Space pause, R restart, F 2x speed, Escape leave;
                           with --headless, replay it without a window and print how it ended
          --race FILE      play the level of a run file (from "online download") with that run as the ghost
          --capture-levels play every level scene of the build in turn, write its picture to
                           DIR/Resources/LevelsImages/level-ID.png, then quit (tools/make-thumbnails.sh)
          prefs ARGS...    look at or change the saved preferences
          runs ...         list the stored runs, or write one (the best, or the last with --last) to FILE
          online ...       the games service: register a player, see a level's board, send a run file
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        bool headless = false, windowed = false, fullscreen = false, version = false, help = false;
        bool anyOtherThanDataDir = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--data-dir") { o.DataDir = Value(args, ref i, "DIR"); continue; }
            if (a is "prefs" or "runs" or "online")
            {
                if (anyOtherThanDataDir) throw new UsageException($"'{a}' must come before any other option except --data-dir");
                o.Mode = a switch { "prefs" => RunMode.Prefs, "runs" => RunMode.Runs, _ => RunMode.Online };
                o.PrefsArgs = TakePrefsArgs(args.AsSpan(i + 1), o);
                return o;
            }
            anyOtherThanDataDir = true;
            switch (a)
            {
                case "--scene": o.Scene = Value(args, ref i, "NAME"); break;
                case "--level": o.LevelFile = Value(args, ref i, "FILE"); break;
                case "--windowed": windowed = true; break;
                case "--fullscreen": fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--server":
                    o.Server = Value(args, ref i, "URL");
                    if (!Uri.TryCreate(o.Server, UriKind.Absolute, out var su) || su.Scheme is not ("http" or "https"))
                        throw new UsageException($"--server takes an http or https address, not '{o.Server}'");
                    break;
                case "--headless": headless = true; break;
                case "--frames": o.Frames = Count(args, ref i); break;
                case "--input": o.InputFile = Value(args, ref i, "FILE"); break;
                case "--replay": o.ReplayFile = Value(args, ref i, "FILE"); break;
                case "--race": o.RaceFile = Value(args, ref i, "FILE"); break;
                case "--ads":
                    o.Ads = Value(args, ref i, "MODE") switch
                    {
                        "normal" => AdFill.Normal,
                        "nofill" => AdFill.NoFill,
                        "fail" => AdFill.FailToShow,
                        var m => throw new UsageException($"--ads takes normal, nofill or fail, not '{m}'"),
                    };
                    break;
                case "--version": version = true; break;
                case "--help" or "-h": help = true; break;
                // Test hooks, left out of the help on purpose.
                case "--screenshot-at":
                    o.ScreenshotFrame = Count(args, ref i);
                    o.ScreenshotFile = Value(args, ref i, "FILE");
                    break;
                case "--quit-after": o.QuitAfter = Count(args, ref i); break;
                case "--test-input": o.WindowScript = Value(args, ref i, "FILE"); break;
                case "--capture-levels": o.CaptureLevels = true; break;
                default:
                    throw new UsageException(a.StartsWith('-')
                        ? $"unknown option '{a}' (try --help)"
                        : $"unexpected argument '{a}' (try --help)");
            }
        }

        if (help) { o.Mode = RunMode.Help; return o; }
        if (version) { o.Mode = RunMode.Version; return o; }
        if (windowed && fullscreen) throw new UsageException("choose one of --windowed and --fullscreen");
        if (windowed || fullscreen) o.Fullscreen = fullscreen;
        if (o.LevelFile != null && o.Scene != null) throw new UsageException("choose one of --scene and --level");

        if (o.CaptureLevels && (headless || o.Scene != null))
            throw new UsageException(headless ? "--capture-levels needs the window, not --headless" : "--capture-levels plays every level; it takes no --scene");
        if (headless)
        {
            if (o.Frames == 0 && o.ReplayFile == null) throw new UsageException("--headless needs --frames N");
            if (o.ReplayFile != null && o.InputFile != null) throw new UsageException("--replay and --input do not go together");
            string? windowOnly = o.Fullscreen != null ? (fullscreen ? "--fullscreen" : "--windowed")
                : o.ScreenshotFile != null ? "--screenshot-at"
                : o.QuitAfter > 0 ? "--quit-after"
                : o.WindowScript != null ? "--test-input" : null;
            if (windowOnly != null) throw new UsageException($"{windowOnly} does not go with --headless");
            o.Mode = RunMode.Headless;
        }
        else
        {
            if (o.Frames != 0) throw new UsageException("--frames only goes with --headless");
            if (o.InputFile != null) throw new UsageException("--input only goes with --headless");
        }
        if (o.ReplayFile != null && o.Scene != null) throw new UsageException("--replay plays the run's own level; leave out --scene");
        if (o.RaceFile != null && (o.Scene != null || o.LevelFile != null || o.ReplayFile != null))
            throw new UsageException("--race plays the run's own level against it; leave out --scene, --level and --replay");
        return o;
    }

    private static string[] TakePrefsArgs(ReadOnlySpan<string> rest, Options o)
    {
        // --data-dir may also follow the command word; everything else belongs to the prefs tool.
        var list = new List<string>();
        for (int i = 0; i < rest.Length; i++)
        {
            if (rest[i] == "--data-dir")
            {
                if (i + 1 >= rest.Length) throw new UsageException("--data-dir needs a DIR");
                o.DataDir = rest[++i];
            }
            else list.Add(rest[i]);
        }
        return list.ToArray();
    }

    private static string Value(string[] args, ref int i, string what)
    {
        string flag = args[i];
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new UsageException($"{flag} needs a {what}");
        return args[++i];
    }

    private static int Count(string[] args, ref int i)
    {
        string flag = args[i];
        if (i + 1 >= args.Length) throw new UsageException($"{flag} needs a number");
        string s = args[++i];
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new UsageException($"{flag} needs a whole number of 1 or more, got '{s}'");
        return n;
    }
}
