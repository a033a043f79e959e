/*
 * Runs timed routines and delayed calls by name against the runtime's clock. Timers.Start takes a
 * routine's first step at once and queues it if it goes on; Timers.Step later runs the due calls,
 * then the due routines. New entries wait in pending lists until Step merges them, so the lists
 * being walked do not grow underneath it. Stopping and cancelling only set flags, and Step sweeps
 * out flagged entries after each pass.
 */
using System.Collections;

namespace Spinfire.Engine.Core;

/// <summary>A running timed routine. Yield null to wait a frame.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly IEnumerator routine;
    /// <summary>
    /// Negative infinity means no wait on that clock, so the test in Due passes.
    /// </summary>
    internal double resumeGameTime = double.NegativeInfinity;
    internal double resumeRealTime = double.NegativeInfinity;
    internal int resumeFrame;
    public bool Finished { get; private set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    internal void Stop() => Finished = true;

    /// <summary>Runs one step. Returns false when the routine has ended.</summary>
    internal bool Step(Runtime rt)
    {
        if (Finished) return false;
        if (!Alive(owner)) { Finished = true; return false; }
        bool more;
        // A routine that throws is finished before the exception goes on, so it is not stepped
        // again.
        try { more = routine.MoveNext(); }
        catch { Finished = true; throw; }
        if (!more) { Finished = true; return false; }
        // Clears the previous wait; otherwise an old time would still count beside the new one.
        resumeGameTime = double.NegativeInfinity;
        resumeRealTime = double.NegativeInfinity;
        // Any other yielded value, null included, sets no time and so waits just one frame.
        switch (routine.Current)
        {
            case WaitForSeconds w: resumeGameTime = rt.Clock.GameTime + w.Seconds; break;
            case WaitForSecondsRealtime w: resumeRealTime = rt.Clock.RealTime + w.Seconds; break;
        }
        // Applies to timed waits too, so even a wait of 0 seconds resumes no sooner than the next
        // frame.
        resumeFrame = rt.Clock.FrameCount + 1;
        return true;
    }

    /// <summary>
    /// All three limits must be met. A 0.5 second wait yielded at frame 100 and game time 4.0 needs
    /// frame 101 or later and game time 4.5 or later.
    /// </summary>
    internal bool Due(Runtime rt)
        => rt.Clock.FrameCount >= resumeFrame && rt.Clock.GameTime >= resumeGameTime && rt.Clock.RealTime >= resumeRealTime;

    private static bool Alive(EngineObject o) => EngineObject.Alive(o);
}

/// <summary>Delayed calls by name and timed routines, stepped after Update.</summary>
internal sealed class Timers
{
    private readonly Runtime rt;
    private readonly List<Coroutine> routines = new();
    private readonly List<Coroutine> pending = new();
    private readonly List<InvokeEntry> invokes = new();
    private readonly List<InvokeEntry> pendingInvokes = new();

    private sealed class InvokeEntry
    {
        public Component Target = null!;
        public string Name = "";
        public Action<object> Call = null!;
        public double DueGameTime;
        /// <summary>
        /// Also set when the call runs, so it marks an entry as used up, whatever the reason.
        /// </summary>
        public bool Cancelled;
    }

    public Timers(Runtime rt) => this.rt = rt;

    public void Start(Coroutine co)
    {
        // The first step runs at once, as the routine's caller expects.
        if (co.Step(rt)) pending.Add(co);
    }

    public void AddInvoke(Component target, string name, Action<object> call, float delay)
        => pendingInvokes.Add(new InvokeEntry { Target = target, Name = name, Call = call, DueGameTime = rt.Clock.GameTime + delay });

    /// <summary>
    /// Both lists are searched, since a call added after the last merge is still pending. Entries
    /// are flagged, not removed, because this may be called from a delayed call while Step walks
    /// the list.
    /// </summary>
    public void CancelInvokes(Component target, string? name)
    {
        foreach (var e in invokes) if (e.Target == target && (name == null || e.Name == name)) e.Cancelled = true;
        foreach (var e in pendingInvokes) if (e.Target == target && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsInvoking(Component target, string name)
    {
        foreach (var e in invokes) if (!e.Cancelled && e.Target == target && e.Name == name) return true;
        foreach (var e in pendingInvokes) if (!e.Cancelled && e.Target == target && e.Name == name) return true;
        return false;
    }

    /// <summary>Runs due delayed calls, then due routine steps. Entries added while running wait for the next frame.</summary>
    public void Step()
    {
        if (pendingInvokes.Count > 0) { invokes.AddRange(pendingInvokes); pendingInvokes.Clear(); }
        for (int i = 0; i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (e.Cancelled || !EngineObject.Alive(e.Target)) { e.Cancelled = true; continue; }
            // The small margin lets rounding in the clock pass: a call due at 2.0 runs at
            // 1.9999999995 instead of a frame late.
            if (rt.Clock.GameTime + 1e-9 < e.DueGameTime) continue;
            // Set before the call, so inside it IsInvoking no longer counts this entry, and the
            // method can schedule itself again through a new one.
            e.Cancelled = true;
            // Unity-like: a delayed call on a disabled object still runs, but not on a destroyed one.
            e.Call(e.Target);
        }
        invokes.RemoveAll(static e => e.Cancelled);

        // Routines started by the delayed calls above join here, but their resumeFrame keeps them
        // from a second step in this frame.
        if (pending.Count > 0) { routines.AddRange(pending); pending.Clear(); }
        for (int i = 0; i < routines.Count; i++)
        {
            var co = routines[i];
            if (co.Finished) continue;
            // An inactive object ends its routines for good rather than pausing them; disabling
            // only the component does not stop them here.
            if (!EngineObject.Alive(co.owner) || !co.owner.GameObject.ActiveInHierarchy) { co.Stop(); continue; }
            if (!co.Due(rt)) continue;
            co.Step(rt);
        }
        routines.RemoveAll(static c => c.Finished);
    }

    public void Clear()
    {
        // Drops everything without running it; the routines are not marked Finished.
        routines.Clear(); pending.Clear(); invokes.Clear(); pendingInvokes.Clear();
    }
}
