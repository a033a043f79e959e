// Level checker: plays every level on the headless host with a steering policy along a route of
// waypoints (routes.json) and reports whether and how fast each one was beaten.
//   dotnet run --project tools/Spinfire.LevelCheck -c Release -- [--write-scripts DIR] [LEVEL...]
// A winning run is written as an input script that `spinfire --headless --input` replays.
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Spinfire.Engine;
using Spinfire.Game;

namespace Spinfire.LevelCheck;

public static class Program
{
    public const float CreateBallX = 640, CreateBallY = 628;
    public const float PressX = 640, PressY = 360;

    public static int Main(string[] args)
    {
        string? scriptDir = null;
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--write-scripts" && i + 1 < args.Length) scriptDir = args[++i];
            else if (args[i] == "--verbose") Verbose = true;
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2; }
            else only.Add(args[i]);
        }
        var routesFile = Path.Combine(AppContext.BaseDirectory, "routes.json");
        var routes = JsonSerializer.Deserialize<Dictionary<string, float[][]>>(File.ReadAllText(routesFile))!;
        GameBoot.Register();
        // Every shipped file first, also those no level shows: a damaged one fails the check by name.
        try { new ContentStore(ContentStore.Locate()).CheckAll(); }
        catch (ContentException e)
        {
            Console.WriteLine($"content: {e.Message}");
            return 1;
        }
        Console.WriteLine("content: every file reads");
        int failures = 0;
        // Every level that ships is checked: one without a route counts as not beaten.
        foreach (var scene in new ContentStore(ContentStore.Locate()).ReadBuildList())
        {
            if (!scene.StartsWith("level-", StringComparison.Ordinal) || routes.ContainsKey(scene)) continue;
            if (only.Count > 0 && !only.Contains(scene)) continue;
            Console.WriteLine($"{scene}: NOT BEATEN (no route in routes.json)");
            failures++;
        }
        foreach (var (scene, points) in routes)
        {
            if (only.Count > 0 && !only.Contains(scene)) continue;
            var route = points.Select(p => new Vector2(p[0], p[1])).ToList();
            var result = Solve(scene, route);
            if (result == null)
            {
                Console.WriteLine($"{scene}: NOT BEATEN");
                failures++;
                continue;
            }
            Console.WriteLine($"{scene}: beaten in {result.Value.time} s ({result.Value.presses} pushes, attempt {result.Value.attempt})");
            if (scriptDir != null)
            {
                Directory.CreateDirectory(scriptDir);
                File.WriteAllText(Path.Combine(scriptDir, scene + ".input"), result.Value.script);
            }
        }
        Console.WriteLine(failures == 0 ? "all levels beaten" : $"{failures} level(s) not beaten");
        return failures == 0 ? 0 : 1;
    }

    public readonly record struct Solution(string script, string time, int presses, int attempt, int frames);

    /// <summary>Tries the steering policy with a few tunings until one wins.</summary>
    public static Solution? Solve(string scene, List<Vector2> route, int attempts = 8 * Tuning.Count)
    {
        for (int a = 0; a < attempts; a++)
        {
            var tuning = Tuning.For(a % Tuning.Count);
            // Past the first round of tunings the ball is launched a little later, so the spin starts elsewhere.
            var r = Play(scene, route, tuning, a, launchFrame: 10 + 4 * (a / Tuning.Count % 3));
            if (r != null) return r;
        }
        return null;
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

    private static Solution? Play(string scene, List<Vector2> route, Tuning tuning, int attempt, int launchFrame)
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
                while (wp < route.Count - 1 && Vector2.Distance(pos, route[wp]) < tuning.reach) wp++;
                // Aim from where gravity and momentum will have carried the ball shortly.
                var v = ball.rb!.velocity;
                var ahead = pos + v * tuning.lookahead + new Vector2(0, -0.5f * 9.81f * ball.rb.gravityScale * tuning.lookahead * tuning.lookahead);
                var toGoal = route[wp] - ahead;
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

    public static bool Verbose;

    private static void Tap(HeadlessHost host, StringBuilder script, int frame, float x, float y)
    {
        host.Press(x, y);
        host.Release(x, y);
        script.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(" down ").Append(x.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(y.ToString(CultureInfo.InvariantCulture)).Append('\n');
        script.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(" up ").Append(x.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(y.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }
}
