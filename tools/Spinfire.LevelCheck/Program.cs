// Level checker: checks the pieces of every level in the build list, then plays it on the headless
// host with a steering policy along a route of waypoints (routes.json) and reports whether and how
// fast it was beaten.
//   dotnet run --project tools/Spinfire.LevelCheck -c Release -- [--write-scripts DIR] [--write-thresholds] [--jobs N] [LEVEL...]
// A winning run is written as an input script that `spinfire --headless --input` replays.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Spinfire.Engine;
using Spinfire.Game;

namespace Spinfire.LevelCheck;

public static partial class Program
{
    public const float CreateBallX = 640, CreateBallY = 628;
    public const float PressX = 640, PressY = 360;
    /// <summary>Attempts tried after the first win, keeping the fastest.</summary>
    public const int ExtraAttempts = 12;

    public static bool Verbose;
    public static int Attempts = 4 * Tuning.Count;

    /// <summary>
    /// The star rule, the same for every level: three stars a little above the checker's best time
    /// (best x 1.15 + 0.5 s), two stars above that (three-star time x 1.5 + 1 s), both rounded up to
    /// the next half second.
    /// </summary>
    public static (float three, float two) Thresholds(float best)
    {
        float three = UpToHalf(best * 1.15f + 0.5f);
        float two = UpToHalf(three * 1.5f + 1f);
        return (three, two);
    }

    private static float UpToHalf(float t) => MathF.Ceiling(t * 2f - 1e-4f) / 2f;

    public static int Main(string[] args)
    {
        string? scriptDir = null;
        bool writeThresholds = false;
        int jobs = 1;
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--write-scripts" && i + 1 < args.Length) scriptDir = Path.GetFullPath(args[++i]);
            else if (args[i] == "--write-thresholds") writeThresholds = true;
            else if (args[i] == "--jobs" && i + 1 < args.Length && int.TryParse(args[++i], out jobs) && jobs >= 1) { }
            else if (args[i] == "--verbose") Verbose = true;
            else if (args[i] == "--attempts" && i + 1 < args.Length && int.TryParse(args[++i], out int n) && n >= 1) Attempts = n;
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2; }
            else only.Add(args[i]);
        }
        GameBoot.Register();
        var content = ContentStore.Locate(null);
        // Every shipped file first, also those no level shows: a damaged one fails the check by name.
        try { new ContentStore(content).CheckAll(); }
        catch (ContentException e)
        {
            Console.WriteLine($"content: {e.Message}");
            return 1;
        }
        Console.WriteLine("content: every file reads");
        var build = ReadBuildList(content);
        var levels = build.Where(s => s.StartsWith("level-", StringComparison.Ordinal) && (only.Count == 0 || only.Contains(s))).ToList();
        foreach (var o in only)
            if (!build.Contains(o)) { Console.Error.WriteLine($"{o}: not in the build list"); return 2; }
        if (jobs > 1 && levels.Count > 1) return RunInParallel(levels, jobs, args);

        var routesFile = Path.Combine(AppContext.BaseDirectory, "routes.json");
        var routes = JsonSerializer.Deserialize<Dictionary<string, float[][]>>(File.ReadAllText(routesFile))!;
        int failures = 0;
        foreach (var scene in levels)
        {
            if (!routes.TryGetValue(scene, out var points) || points.Length == 0)
            {
                Console.WriteLine($"{scene}: NO ROUTE in routes.json");
                failures++;
                continue;
            }
            var refusals = Pieces.Check(scene);
            if (refusals.Count > 0)
            {
                foreach (var r in refusals) Console.WriteLine($"{scene}: REFUSED {r}");
                failures++;
                continue;
            }
            var route = points.Select(p => new Waypoint(new Vector2(p[0], p[1]), p.Length > 2 ? p[2] : float.MaxValue)).ToList();
            var result = Solve(scene, route);
            if (result == null)
            {
                Console.WriteLine($"{scene}: NOT BEATEN");
                failures++;
                continue;
            }
            var s = result.Value;
            float best = float.Parse(s.time, CultureInfo.InvariantCulture);
            var (three, two) = Thresholds(best);
            string sceneFile = Path.Combine(content, "scenes", scene + ".json");
            var (has3, has2) = ReadThresholds(sceneFile);
            string note = "";
            if (writeThresholds)
            {
                if (has3 != three || has2 != two) WriteThresholds(sceneFile, three, two);
            }
            else if (has3 != three || has2 != two)
            {
                note = $"  STALE stars {F(has3)}/{F(has2)}, the rule gives {F(three)}/{F(two)} (run with --write-thresholds)";
                failures++;
            }
            if (!(best <= three && three < two))
            {
                note += "  thresholds out of order";
                failures++;
            }
            Console.WriteLine($"{scene}: beaten in {s.time} s, {s.presses} pushes, {s.attempt + 1} attempts; stars {F(three)} / {F(two)}{note}");
            if (scriptDir != null)
            {
                Directory.CreateDirectory(scriptDir);
                File.WriteAllText(Path.Combine(scriptDir, scene + ".input"), s.script);
            }
        }
        Console.WriteLine(failures == 0 ? "all levels beaten" : $"{failures} level(s) failed");
        return failures == 0 ? 0 : 1;
    }

    private static string F(float v) => v.ToString("0.0##", CultureInfo.InvariantCulture);

    public static List<string> ReadBuildList(string content)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "scenes", "build.json")));
        return doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    [GeneratedRegex("\"time3Stars\": ([0-9.]+)")] private static partial Regex Three();
    [GeneratedRegex("\"time2Stars\": ([0-9.]+)")] private static partial Regex Two();

    private static (float, float) ReadThresholds(string file)
    {
        var text = File.ReadAllText(file);
        var a = Three().Match(text);
        var b = Two().Match(text);
        return (a.Success ? float.Parse(a.Groups[1].Value, CultureInfo.InvariantCulture) : -1,
                b.Success ? float.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture) : -1);
    }

    private static void WriteThresholds(string file, float three, float two)
    {
        var text = File.ReadAllText(file);
        text = Three().Replace(text, "\"time3Stars\": " + F(three), 1);
        text = Two().Replace(text, "\"time2Stars\": " + F(two), 1);
        File.WriteAllText(file, text);
    }

    /// <summary>Splits the levels over child processes of this tool and prints their reports in level order.</summary>
    private static int RunInParallel(List<string> levels, int jobs, string[] args)
    {
        var passOn = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--jobs") { i++; continue; }
            if (args[i].StartsWith("--", StringComparison.Ordinal)) passOn.Add(args[i]);
            if (args[i] == "--write-scripts" || args[i] == "--attempts") passOn.Add(args[++i]);
        }
        var outputs = new string[levels.Count];
        int failed = 0;
        var exe = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
            if (!exe.EndsWith(Path.GetFileNameWithoutExtension(dll), StringComparison.Ordinal)) psi.ArgumentList.Add(dll);
            foreach (var a in passOn) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(levels[i]);
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) Interlocked.Increment(ref failed);
            outputs[i] = string.Join('\n', text.Split('\n').Where(l => l.StartsWith("level-", StringComparison.Ordinal) || l.StartsWith("  ", StringComparison.Ordinal)));
        });
        foreach (var o in outputs) Console.WriteLine(o);
        Console.WriteLine(failed == 0 ? "all levels beaten" : $"{failed} level(s) failed");
        return failed == 0 ? 0 : 1;
    }

    public readonly record struct Waypoint(Vector2 at, float reach);

    public readonly record struct Solution(string script, string time, int presses, int attempt, int frames);

    /// <summary>Tries the steering policy with a few tunings until one wins, then a few more for a faster run.</summary>
    public static Solution? Solve(string scene, List<Waypoint> route) => Solve(scene, route, Attempts);

    public static Solution? Solve(string scene, List<Waypoint> route, int attempts)
    {
        Solution? best = null;
        for (int a = 0; a < attempts; a++)
        {
            if (best != null && a > best.Value.attempt + ExtraAttempts) break;
            // Past the first round of tunings the ball is launched a little later, so the spin starts elsewhere.
            var r = Play(scene, route, Tuning.For(a % Tuning.Count), a, launchFrame: 10 + 4 * (a / Tuning.Count % 3));
            if (r == null) continue;
            if (best == null) best = r;
            else if (r.Value.frames < best.Value.frames) best = r.Value with { attempt = best.Value.attempt };
        }
        return best;
    }

    public readonly record struct Tuning(float angle, float cruise, float reach, int cooldown, float lookahead)
    {
        public const int Count = 180;

        public static Tuning For(int attempt)
        {
            float[] angles = { 14, 20, 10, 26 };
            float[] cruise = { 6, 8, 4.5f };
            float[] reach = { 1.2f, 1.8f, 0.9f, 2.4f, 1.5f };
            float[] lookahead = { 0f, 0.25f, 0.45f };
            int n = angles.Length * cruise.Length * reach.Length;
            return new Tuning(angles[attempt % angles.Length], cruise[attempt / angles.Length % cruise.Length],
                reach[attempt / (angles.Length * cruise.Length) % reach.Length], 4 + attempt % 3, lookahead[attempt / n % lookahead.Length]);
        }
    }

    private static Solution? Play(string scene, List<Waypoint> route, Tuning tuning, int attempt, int launchFrame)
    {
        using var host = new HeadlessHost();
        // The checker proves the level, not the first-level lesson.
        PrefKeys.Tutorial.Set("");
        host.LoadScene(scene);
        var script = new StringBuilder();
        script.Append("# ").Append(scene).Append(": pushes found by the level checker\n");
        int frame = 0, wp = 0, lastPress = -100, presses = 0;
        // Later rounds let a press wait now and then, seeded by the attempt, so they try other paths.
        var hesitate = attempt >= Tuning.Count ? new Random(attempt) : null;
        double patience = 0.1 + 0.1 * (attempt / Tuning.Count % 4);
        const int maxFrames = 60 * 60;
        while (frame < maxFrames)
        {
            frame++;
            if (frame == launchFrame) Tap(host, script, frame, CreateBallX, CreateBallY);
            var ball = BallController.instance;
            if (frame > launchFrame + 1 && EngineObject.Alive(ball) && ball!.alive)
            {
                var pos = ball.Transform.Position2D;
                while (wp < route.Count - 1 && Vector2.Distance(pos, route[wp].at) < MathF.Min(tuning.reach, route[wp].reach)) wp++;
                // Aim from where gravity and momentum will have carried the ball shortly.
                var v = ball.rb!.velocity;
                var ahead = pos + v * tuning.lookahead + new Vector2(0, -0.5f * 9.81f * ball.rb.gravityScale * tuning.lookahead * tuning.lookahead);
                var toGoal = route[wp].at - ahead;
                var want = toGoal.LengthSquared() > 1e-6f ? Vector2.Normalize(toGoal) * tuning.cruise : Vector2.Zero;
                var fix = want - ball.rb!.velocity;
                var up = ball.Transform.Up;
                float cos = fix.LengthSquared() > 1e-6f ? Vector2.Dot(Vector2.Normalize(fix), up) : -1;
                if (frame - lastPress >= tuning.cooldown && fix.Length() > 2.5f && cos > MathF.Cos(tuning.angle * MathF.PI / 180)
                    && (hesitate == null || hesitate.NextDouble() > patience))
                {
                    Tap(host, script, frame, PressX, PressY);
                    lastPress = frame;
                    presses++;
                }
            }
            host.RunFrames(1);
            var state = GameStatus.BallState();
            if (state == "dead")
            {
                if (Verbose) Console.WriteLine($"  attempt {attempt}: died at {BallController.instance!.Transform.Position2D} heading for waypoint {wp}, frame {frame}");
                return null;
            }
            if (state == "won")
            {
                script.Append("# beaten at frame ").Append(frame).Append('\n');
                return new Solution(script.ToString(), GameStatus.TimerText(), presses, attempt, frame);
            }
        }
        if (Verbose) Console.WriteLine($"  attempt {attempt}: out of time at waypoint {wp}");
        return null;
    }

    private static void Tap(HeadlessHost host, StringBuilder script, int frame, float x, float y)
    {
        host.Press(x, y);
        host.Release(x, y);
        script.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(" down ").Append(x.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(y.ToString(CultureInfo.InvariantCulture)).Append('\n');
        script.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(" up ").Append(x.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(y.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }
}
