using System.Diagnostics;
using System.Globalization;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NVec = System.Numerics.Vector2;

namespace Spinfire.Bench;

/// <summary>
/// physics-overhead: the engine's fixed step (push, Aether step, pull, contact dispatch) over a bare Aether
/// step of the same world, for ~200 balls bouncing in a static box. Both worlds start equal and stay equal,
/// so every measured block does the same physics work on both sides.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 1f / 60f;
    private const int Balls = 200;
    private const float Radius = 0.25f;
    private const float Half = 10f;
    private const float Wall = 1f;

    /// <summary>Counts hits, as a game's ball or enemy would, so dispatch reaches a real hook.</summary>
    private sealed class HitCounter : Component
    {
        public static int Hits;
        protected internal override void OnCollisionEnter2D(Collision2D collision) => Hits++;
    }

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 25;
        const int stepsPerRound = 200;
        var root = BenchContent.EmptyScene();
        try
        {
            using var host = new HeadlessHost(root);
            host.LoadScene("empty");
            var physics = host.Runtime.Physics;
            var starts = Starts();
            BuildEngineScene(physics, starts);
            var bare = BuildBareWorld(starts);

            for (int i = 0; i < 300; i++) { physics.Step(Dt); bare.Step(Dt); }

            var ratios = new List<double>();
            long engineTicks = 0, bareTicks = 0;
            for (int round = 0; round < rounds; round++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < stepsPerRound; i++) physics.Step(Dt);
                long t1 = Stopwatch.GetTimestamp();
                for (int i = 0; i < stepsPerRound; i++) bare.Step(Dt);
                long t2 = Stopwatch.GetTimestamp();
                engineTicks += t1 - t0;
                bareTicks += t2 - t1;
                ratios.Add((double)(t1 - t0) / (t2 - t1));
            }
            ratios.Sort();
            double median = ratios[ratios.Count / 2];
            double perStep = 1e6 / Stopwatch.Frequency / (rounds * stepsPerRound);
            var inv = CultureInfo.InvariantCulture;
            Console.Out.WriteLine(string.Format(inv, "balls {0}, contacts {1}, hits {2}", Balls, physics.World.ContactCount, HitCounter.Hits));
            Console.Out.WriteLine(string.Format(inv, "engine step {0:F1} us, bare Aether step {1:F1} us", engineTicks * perStep, bareTicks * perStep));
            Console.Out.WriteLine(string.Format(inv, "ratio per round: min {0:F3}, median {1:F3}, max {2:F3}", ratios[0], median, ratios[^1]));
            // Both worlds must have done the same work for the ratio to mean anything.
            Console.Out.WriteLine(string.Format(inv, "largest pose difference between the worlds: {0:G3} m", Divergence(physics.World, bare)));
            Console.Out.WriteLine(string.Format(inv, "box of balls: {0:F3} x the bare Aether step (goal: at most 1.1)", median));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return Levels(rounds: Math.Max(7, rounds / 3));
    }

    /// <summary>
    /// Every shipped level's recorded win flown again and again, in turns: once timing each engine step whole (push,
    /// Aether, pull, sensing, dispatch), once timing only the Aether step inside it, once timing each phase. A flight
    /// replays exactly, so the first two time the same steps of the same world, each side with one pair of clock
    /// reads per step; the reads' own cost is printed beside. The game's contact hooks are timed apart and left out,
    /// with the one read each such timing adds to the step. The ratio per round, its median per level, the worst level
    /// last.
    /// </summary>
    private static int Levels(int rounds)
    {
        GameBoot.Register();
        using var host = new HeadlessHost();
        host.Backend = new NullBackend();
        PrefKeys.Tutorial.Set("");
        var flights = LevelFlight.All(host.Runtime.BuildList);
        if (flights == null) return 1;
        var physics = host.Runtime.Physics;
        // Warm-up: every level twice, past the JIT's tiering.
        for (int w = 0; w < 2; w++)
            foreach (var f in flights)
                if (!f.Fly(host.Runtime, () => host.RunFrames(1)).Won)
                {
                    Console.Error.WriteLine($"{f.Scene}: the recorded win does not win; write the scripts anew with the level checker");
                    return 1;
                }
        var ratios = flights.ToDictionary(f => f.Scene, _ => new List<double>());
        var perStep = flights.ToDictionary(f => f.Scene, _ => (engine: 0L, aether: 0L, steps: 0L));
        var phases = flights.ToDictionary(f => f.Scene, _ => new long[5]);
        var counts = flights.ToDictionary(f => f.Scene, _ => (Bodies: 0, Statics: 0));
        // The clock counts its reads, so the hooks' own reads can be taken out of their time.
        long reads = 0;
        physics.StepClock = () => { reads++; return Stopwatch.GetTimestamp(); };
        double readTicks = ClockReadNs(physics.StepClock) * Stopwatch.Frequency / 1e9;
        long Fly(LevelFlight f, PhysicsSystem.StepTiming timing)
        {
            physics.Timing = timing;
            physics.StepTicks = physics.WorldTicks = 0;
            physics.PushTicks = physics.PullTicks = physics.SenseTicks = physics.DispatchTicks = physics.HookTicks = 0;
            reads = 0;
            long steps0 = physics.StepsRun;
            f.Fly(host.Runtime, () => host.RunFrames(1));
            return physics.StepsRun - steps0;
        }
        for (int round = 0; round < rounds; round++)
            foreach (var f in flights)
            {
                long steps = Fly(f, PhysicsSystem.StepTiming.Whole);
                counts[f.Scene] = physics.BodyCounts;
                // The game's contact hooks (a win opening its panel, a lever opening a door) are the game's work, not the
                // engine's. Two reads per step time the step; each hook call is timed by two more, of which the hook's
                // own time holds one and the step's the other.
                long hookCalls = (reads - 2 * steps) / 2;
                long engine = physics.StepTicks - physics.HookTicks - (long)(hookCalls * readTicks);
                if (Fly(f, PhysicsSystem.StepTiming.Aether) != steps)
                {
                    Console.Error.WriteLine($"{f.Scene}: two flights of the recorded win ran different numbers of steps");
                    return 1;
                }
                long aether = physics.WorldTicks;
                ratios[f.Scene].Add(engine / (double)aether);
                var t = perStep[f.Scene];
                perStep[f.Scene] = (t.engine + engine, t.aether + aether, t.steps + steps);
                Fly(f, PhysicsSystem.StepTiming.Phases);
                // Six reads per step time the phases; a timed hook call leaves one of its two reads in the dispatch.
                long hookReads = (long)((reads - 6 * steps) / 2 * readTicks);
                var ph = phases[f.Scene];
                ph[0] += physics.PushTicks;
                ph[1] += physics.PullTicks;
                ph[2] += physics.SenseTicks;
                ph[3] += physics.DispatchTicks - physics.HookTicks - hookReads;
                ph[4] += physics.HookTicks - hookReads;
            }
        physics.StepClock = null;
        var inv = CultureInfo.InvariantCulture;
        double us = 1e6 / Stopwatch.Frequency;
        var medians = ratios.Select(kv => { var l = kv.Value.OrderBy(x => x).ToList(); return (scene: kv.Key, median: l[l.Count / 2], min: l[0], max: l[^1]); })
            .OrderByDescending(x => x.median).ToList();
        foreach (var m in medians.Take(Environment.GetEnvironmentVariable("SPINFIRE_BENCH_ALL") == "1" ? medians.Count : 8).Reverse())
        {
            var t = perStep[m.scene];
            var ph = phases[m.scene];
            double ns = 1000 * us / t.steps;
            Console.Out.WriteLine(string.Format(inv, "  {0}: engine step {1:F2} us, its Aether step {2:F2} us, ratio median {3:F3} (rounds {4:F3} to {5:F3}); push {6:F0} ns, pull {7:F0}, sensing {8:F0}, dispatch {9:F0} (the game's hooks {10:F0} left out); {11} rigidbodies, {12} lone colliders at the end",
                m.scene, t.engine * us / t.steps, t.aether * us / t.steps, m.median, m.min, m.max, ph[0] * ns, ph[1] * ns, ph[2] * ns, ph[3] * ns, ph[4] * ns,
                counts[m.scene].Bodies, counts[m.scene].Statics));
        }
        var all = medians.Select(m => m.median).OrderBy(x => x).ToList();
        Console.Out.WriteLine(string.Format(inv, "{0} levels' winning runs, {1} rounds of three flights each after 2 warm-up: median level {2:F3}, worst {3}", flights.Count, rounds, all[all.Count / 2], medians[0].scene));
        Console.Out.WriteLine(string.Format(inv, "phases are timed in a flight of their own, one clock read between each two; a read costs {0:F0} ns here, and each side of the ratio carries one per step", readTicks * 1e9 / Stopwatch.Frequency));
        Console.Out.WriteLine("reference: Aether's own step inside the engine step, same world, same steps, flown in turns with the engine's whole step (the engine's step without the game's contact hooks); goal: at most 1.2 on every level");
        Console.Out.WriteLine(string.Format(inv, "physics-overhead: {0:F3} ratio", medians[0].median));
        return 0;
    }

    /// <summary>Nanoseconds one clock read takes, the median of a few long runs of back-to-back reads.</summary>
    private static double ClockReadNs(Func<long> clock)
    {
        const int reads = 1_000_000;
        var runs = new List<double>();
        for (int r = 0; r < 7; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < reads; i++) clock();
            runs.Add((Stopwatch.GetTimestamp() - t0) * 1e9 / Stopwatch.Frequency / reads);
        }
        runs.Sort();
        return runs[runs.Count / 2];
    }

    private static float Divergence(World a, World b)
    {
        float worst = 0;
        for (int i = 0; i < a.BodyList.Count; i++)
        {
            var d = a.BodyList[i].Position - b.BodyList[i].Position;
            worst = MathF.Max(worst, d.Length());
        }
        return worst;
    }

    private static List<(NVec pos, NVec vel)> Starts()
    {
        // A fixed grid with seeded velocities: the same run every time.
        var list = new List<(NVec, NVec)>();
        ulong s = 0x9E3779B97F4A7C15UL;
        float Next()
        {
            s ^= s >> 12; s ^= s << 25; s ^= s >> 27;
            return ((s * 0x2545F4914F6CDD1DUL) >> 40) / (float)(1 << 24);
        }
        int perRow = 15;
        for (int i = 0; i < Balls; i++)
        {
            var pos = new NVec(-Half + 1f + (i % perRow) * 1.2f, -Half + 1f + (i / perRow) * 1.2f);
            float a = Next() * MathF.Tau;
            list.Add((pos, new NVec(MathF.Cos(a), MathF.Sin(a)) * (2f + 4f * Next())));
        }
        return list;
    }

    private static (NVec center, NVec size)[] Walls() => new[]
    {
        (new NVec(0, -Half - Wall / 2), new NVec(2 * Half + 2 * Wall, Wall)),
        (new NVec(0, Half + Wall / 2), new NVec(2 * Half + 2 * Wall, Wall)),
        (new NVec(-Half - Wall / 2, 0), new NVec(Wall, 2 * Half)),
        (new NVec(Half + Wall / 2, 0), new NVec(Wall, 2 * Half)),
    };

    private static void BuildEngineScene(PhysicsSystem physics, List<(NVec pos, NVec vel)> starts)
    {
        physics.Gravity = NVec.Zero;
        foreach (var (center, size) in Walls())
        {
            var go = new GameObject("wall");
            go.Transform.LocalPosition = new System.Numerics.Vector3(center, 0);
            var box = go.AddComponent<BoxCollider2D>();
            box.size = size;
            box.friction = 0f;
            box.bounciness = 1f;
        }
        for (int i = 0; i < starts.Count; i++)
        {
            var go = new GameObject("ball" + i);
            go.Transform.LocalPosition = new System.Numerics.Vector3(starts[i].pos, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            // The circle's own mass at density 1, so the bare world needs no mass override to match.
            rb.mass = MathF.PI * Radius * Radius;
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = Radius;
            c.friction = 0f;
            c.bounciness = 1f;
            rb.velocity = starts[i].vel;
            go.AddComponent<HitCounter>();
        }
    }

    private static World BuildBareWorld(List<(NVec pos, NVec vel)> starts)
    {
        var world = new World(AVec.Zero);
        foreach (var (center, size) in Walls())
        {
            var b = world.CreateBody(new AVec(center.X, center.Y), 0, BodyType.Static);
            // As the engine makes its walls: swept only against bodies that ask for it.
            b.IgnoreCCD = true;
            var h = size / 2;
            var f = b.CreateFixture(new PolygonShape(new Vertices { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y) }, 1f));
            f.Friction = 0f;
            f.Restitution = 1f;
        }
        foreach (var (pos, vel) in starts)
        {
            var b = world.CreateBody(new AVec(pos.X, pos.Y), 0, BodyType.Dynamic);
            b.AngularDamping = 0.05f;
            var f = b.CreateFixture(new CircleShape(Radius, 1f));
            f.Friction = 0f;
            f.Restitution = 1f;
            b.LinearVelocity = new AVec(vel.X, vel.Y);
        }
        return world;
    }
}
