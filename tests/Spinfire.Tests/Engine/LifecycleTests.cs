using System.Collections;
using Spinfire.Engine;
using Xunit;

namespace Spinfire.Tests.Engine;

/// <summary>Records its lifecycle calls in a shared journal, tagged with its name.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";
    public string loadOnUpdate = "";
    public bool destroyOtherOnUpdate;
    public GameObject? other;

    protected internal override void Awake() => Journal.Add(label + ".Awake");
    protected internal override void OnEnable() => Journal.Add(label + ".OnEnable");
    protected internal override void Start() => Journal.Add(label + ".Start");
    protected internal override void Update()
    {
        Journal.Add(label + ".Update");
        if (loadOnUpdate.Length > 0) { SceneManager.LoadScene(loadOnUpdate); loadOnUpdate = ""; }
        if (destroyOtherOnUpdate && other != null) { Destroy(other); destroyOtherOnUpdate = false; }
    }
    protected internal override void OnDisable() => Journal.Add(label + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(label + ".OnDestroy");
}

/// <summary>Registers itself the way the game's components do: only when no live instance is stored.</summary>
public sealed class Registrant : Component
{
    public static Registrant? instance;
    protected internal override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }
}

public class LifecycleTests
{
    private const string TwoProbes = """
        {"objects": [
          {"name": "A", "components": [{"type": "Probe", "label": "A"}, {"type": "Registrant"}]},
          {"name": "B", "components": [{"type": "Probe", "label": "B", "other": "A"}]}
        ]}
        """;

    private static TestHost Host() => TestHost.Empty(null, ("scenes/two.json", TwoProbes), ("scenes/other.json", TwoProbes));

    [Fact]
    public void EveryAwakeComesBeforeAnyStartAndStartBeforeTheFirstUpdate()
    {
        Probe.Journal.Clear();
        using var t = Host();
        t.Host.LoadScene("two");
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update" }, Probe.Journal);
    }

    [Fact]
    public void ALoadRequestedDuringAFrameTakesEffectAfterIt()
    {
        using var t = Host();
        t.Host.LoadScene("two");
        t.Host.RunFrames(1);
        var first = Registrant.instance;
        var a = GameObject.FindWithTag("Untagged")!.GetComponent<Probe>()!;
        a.loadOnUpdate = "other";
        Probe.Journal.Clear();
        t.Host.RunFrames(1);
        // The rest of the frame still ran in the old scene.
        Assert.Equal("two", t.Runtime.ActiveSceneName);
        Assert.Contains("B.Update", Probe.Journal);
        Assert.DoesNotContain("A.OnDestroy", Probe.Journal);
        t.Host.RunFrames(1);
        Assert.Equal("other", t.Runtime.ActiveSceneName);
        Assert.False(first!.IsAlive);
        Assert.NotSame(first, Registrant.instance);
        Assert.True(Registrant.instance!.IsAlive);
    }

    [Fact]
    public void DestroyInsideUpdateWaitsForTheEndOfTheFrame()
    {
        Probe.Journal.Clear();
        using var t = Host();
        t.Host.LoadScene("two");
        t.Host.RunFrames(1);
        var probeB = FindProbe("B");
        probeB.destroyOtherOnUpdate = true;
        var a = probeB.other!;
        Probe.Journal.Clear();
        t.Host.RunFrames(1);
        // A was updated in the same frame, before or after B, and destroyed only at the end.
        Assert.Contains("A.Update", Probe.Journal);
        Assert.Equal("A.OnDestroy", Probe.Journal[^1]);
        Assert.False(a.IsAlive);
        Probe.Journal.Clear();
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "B.Update" }, Probe.Journal);
    }

    [Fact]
    public void ObjectsMadeDuringAFrameStartOnTheNext()
    {
        Probe.Journal.Clear();
        using var t = TestHost.Empty();
        var go = new GameObject("late");
        go.AddComponent<Probe>().label = "L";
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Probe.Journal); // label is set after AddComponent returns
        Probe.Journal.Clear();
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "L.Start", "L.Update" }, Probe.Journal);
    }

    [Fact]
    public void InactiveObjectsWakeWhenFirstActivated()
    {
        Probe.Journal.Clear();
        using var t = TestHost.Empty(null, ("scenes/s.json", """
            {"objects": [{"name": "P", "active": false, "components": [{"type": "Probe", "label": "P"}]}]}
            """));
        t.Host.LoadScene("s");
        t.Host.RunFrames(2);
        Assert.Empty(Probe.Journal);
        var p = FindProbe("P", includeInactive: true);
        p.GameObject.SetActive(true);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "P.Awake", "P.OnEnable", "P.Start", "P.Update" }, Probe.Journal);
        p.GameObject.SetActive(false);
        Assert.Equal("P.OnDisable", Probe.Journal[^1]);
    }

    private static Probe FindProbe(string label, bool includeInactive = false)
    {
        var list = new List<Probe>();
        SceneManager.FindObjectsOfType(list, includeInactive);
        return list.Single(p => p.label == label);
    }
}

public class TimedCallTests
{
    public sealed class Timed : Component
    {
        public readonly List<string> Log = new();
        public void Ping() => Log.Add("ping@" + Time.frameCount);
        public IEnumerator Routine()
        {
            Log.Add("r0@" + Time.frameCount);
            yield return null;
            Log.Add("r1@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            Log.Add("r2@" + Time.frameCount);
        }
    }

    [Fact]
    public void DelayedCallsAndRoutinesRunOnGameTimeAndStopWhileItIsFrozen()
    {
        using var t = TestHost.Empty();
        var c = new GameObject("t").AddComponent<Timed>();
        t.Host.RunFrames(1); // frame 1
        c.Invoke(nameof(Timed.Ping), 0.25f);
        c.StartCoroutine(c.Routine());
        Assert.Equal(new[] { "r0@1" }, c.Log); // the first step runs at once
        Time.timeScale = 0f;
        t.Host.RunFrames(120);
        Assert.Equal(new[] { "r0@1", "r1@2" }, c.Log); // a frame wait passes, seconds do not
        Time.timeScale = 1f;
        t.Host.RunFrames(60);
        Assert.Equal(new[] { "r0@1", "r1@2", "ping@136", "r2@151" }, c.Log);
    }

    [Fact]
    public void RoutinesEndWithTheirOwner()
    {
        using var t = TestHost.Empty();
        var c = new GameObject("t").AddComponent<Timed>();
        c.StartCoroutine(c.Routine());
        c.Invoke(nameof(Timed.Ping), 0.1f);
        EngineObject.Destroy(c.GameObject);
        t.Host.RunFrames(60);
        // Destruction lands at the end of the frame, so that frame still steps the routine; nothing after.
        Assert.Equal(new[] { "r0@0", "r1@1" }, c.Log);
    }
}
