using System.Globalization;
using SDL;
using static SDL.SDL3;

namespace Spinfire.Bench;

/// <summary>
/// missed-taps: short clicks pushed into SDL's own event queue, read back by the window's input code and
/// played by the level with a live ball. Every press should give one impulse, in the first physics step
/// after it.
/// </summary>
internal static unsafe class InputBench
{
    private const int Pairs = 1000;
    // Fewer frames than pairs would make every frame crowded; this spread puts two or more taps in some frames.
    private const int Frames = 1500;

    public static int MissedTaps(string[] args)
    {
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_EVENTS))
        {
            Console.Error.WriteLine($"missed-taps: SDL_Init failed: {SDL_GetError()}");
            return 1;
        }
        try { return Run(); }
        finally { SDL_Quit(); }
    }

    private static int Run()
    {
        using var host = FrameBench.StartLevel(out _);
        var ball = BallController.instance!;
        var rb = ball.rb!;
        var physics = host.Runtime.Physics;
        var input = new SdlInput(host.Runtime);
        float dt = host.FrameTime;

        // Each pair: a frame, a press at a random phase of it and a release later in the same frame.
        var rng = new Random(20261223);
        var taps = new List<(int frame, double down, double up)>(Pairs);
        for (int i = 0; i < Pairs; i++)
        {
            int f = rng.Next(Frames);
            double down = rng.NextDouble() * 0.95;
            double up = down + (1 - down) * rng.NextDouble() * 0.99;
            taps.Add((f, down, up));
        }
        taps.Sort();
        int crowded = 0;
        for (int i = 1; i < taps.Count; i++) if (taps[i].frame == taps[i - 1].frame && (i < 2 || taps[i - 2].frame != taps[i].frame)) crowded++;

        ulong origin = SDL_GetTicksNS();
        var latencies = new List<long>(Pairs);
        int next = 0, impulses0 = rb.Impulses;
        for (int f = 0; f < Frames + 10; f++)
        {
            int pressesNow = 0;
            while (next < taps.Count && taps[next].frame == f)
            {
                var (_, down, up) = taps[next++];
                Push(true, origin + Nanos((f + down) * dt));
                Push(false, origin + Nanos((f + up) * dt));
                pressesNow++;
            }
            // The window's path: SDL's queue, the window's translation, the game's queue, one frame.
            input.Pump();
            long stepsBefore = physics.StepsRun;
            int before = rb.Impulses;
            host.RunFrames(1);
            // A press is answered in the frame that delivers it or never: the input is gone after that frame.
            // Latency counts the steps from its delivery to the one its impulse first moves the ball in.
            int answered = Math.Min(rb.Impulses - before, pressesNow);
            for (int i = 0; i < answered; i++) latencies.Add(rb.ImpulseAtStep + 1 - stepsBefore);
            // Hold the ball in open air so it lives through every tap; only its impulses are measured.
            ball.Transform.Position = new System.Numerics.Vector3(-6, 1, 0);
            rb.velocity = System.Numerics.Vector2.Zero;
            if (!ball.alive) { Console.Error.WriteLine("missed-taps: the ball died; the figure would mean nothing"); return 1; }
        }
        int got = rb.Impulses - impulses0;
        int missed = Pairs - got;
        latencies.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0} press-release pairs inside single frames over {1} frames ({2} frames hold two or more), {3} impulses",
            Pairs, Frames, crowded, got));
        if (latencies.Count > 0)
            Console.WriteLine(string.Format(inv, "press-to-impulse latency: {0} to {1} physics steps, median {2} (goal: 1)",
                latencies[0], latencies[^1], latencies[latencies.Count / 2]));
        Console.WriteLine("goal: 0 missed");
        Console.WriteLine($"missed-taps: {missed} missed");
        return 0;
    }

    private static ulong Nanos(double seconds) => (ulong)(seconds * 1e9);

    private static void Push(bool down, ulong timestamp)
    {
        SDL_Event e = default;
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.timestamp = timestamp;
        e.button.which = (SDL_MouseID)1;
        e.button.button = (byte)SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = 640;
        e.button.y = 360;
        if (!SDL_PushEvent(&e)) throw new InvalidOperationException($"SDL_PushEvent failed: {SDL_GetError()}");
    }
}
