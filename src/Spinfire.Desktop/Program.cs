using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

public static class Program
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    /// <summary>Runs from the first line of Main: what the player waits through before the window shows the game.</summary>
    internal static readonly System.Diagnostics.Stopwatch Launch = new();

    public static int Main(string[] args)
    {
        Launch.Start();
        return Run(args, Console.Out, Console.Error, dialogs: FatalDialog.Wanted(Environment.GetEnvironmentVariable));
    }

    /// <summary>The whole program behind its streams, so tests can run it in-process.</summary>
    /// <param name="args"></param>
    /// <param name="stdout"></param>
    /// <param name="stderr"></param>
    /// <param name="dialogs">Whether a failure to start is also shown in a dialog; never in-process.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, bool dialogs = false)
    {
        Options o;
        try { o = CommandLine.Parse(args); }
        catch (UsageException e) { return Usage(stderr, e.Message); }

        switch (o.Mode)
        {
            case RunMode.Help:
                stdout.WriteLine(o.HelpFor == null ? CommandLine.Help() : CommandLine.Help(o.HelpFor));
                return ExitOk;
            case RunMode.Version:
                stdout.WriteLine(CommandLine.Version);
                return ExitOk;
            case RunMode.Prefs:
                return PrefsCommand.Run(o.PrefsArgs, o.DataDir, stdout, stderr);
            case RunMode.Runs:
                return RunsCommand.Run(o.PrefsArgs, o.DataDir, stdout, stderr);
            case RunMode.Online:
                return OnlineCommand.Run(o.PrefsArgs, o.DataDir, stdout, stderr);
            case RunMode.Levels:
                return LevelsCommand.Run(o.PrefsArgs, o.DataDir, stdout, stderr);
        }

        if (o.ShellFilesDir != null) return ShellFiles.Write(o.ShellFilesDir, stdout, stderr);
        try
        {
            return o.Mode == RunMode.Headless ? RunHeadless(o, stdout, stderr) : RunWindow(o, stderr, dialogs);
        }
        catch (UsageException e) { return Usage(stderr, e.Message); }
        catch (ContentException e) { return Failed(stderr, e.Message); }
        catch (DirectoryNotFoundException e) { return Failed(stderr, e.Message); }
        catch (SdlException e) { return Failed(stderr, e.Message); }
        catch (RunFileException e) { return Failed(stderr, e.Message); }
    }

    private static int Usage(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spinfire: {message}");
        return ExitUsage;
    }

    private static int Failed(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spinfire: {message.ReplaceLineEndings(" ")}");
        return ExitFailed;
    }

    private static int RunHeadless(Options o, TextWriter stdout, TextWriter stderr)
    {
        // The script is checked before anything is opened, so a typo costs nothing.
        var script = o.InputFile == null ? new List<ScriptedInput>() : ReadScript(o.InputFile);
        var dataDir = DataPaths.ResolveDataFolder(o.DataDir);

        GameBoot.Register();
        var contentRoot = CheckedContentRoot();
        var gate = new object();
        Action<LogLevel, string> Tee(Action<LogLevel, string>? captured) => (level, line) =>
        {
            captured?.Invoke(level, line);
            if (level != LogLevel.Info) lock (gate) stderr.WriteLine($"spinfire: {(level == LogLevel.Error ? "error" : "warning")}: {line}");
        };

        // A headless run touches saved progress only when it is pointed at a data folder. What the
        // store says while it opens (moved aside, read-only) reaches stderr like the rest.
        SqlitePreferenceStore? opened = null;
        if (o.DataDir != null)
        {
            var before = Log.Sink;
            Log.Sink = Tee(before);
            try { opened = DataPaths.OpenPreferences(dataDir); }
            finally { Log.Sink = before; }
        }
        using var prefs = opened;
        // One platform from the first frame: the version label shows what --version prints, also without a
        // window, and the advert service is the one the mode was set on.
        var platform = new NullPlatformServices(dataDir, DesktopPlatform.AppVersion) { Ads = new LocalRewardedVideoService { Fill = o.Ads } };
        // A level from a file, like a replay, never touches saved progress, headless or not.
        IPreferenceStore? playOn = o.LevelFile != null && prefs != null ? PlayerSettings.CopyForLevelFile(prefs) : prefs;
        using var host = new HeadlessHost(contentRoot, playOn, dataDir, platform: platform);
        Log.Sink = Tee(Log.Sink);

        if (o.ReplayFile != null) return ReplayHeadless(o, host, stdout, stderr);
        var rival = o.RaceFile == null ? null : RunsCommand.LoadFile(o.RaceFile, host.Runtime.Content);
        GhostRace.Rival = rival;
        host.LoadScene(o.LevelFile != null ? AddLevelFile(host.Runtime, o.LevelFile) : PickScene(host.Runtime, rival?.Scene ?? o.Scene));
        GameBoot.CheckContent();
        // Won runs go online only from the player's own store, never from a level file.
        if (opened != null && o.LevelFile == null) platform.Games = OnlineSender.ForLaunch(opened, dataDir, o.Server);
        try { host.RunScript(script, o.Frames); }
        finally
        {
            if (platform.Games is OnlineSender sender)
            {
                sender.Flush(TimeSpan.FromSeconds(10));
                sender.Dispose();
            }
        }

        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("scene", host.Runtime.ActiveSceneName);
            w.WriteNumber("frames", o.Frames);
            w.WriteString("ball", GameStatus.BallState());
            w.WriteString("timer", GameStatus.TimerText());
            w.WriteEndObject();
        }
        stdout.WriteLine(Encoding.UTF8.GetString(json.GetBuffer(), 0, (int)json.Length));
        return ExitOk;
    }

    private static int ReplayHeadless(Options o, HeadlessHost host, TextWriter stdout, TextWriter stderr)
    {
        var run = RunsCommand.LoadFile(o.ReplayFile!, host.Runtime.Content);
        int frames = o.Frames > 0 ? o.Frames : Math.Max(run.CreateStep, 0) + run.EndStep + 120;
        var replayed = ReplaySession.Play(run, () => host.RunFrames(1), frames);
        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("scene", run.Scene);
            w.WriteString("ball", GameStatus.BallState());
            w.WriteString("timer", GameStatus.TimerText());
            w.WriteNumber("steps", replayed?.EndStep ?? -1);
            w.WriteBoolean("sameEnd", replayed != null && replayed.SameEnd(run));
            w.WriteBoolean("sameTime", replayed != null && replayed.SameTime(run));
            w.WriteEndObject();
        }
        stdout.WriteLine(Encoding.UTF8.GetString(json.GetBuffer(), 0, (int)json.Length));
        // The time a run file states is part of what it claims, as its end is.
        if (replayed != null && replayed.SameEnd(run) && !replayed.SameTime(run))
            stderr.WriteLine($"spinfire: {o.ReplayFile}: the run states a time of {RunTimes.Text(RunTimes.OfSeconds(run.Time))} s, but it flies {RunTimes.Text(RunTimes.OfSeconds(replayed.Time))} s; refused");
        return replayed != null && replayed.SameEnd(run) && replayed.SameTime(run) ? ExitOk : ExitFailed;
    }

    /// <summary>Largest input script read: a long scripted session is well under a megabyte.</summary>
    public const int MaxScriptBytes = 8 << 20;

    private static List<ScriptedInput> ReadScript(string file)
    {
        string text;
        try { text = BoundedFile.ReadText(file, MaxScriptBytes, "an input script"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read input script {file}: {e.Message}");
        }
        try { return InputScript.Parse(text, file); }
        catch (FormatException e) { throw new UsageException(e.Message); }
    }

    /// <summary>
    /// The content folder, its build list already read once: a runtime whose build list fails to load
    /// stays registered as the current one, which would break every later run in this process.
    /// </summary>
    private static string CheckedContentRoot()
    {
        var root = ContentStore.Locate();
        new ContentStore(root).ReadBuildList();
        return root;
    }

    /// <summary>The log's first line: the runtime's and the system's descriptions take milliseconds to read.</summary>
    private static string DescribeLaunch()
    {
        // The stamp of the log's first line is then made by code already compiled.
        _ = FileLog.Stamp(DateTime.UtcNow);
        return $"spinfire {DesktopPlatform.AppVersion} on {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, kernel {Environment.OSVersion.Version}";
    }

    /// <summary>The window's icon in the content folder; "" when there is no content folder (the launch then fails for that).</summary>
    private static string IconFile()
    {
        try { return Path.Combine(ContentStore.Locate(), "resources", "Sprites", "App", "icon.png"); }
        catch (DirectoryNotFoundException) { return ""; }
    }

    /// <summary>The scene name a level file plays under: not a level ID, so no world's record is touched.</summary>
    public const string LevelFileScene = "level-custom";

    private static string AddLevelFile(Runtime runtime, string file)
    {
        runtime.AddSceneFile(LevelFileScene, file);
        return LevelFileScene;
    }

    private static string PickScene(Runtime runtime, string? asked)
    {
        if (runtime.BuildList.Count == 0) throw new ContentException("scenes/build.json", "", "scenes", "the build list is empty");
        if (asked == null) return runtime.BuildList[0];
        if (!runtime.BuildList.Contains(asked))
            throw new UsageException($"unknown scene '{asked}' (scenes: {string.Join(", ", runtime.BuildList)})");
        return asked;
    }

    private static int RunWindow(Options o, TextWriter stderr, bool dialogs)
    {
        var describing = Task.Run(DescribeLaunch);
        // The game's types are made known on a worker from the start: the content the window waits for needs them.
        var registering = Task.Run(GameBoot.Register);
        // The window's icon is decoded meanwhile too; a missing one is reported when it is set.
        var icon = Task.Run(() => WindowHost.ReadIcon(IconFile()));
        var folders = GameFolders.Resolve(o.DataDir);
        var moved = folders.MoveFromOldPlaces();
        using var log = new FileLog(folders.State, stderr);
        // What a report needs first: which build, on what (read on a worker meanwhile).
        Log.Info(describing.GetAwaiter().GetResult());
        Log.Info($"data in {folders.Data}, state in {folders.State}, cache in {folders.Cache}");
        foreach (var line in moved) Log.Info(line);
        try { return RunWindow(o, folders, registering, icon); }
        catch (Exception e) when (e is UsageException or ContentException or DirectoryNotFoundException or SdlException or RunFileException)
        {
            // stderr gets its one line from the caller; the log and, from the application menu, a dialog say why too.
            log.WriteFileOnly(LogLevel.Error, $"cannot start: {e.Message}");
            if (dialogs) FatalDialog.Show(e.Message);
            throw;
        }
    }

    private static int RunWindow(Options o, GameFolders folders, Task registering, Task<WindowHost.Icon> icon)
    {
        // A run file that does not fit, or a bad test script, is refused before anything starts. The game's types
        // are waited for here only for a run file: otherwise the worker below waits, off the window's path.
        if (o.ReplayFile != null || o.RaceFile != null) registering.GetAwaiter().GetResult();
        var replay = o.ReplayFile == null ? null : RunsCommand.LoadFile(o.ReplayFile, new ContentStore(CheckedContentRoot()));
        var rival = o.RaceFile == null ? null : RunsCommand.LoadFile(o.RaceFile, new ContentStore(CheckedContentRoot()));
        var script = o.WindowScript == null ? null : ReadScript(o.WindowScript);
        var dataDir = folders.Data;
        StartupProfile.Start(folders.Cache);
        // The store opens (and its database library loads) on a worker while the window is made: both take a while.
        var opening = Task.Run(() => DataPaths.OpenPreferences(dataDir));
        using var prefs = new PendingStore(opening);

        var (made, platform, scene, opened) = StartRuntimeAndWindow(folders, registering, o.Fullscreen, rival?.Scene ?? o.Scene, o.LevelFile);
        using var runtime = made;
        GhostRace.Rival = rival;
        // The editor's saves draw the level's thumbnail in a child process of this program.
        EditorSession.PaintThumbnails = true;
        platform.Ads.Fill = o.Ads;
        if (o.Mute) runtime.Audio.Muted = true;

        using var host = new WindowHost(runtime, platform, o.Fullscreen, opened, icon.GetAwaiter().GetResult());
        PlayerPrefs.Store = prefs.Store;
        if (o.LevelFile != null) PlayerPrefs.Store = PlayerSettings.CopyForLevelFile(prefs.Store);
        // The log already says why; the player should see it too, not only lose a session's progress.
        if (prefs.Store.WriteRefusal != null) host.ShowTitleNotice("progress will not be saved");
        if (o.LevelFile == null && replay == null) platform.Games = OnlineSender.ForLaunch(prefs.Store, dataDir, o.Server);
        try
        {
            if (replay != null) ReplaySession.Begin(replay, quitOnLeave: true);
            else runtime.LoadSceneNow(scene);
            if (o.CaptureLevels) Spinfire.Game.Shell.InitiateCaptures.StartWalk(quitWhenDone: true);
            host.Run(o.QuitAfter, o.ScreenshotFrame, o.ScreenshotFile, script);
        }
        catch (Exception e) when (e is not (ContentException or SdlException))
        {
            // Into the log file too, which is what players send along with a report.
            Log.Error($"the game stopped: {e}");
            return ExitFailed;
        }
        finally
        {
            // A run won just before quitting gets a moment to go; one that does not waits in the queue.
            if (platform.Games is OnlineSender sender)
            {
                sender.Flush(TimeSpan.FromSeconds(2));
                sender.Dispose();
            }
        }
        return ExitOk;
    }

    /// <summary>
    /// The runtime (type registry, content, build list) is made on a worker, and the first scene read ahead there,
    /// while SDL starts its video system and makes the window and its renderer here, on the thread that will own
    /// them: each takes tens of milliseconds. The window stays hidden. The scene asked for is settled before any
    /// window shows: a wrong name should not flash one, and it is the error to report even where there is no display.
    /// </summary>
    private static (Runtime runtime, DesktopPlatform platform, string scene, WindowHost.Opened window) StartRuntimeAndWindow(GameFolders folders, Task registering, bool? fullscreen, string? askedScene, string? levelFile)
    {
        var making = Task.Run(() =>
        {
            registering.GetAwaiter().GetResult();
            var platform = new DesktopPlatform(folders.Data) { StateFolder = folders.State };
            var runtime = new Runtime(new ContentStore(CheckedContentRoot()), platform);
            try
            {
                var scene = levelFile != null ? AddLevelFile(runtime, levelFile) : PickScene(runtime, askedScene);
                GameBoot.CheckContent();
                // The first scene's load is then only its build, its pictures already decoding.
                runtime.Content.PrepareScene(scene);
                return (runtime, platform, scene);
            }
            catch
            {
                // A runtime left current would refuse the next one made in this process.
                runtime.Dispose();
                throw;
            }
        });
        ExceptionDispatchInfo? noWindow = null;
        WindowHost.Opened? window = null;
        try { window = WindowHost.Open(fullscreen, WindowSettings.Load(folders.State)); }
        catch (SdlException e) { noWindow = ExceptionDispatchInfo.Capture(e); }
        try
        {
            // Time the main thread would only wait: the renderer's first drawing is made ready meanwhile.
            if (window != null && !making.IsCompleted) window.WarmUp();
            var made = making.GetAwaiter().GetResult();
            noWindow?.Throw();
            return (made.runtime, made.platform, made.scene, window!);
        }
        catch
        {
            window?.Dispose();
            if (making.IsCompletedSuccessfully) making.Result.runtime.Dispose();
            throw;
        }
    }

    /// <summary>A store being opened on a worker; disposing it waits for the opening, so nothing is left half open.</summary>
    private sealed class PendingStore(Task<SqlitePreferenceStore> opening) : IDisposable
    {
        public SqlitePreferenceStore Store => opening.GetAwaiter().GetResult();

        public void Dispose()
        {
            // A failed opening was reported where the store was asked for; then there is nothing to close.
            try { opening.Wait(); }
            catch (AggregateException) { return; }
            opening.Result.Dispose();
        }
    }
}
