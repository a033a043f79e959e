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

namespace Spinfire.LevelCheck;

public static partial class Program
{
    public const float CreateBallX = 640, CreateBallY = 628;
    public const float PressX = 640, PressY = 360;
    /// <summary>Attempts tried after the first win, keeping the fastest.</summary>
    public const int ExtraAttempts = 12;

    public static bool Verbose, ReplayMargin, NoMargin;
    public static int Attempts = 4 * Tuning.Count;

    /// <summary>
    /// The star rule, the same for every level: three stars a little above the checker's best time
    /// (best x 1.15 + 0.5 s), or at the median time of the margin's winning flights when that is later, so
    /// at least half of the flights a person's presses would make that win also earn three stars; two stars
    /// above that (three-star time x 1.5 + 1 s); both rounded up to the next half second.
    /// </summary>
    public static (float three, float two) Thresholds(float best, IReadOnlyList<float> wins) => StarRule.Thresholds(best, wins);

    /// <summary>The three-star time of the best run alone, which bounds how long a margin flight may take.</summary>
    public static float BaseThree(float best) => StarRule.BaseThree(best);

    public static int Main(string[] args)
    {
        string? scriptDir = null;
        bool writeThresholds = false;
        int jobs = 1;
        (int attempt, int first, int end, float three)? chunk = null;
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--write-scripts" && i + 1 < args.Length) scriptDir = Path.GetFullPath(args[++i]);
            else if (args[i] == "--write-thresholds") writeThresholds = true;
            else if (args[i] == "--jobs" && i + 1 < args.Length && int.TryParse(args[++i], out jobs) && jobs >= 1) { }
            else if (args[i] == "--verbose") Verbose = true;
            else if (args[i] == "--replay-margin") ReplayMargin = true;
            else if (args[i] == "--no-margin") NoMargin = true;
            else if (args[i] == "--margin-trials" && i + 4 < args.Length)
            {
                // A share of the margin's flights for one attempt: --margin-trials ATTEMPT FIRST END THREE
                var v = args.Skip(i + 1).Take(4).Select(a => float.Parse(a, CultureInfo.InvariantCulture)).ToArray();
                chunk = ((int)v[0], (int)v[1], (int)v[2], v[3]);
                i += 4;
            }
            else if (args[i] == "--attempts" && i + 1 < args.Length && int.TryParse(args[++i], out int n) && n >= 1) Attempts = n;
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2; }
            else only.Add(args[i]);
        }
        GameBoot.Register();
        var content = ContentStore.Locate(null);
        var routesFile = Path.Combine(AppContext.BaseDirectory, "routes.json");
        var routes = JsonSerializer.Deserialize<Dictionary<string, float[][]>>(File.ReadAllText(routesFile))!;
        if (chunk is { } c && only.Count == 1)
        {
            var won = HumanFlights(only[0], ToRoute(routes[only[0]]), c.attempt, c.three, c.first, c.end);
            Console.WriteLine("  flights:" + string.Concat(won.Select(t => " " + F(t))));
            return 0;
        }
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
        if (jobs > 1 && levels.Count > 1) return RunInParallel(levels, jobs, args, content);

        int failures = 0;
        foreach (var scene in levels)
        {
            if (!routes.TryGetValue(scene, out var points) || points.Length == 0)
            {
                Say($"{scene}: NO ROUTE in routes.json");
                failures++;
                continue;
            }
            var refusals = Pieces.Check(scene);
            if (refusals.Count > 0)
            {
                foreach (var r in refusals) Say($"{scene}: REFUSED {r}");
                failures++;
                continue;
            }
            var route = ToRoute(points);
            var result = Solve(scene, route);
            if (result == null)
            {
                Say($"{scene}: NOT BEATEN");
                failures++;
                continue;
            }
            var s = result.Value;
            float best = float.Parse(s.time, CultureInfo.InvariantCulture);
            string note = "";
            var pieces = new List<Flight.Piece>();
            if (Flight.Fly(scene, s.taps, s.frames + 1, pieces) < 0)
            {
                note += "  the best run does not win when flown again from its presses";
                failures++;
            }
            if (ReplayMargin)
            {
                var (replay, _) = Flight.Margin(scene, s.taps, s.frames, BaseThree(best));
                note += $"  replayed presses shifted: {replay:0.0} %";
            }
            var met = string.Join(' ', pieces.Where(p => p.met).Select(p => p.name));
            string line = $"{scene}: best {s.time} s, {s.presses} pushes, {s.attempt + 1} attempts, {MarginToken}, met {(met.Length > 0 ? met : "nothing")}; {StarsToken}{note}";
            if (!NoMargin)
            {
                var won = HumanFlights(scene, route, s.tried, BaseThree(best), 0, Flight.Trials);
                line = Judge(line, content, scene, best, won, writeThresholds, ref failures);
            }
            Say(line);
            Say($"  presses: {string.Join(' ', s.taps)}");
            Say($"  attempt: {s.tried} {F(BaseThree(best))}");
            var unmet = pieces.Where(p => !p.met).Select(p => p.name).ToList();
            if (unmet.Count > 0)
            {
                Say($"  {scene}: UNMET {string.Join(' ', unmet)}: the best run never meets them (move them onto the route or remove them)");
                failures++;
            }
            if (scriptDir != null)
            {
                Directory.CreateDirectory(scriptDir);
                File.WriteAllText(Path.Combine(scriptDir, scene + ".input"), s.script);
            }
        }
        if (levels.Count > 1) failures += Rules.Check(Rules.Parse(Said), levels, content);
        Console.WriteLine(failures == 0 ? "all levels beaten" : $"{failures} level(s) failed");
        return failures == 0 ? 0 : 1;
    }

    public const string StarsToken = "stars ?";

    /// <summary>
    /// Fills a level's line with its margin and star times from the times of the margin's winning flights, and
    /// checks the star and author times the scene holds against them (or writes them with --write-thresholds).
    /// </summary>
    private static string Judge(string line, string content, string scene, float best, List<float> won, bool write, ref int failures)
    {
        var (three, two) = Thresholds(best, won);
        int fast = won.Count(t => t <= three);
        string sceneFile = Path.Combine(content, "scenes", scene + ".json");
        var (has3, has2) = ReadThresholds(sceneFile);
        float hasAuthor = ReadAuthorTime(sceneFile);
        string stars = $"stars {F(three)} / {F(two)}";
        if (write)
        {
            if (has3 != three || has2 != two) WriteThresholds(sceneFile, three, two);
            if (hasAuthor != best) WriteAuthorTime(sceneFile, best);
        }
        else if (has3 != three || has2 != two || hasAuthor != best)
        {
            stars += $"  STALE stars {F(has3)}/{F(has2)} author {F(hasAuthor)}, the rule gives {F(three)}/{F(two)} author {F(best)} (run with --write-thresholds)";
            failures++;
        }
        if (!(best <= three && three < two))
        {
            stars += "  thresholds out of order";
            failures++;
        }
        return line.Replace(MarginToken, MarginText(won.Count, fast), StringComparison.Ordinal).Replace(StarsToken, stars, StringComparison.Ordinal);
    }

    private static readonly List<string> Said = new();

    private static void Say(string line)
    {
        Console.WriteLine(line);
        Said.AddRange(line.Split('\n'));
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

    [GeneratedRegex("\"authorTime\": ([0-9.]+)")] private static partial Regex Author();

    /// <summary>The level's author time, the checker's best time; -1 when the scene has none.</summary>
    private static float ReadAuthorTime(string file)
    {
        var m = Author().Match(File.ReadAllText(file));
        return m.Success ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    private static void WriteAuthorTime(string file, float best)
    {
        var text = File.ReadAllText(file);
        string value = "\"authorTime\": " + best.ToString("0.0#", CultureInfo.InvariantCulture);
        text = Author().IsMatch(text) ? Author().Replace(text, value, 1) : Two().Replace(text, m => m.Value + ",\n     " + value, 1);
        File.WriteAllText(file, text);
    }

    private static void WriteThresholds(string file, float three, float two)
    {
        var text = File.ReadAllText(file);
        text = Three().Replace(text, "\"time3Stars\": " + F(three), 1);
        text = Two().Replace(text, "\"time2Stars\": " + F(two), 1);
        File.WriteAllText(file, text);
    }

    /// <summary>Flights of the margin per child process: long levels are shared out, so none holds the run up.</summary>
    private const int TrialsPerJob = 25;

    /// <summary>
    /// Splits the levels over child processes of this tool and prints their reports in level order: each
    /// level is solved in a child, then its margin's flights are shared out in pieces over further children.
    /// </summary>
    private static int RunInParallel(List<string> levels, int jobs, string[] args, string content)
    {
        var passOn = new List<string> { "--no-margin" };
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--jobs") { i++; continue; }
            if (args[i].StartsWith("--", StringComparison.Ordinal)) passOn.Add(args[i]);
            if (args[i] == "--write-scripts" || args[i] == "--attempts") passOn.Add(args[++i]);
        }
        var outputs = new string[levels.Count];
        var won = levels.Select(_ => new List<float>()).ToArray();
        int failed = 0;
        // At most `jobs` children at a time, taken in the order asked for: every level's solving is asked for
        // first, and a level's margin flights as soon as it is solved, so no core waits for the slowest level.
        using var slots = new SemaphoreSlim(jobs);
        async Task<(int code, string text)> Run(IEnumerable<string> childArgs)
        {
            await slots.WaitAsync().ConfigureAwait(false);
            try { return await Task.Run(() => Child(childArgs)).ConfigureAwait(false); }
            finally { slots.Release(); }
        }
        async Task Level(int i)
        {
            var (code, text) = await Run(passOn.Append(levels[i])).ConfigureAwait(false);
            if (code != 0) Interlocked.Increment(ref failed);
            outputs[i] = string.Join('\n', text.Split('\n').Where(l => l.StartsWith("level-", StringComparison.Ordinal) || l.StartsWith("  ", StringComparison.Ordinal)));
            var m = AttemptLine().Match(outputs[i]);
            if (!m.Success) return;
            var pieces = new List<Task<(int code, string text)>>();
            for (int t = 0; t < Flight.Trials; t += TrialsPerJob)
                pieces.Add(Run(new[] { "--margin-trials", m.Groups[1].Value, t.ToString(CultureInfo.InvariantCulture), Math.Min(Flight.Trials, t + TrialsPerJob).ToString(CultureInfo.InvariantCulture), m.Groups[2].Value, levels[i] }));
            foreach (var (_, piece) in await Task.WhenAll(pieces).ConfigureAwait(false))
            {
                var f = FlightsLine().Match(piece);
                if (!f.Success) throw new InvalidOperationException($"{levels[i]}: a margin piece gave no result:\n{piece}");
                won[i].AddRange(f.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => float.Parse(x, CultureInfo.InvariantCulture)));
            }
        }
        Task.WaitAll(Enumerable.Range(0, levels.Count).Select(Level).ToArray());
        bool write = args.Contains("--write-thresholds");
        for (int i = 0; i < levels.Count; i++)
        {
            var b = BestLine().Match(outputs[i]);
            if (b.Success) outputs[i] = Judge(outputs[i], content, levels[i], float.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture), won[i], write, ref failed);
        }
        foreach (var o in outputs) Console.WriteLine(o);
        failed += Rules.Check(Rules.Parse(outputs.SelectMany(o => o.Split('\n'))), levels, content);
        Console.WriteLine(failed == 0 ? "all levels beaten" : $"{failed} level(s) failed");
        return failed == 0 ? 0 : 1;
    }

    private static (int code, string text) Child(IEnumerable<string> args)
    {
        var exe = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!exe.EndsWith(Path.GetFileNameWithoutExtension(dll), StringComparison.Ordinal)) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }

    [GeneratedRegex(@"^  attempt: (\d+) ([0-9.]+)$", RegexOptions.Multiline)] private static partial Regex AttemptLine();
    [GeneratedRegex(@"^  flights:([0-9. ]*)$", RegexOptions.Multiline)] private static partial Regex FlightsLine();
    [GeneratedRegex(@"^level-\d+: best ([0-9.]+) s", RegexOptions.Multiline)] private static partial Regex BestLine();

    public readonly record struct Waypoint(Vector2 at, float reach);

    public readonly record struct Solution(string script, string time, int presses, int attempt, int frames, List<int> taps, int tried);

    /// <summary>Tries the steering policy with a few tunings until one wins, then a few more for a faster run.</summary>
    public static Solution? Solve(string scene, List<Waypoint> route) => Solve(scene, route, Attempts);

    public static Solution? Solve(string scene, List<Waypoint> route, int attempts)
    {
        Solution? best = null;
        for (int a = 0; a < attempts; a++)
        {
            if (best != null && a > best.Value.attempt + ExtraAttempts) break;
            // Past the first round of tunings the ball is launched a little later, so the spin starts elsewhere.
            var r = Play(scene, route, a, null);
            if (r == null) continue;
            if (best == null) best = r;
            else if (r.Value.frames < best.Value.frames) best = r.Value with { attempt = best.Value.attempt };
        }
        return best;
    }

    public const string MarginToken = "margin ?";

    public static string MarginText(int wins, int fast)
        => string.Create(CultureInfo.InvariantCulture, $"margin {100f * wins / Flight.Trials:0.0} % (three stars {100f * fast / Flight.Trials:0.0} %)");

    private static List<Waypoint> ToRoute(float[][] points)
        => points.Select(p => new Waypoint(new Vector2(p[0], p[1]), p.Length > 2 ? p[2] : float.MaxValue)).ToList();

    /// <summary>
    /// How much the route forgives a person: the best attempt's policy flown as a player would
    /// (<see cref="Play"/>), flight t seeded by the level and t; the margin is the share of the
    /// <see cref="Flight.Trials"/> flights that win. Returns the times of flights first..end-1 that win; a
    /// flight not home within twice the best run's three-star time (<paramref name="three"/>) counts as lost.
    /// </summary>
    public static List<float> HumanFlights(string scene, List<Waypoint> route, int attempt, float three, int first, int end)
    {
        int maxFrames = (int)(three * 60 * 2) + 60;
        var won = new List<float>();
        for (int t = first; t < end; t++)
        {
            // A person would have restarted long before.
            var r = Play(scene, route, attempt, new Random(Flight.Seed(scene) * 7919 + t), maxFrames);
            if (r != null) won.Add(float.Parse(r.Value.time, CultureInfo.InvariantCulture));
        }
        return won;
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

    /// <summary>
    /// Flies the policy of one attempt. With <paramref name="human"/> it flies as a player would: it
    /// judges the moment to press from where the ball will point two steps ahead, and each press lands
    /// 0 to 4 steps after it is judged (drawn uniformly), so every press is up to two steps early or
    /// late; the launch is shifted by up to two steps either way.
    /// </summary>
    public static Solution? Play(string scene, List<Waypoint> route, int attempt, Random? human, int maxFrames = 60 * 60)
    {
        var tuning = Tuning.For(attempt % Tuning.Count);
        // Past the first round of tunings the ball is launched a little later, so the spin starts elsewhere.
        int launchFrame = 10 + 4 * (attempt / Tuning.Count % 3);
        if (human != null) launchFrame += human.Next(-2, 3);
        int pendingAt = -1;
        using var host = new HeadlessHost();
        Prepare?.Invoke(host);
        // The checker proves the level, not the first-level lesson.
        PrefKeys.Tutorial.Set("");
        host.LoadScene(scene);
        var script = new StringBuilder();
        script.Append("# ").Append(scene).Append(": pushes found by the level checker\n");
        int frame = 0, wp = 0, lastPress = -100, presses = 0;
        var taps = new List<int>();
        // Later rounds let a press wait now and then, seeded by the attempt, so they try other paths.
        var hesitate = attempt >= Tuning.Count ? new Random(attempt) : null;
        double patience = 0.1 + 0.1 * (attempt / Tuning.Count % 4);
        while (frame < maxFrames)
        {
            frame++;
            if (frame == launchFrame)
            {
                Tap(host, script, frame, CreateBallX, CreateBallY);
                taps.Add(frame);
            }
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
                if (human != null)
                {
                    float turn = ball.rb.angularVelocity * Time.fixedDeltaTime * 2f * MathF.PI / 180f;
                    up = new Vector2(up.X * MathF.Cos(turn) - up.Y * MathF.Sin(turn), up.X * MathF.Sin(turn) + up.Y * MathF.Cos(turn));
                }
                float cos = fix.LengthSquared() > 1e-6f ? Vector2.Dot(Vector2.Normalize(fix), up) : -1;
                if (pendingAt < 0 && frame - lastPress >= tuning.cooldown && fix.Length() > 2.5f && cos > MathF.Cos(tuning.angle * MathF.PI / 180)
                    && (hesitate == null || hesitate.NextDouble() > patience))
                {
                    pendingAt = frame + (human?.Next(0, 5) ?? 0);
                    lastPress = pendingAt;
                }
            }
            if (pendingAt == frame)
            {
                Tap(host, script, frame, PressX, PressY);
                taps.Add(frame);
                presses++;
                pendingAt = -1;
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
                return new Solution(script.ToString(), GameStatus.TimerText(), presses, attempt, frame, taps, attempt);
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
