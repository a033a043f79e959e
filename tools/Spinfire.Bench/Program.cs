// Benchmarks: dotnet run --project tools/Spinfire.Bench -c Release -- NAME
// Each prints its figure as the last line: "NAME: VALUE UNIT".
//   missed-taps       short clicks through the window's input path that gave no push (goal: 0; latency goal: 1 step)
//   frame-alloc       managed bytes per frame of steady play of level 1 with a live ball and its ghost (--speed N plays it at N %),
//                     then of every shipped level's recorded win, the worst last (goal: 0); --window flies them in the real window
//   sim-speed         how many times faster than real time the headless host plays a level with a live ball (goal: >= 1000)
//   physics-overhead  engine fixed step / bare physics step on the same bodies (goal: <= 1.1), then every shipped
//                     level's engine step / the Aether step inside it, the worst last (goal: <= 1.2)
//   prefs-set, prefs-get  cost of one durable set and one read of the preference store
//   render-alloc      bytes one frame of a busy drawing scene allocates in steady play (goal: 0)
//   render-time       engine-side microseconds of such a frame, then the area painted per frame / the window's area on the
//                     menu and every shipped level, the worst last (goal: <= 2); --window: unpaced fps of the menu and level 48
//   replay-verify     replays of every level's recorded winning run on the headless host, each checked against its end (runs/s)
//   orbs-frame        frames per second of 200 wandering orbs in the real window, and their draw calls (goal: 60 fps, <= 5 calls)
//   level-load        milliseconds to load a level scene and run its first frame, worst of the build's levels (goal: < 50)
//   cold-load         real window: each world's first level, loaded for the first time, from the slot's press to its first
//                     presented frame, the worst world last (goal: <= 50 ms)
//   template-copy     microseconds for the loader to build one copy of the ball template (the copy into a running level beside it)
//   start-to-first-frame  process start to first presented frame, game window / bare SDL window, a first launch (new data
//                     folder) and a repeat launch (goal: <= 1.5 for both)
//   menu-frame-alloc  bytes per frame in the menu, idle and while the level-select grids slide (goal: 0);
//                     with --lesson, a new player's menu with the lesson overlay at each of its stages (goal: 0)
//   server-verify     runs the games service verifies per second on one core, worst shipped level (goal: >= 150);
//                     --level N flies one level alone (for a profile), --each prints every level's rate
//   server-load       simulated players against a server process on loopback, 1 submission per 20 reads, SQLite and
//                     PostgreSQL (SPINFIRE_POSTGRES): read p50/p99, runs accepted per second (goal: p99 < 20 ms at 1000 reads/s)
//   music-mix         share of real time the music's synthesiser takes on the game-loop thread, worst piece, beside one looping clip
//   editor-frame      the editor's canvas with 500 pieces, 50 selected and dragged by the pointer for 600 frames: frame time and
//                     bytes per frame (goal: 0 while dragging); --window: unpaced fps in the real window against the menu
//   level-save-load   a generated custom level of 500 pieces saved and loaded through the level store, ms each (goal: < 20)
//   prove             PROVE on each level of the first world as the editor runs it (its own route), seconds each, worst last (goal: < 10)
//   peak-memory       real window: peak resident set of a first launch to the main menu, then of every shipped level
//                     flown through its recorded win, each / a bare SDL window's peak, launched in turns (goal: <= 1.5);
//                     --levels A-B flies only those, --detail prints where the memory is at each process's peak,
//                     --exe PATH measures another build of the game
//   start-to-menu     real window: a first launch (new data folder) to the main menu's first frame, which takes input,
//                     / a bare SDL window's first frame (goal: <= 3)
//   render-shots DIR  real window: PNGs of every menu screen, a few levels in flight and the crowded editor, to compare
//                     two builds' pictures pixel by pixel (compare -metric AE)
namespace Spinfire.Bench;

public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["frame-alloc"] = FrameBench.FrameAlloc,
        ["missed-taps"] = InputBench.MissedTaps,
        ["sim-speed"] = FrameBench.SimSpeed,
        ["physics-overhead"] = PhysicsBench.Run,
        ["prefs-set"] = PrefsBench.RunSet,
        ["prefs-get"] = PrefsBench.RunGet,
        ["render-alloc"] = _ => RenderBench.Run("render-alloc"),
        ["render-time"] = a => a.Length > 0 && a[0] == "--window" ? RenderBench.WindowFps(a) : RenderBench.Run("render-time", a.Contains("--detail")),
        ["template-copy"] = TemplateBench.Run,
        ["start-to-first-frame"] = StartBench.Run,
        ["replay-verify"] = ReplayBench.Run,
        ["menu-frame-alloc"] = MenuBench.FrameAlloc,
        ["start-to-menu"] = StartMenuBench.Run,
        ["orbs-frame"] = LevelBench.OrbsFrame,
        ["level-load"] = LevelBench.LevelLoad,
        ["cold-load"] = LevelBench.ColdLoad,
        ["server-verify"] = ServerBench.Verify,
        ["server-load"] = ServerBench.Load,
        ["music-mix"] = MusicBench.Run,
        ["editor-frame"] = EditorFrameBench.Run,
        ["level-save-load"] = EditorBench.SaveLoad,
        ["prove"] = EditorBench.Prove,
        ["peak-memory"] = MemoryBench.Run,
        ["render-shots"] = ShotsBench.Run,
    };

    // Goals of the benchmarks that do not print their own, printed first so a run shows what it is measured against.
    private static readonly Dictionary<string, string> Goals = new()
    {
        ["render-alloc"] = "0 bytes/frame",
        ["start-to-first-frame"] = "at most 1.5 x a bare window, first and repeat launch",
        ["orbs-frame"] = "60 fps, at most 5 draw calls for the orbs",
        ["level-load"] = "under 50 ms",
    };

    public static int Main(string[] args)
    {
        // The start-up benchmark launches this executable again as the bare window it compares against.
        if (args.Length == 1 && args[0] == "bare-window") return StartBench.BareWindow();
        if (args.Length == 2 && args[0] == "bare-window" && int.TryParse(args[1], out var frames) && frames > 0) return StartBench.BareWindow(frames);
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"usage: Spinfire.Bench NAME, where NAME is one of: {string.Join(", ", Benchmarks.Keys)}");
            return 2;
        }
        if (Goals.TryGetValue(args[0], out var goal)) Console.WriteLine($"goal: {goal}");
        return run(args[1..]);
    }
}
