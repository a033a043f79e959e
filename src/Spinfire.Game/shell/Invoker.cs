namespace Spinfire.Game.Shell;

/// <summary>
/// Delayed calls on real time, which runs on while game time is frozen. One per scene, made when first
/// needed and gone with its scene, pending calls and all.
/// </summary>
public sealed class Invoker : Component
{
    private static Invoker? instance;

    public float fRealTimeLastFrame;
    public float fRealDeltaTime;
    public readonly List<InvokableItem> invokeList = new();
    public readonly List<InvokableItem> invokeListPendingAddition = new();
    public readonly List<InvokableItem> invokeListExecuted = new();

    /// <summary>The current scene's scheduler, made if there is none.</summary>
    public static Invoker Instance
    {
        get
        {
            if (!Alive(instance)) instance = new GameObject("Invoker").AddComponent<Invoker>();
            return instance!;
        }
    }

    /// <summary>Runs <paramref name="func"/> <paramref name="delaySeconds"/> real seconds from now, at the earliest in the next frame step.</summary>
    public static void InvokeDelayed(Invokable? func, float delaySeconds)
    {
        var inv = Instance;
        // On the app's very first frame the real clock has not started counting yet.
        float at = Time.time == 0f ? delaySeconds : Time.realtimeSinceStartup + delaySeconds;
        inv.invokeListPendingAddition.Add(new InvokableItem(func, at));
    }

    /// <summary>Real seconds between the last two frames.</summary>
    public static float RealDeltaTime() => Instance.fRealDeltaTime;

    protected override void Update()
    {
        float now = Time.realtimeSinceStartup;
        fRealDeltaTime = now - fRealTimeLastFrame;
        fRealTimeLastFrame = now;

        invokeList.AddRange(invokeListPendingAddition);
        invokeListPendingAddition.Clear();

        // Calls scheduled from inside a call land in the pending list, so this list holds still while walked.
        for (int i = 0; i < invokeList.Count; i++)
        {
            var item = invokeList[i];
            if (item.executeAtTime > now) continue;
            item.func?.Invoke();
            invokeListExecuted.Add(item);
        }
        for (int i = 0; i < invokeListExecuted.Count; i++) invokeList.Remove(invokeListExecuted[i]);
        invokeListExecuted.Clear();
    }
}
