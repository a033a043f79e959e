using System.Collections.Concurrent;

namespace Spinfire.Engine.Platform;

/// <summary>
/// Events from platform services (which may run on their own threads) wait here until the runtime drains
/// them at a fixed point of the frame, so game code only ever sees them on the game-loop thread.
/// </summary>
public sealed class ServiceEventQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly List<(double due, Action action)> later = new();
    private double now;
    // How many wait in later, written under its lock: a frame with nothing posted takes no lock.
    private volatile int waiting;

    /// <summary>Any thread.</summary>
    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Any thread: runs the action once <paramref name="seconds"/> of real time have passed.</summary>
    public void PostAfter(double seconds, Action action)
    {
        lock (later)
        {
            later.Add((now + Math.Max(0, seconds), action));
            waiting = later.Count;
        }
    }

    public int Count
    {
        get { lock (later) return pending.Count + later.Count; }
    }

    /// <summary>Runs what was posted before this call and what has come due; what those post in turn waits for the next frame.</summary>
    internal void Drain(double realTime)
    {
        now = realTime;
        if (waiting == 0 && pending.IsEmpty) return;
        lock (later)
        {
            // In order of posting among those due, so events keep their order.
            for (int i = 0; i < later.Count; i++)
            {
                if (later[i].due > realTime) continue;
                pending.Enqueue(later[i].action);
                later.RemoveAt(i--);
            }
            waiting = later.Count;
        }
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var a); n--) a();
    }
}
