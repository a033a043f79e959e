/*
 * Pins down the order in which the engine calls components and when scene loads, destruction and
 * activation take effect. A test loads a small JSON scene into a TestHost, steps it with RunFrames
 * and compares the entries that Probe components left in Probe.Journal. That journal is static and
 * outlives a host, so a test clears it before the steps it wants to judge. Registrant.instance is
 * static too and shows which scene's component is the live one.
 */
using Xunit;

namespace Spinfire.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// B names A as its "other", which lets B destroy A from inside its own Update.
    /// </summary>
    private const string TwoProbes = """
        {"objects": [
          {"name": "A", "components": [{"type": "Probe", "label": "A"}, {"type": "Registrant"}]},
          {"name": "B", "components": [{"type": "Probe", "label": "B", "other": "A"}]}
        ]}
        """;

    /// <summary>
    /// Both scenes have the same content, so after a switch only the scene name and the identity of
    /// the objects tell them apart.
    /// </summary>
    private static TestHost Host() => TestHost.Empty(null, ("scenes/two.json", TwoProbes), ("scenes/other.json", TwoProbes));

    [Fact]
    public void EveryAwakeComesBeforeAnyStartAndStartBeforeTheFirstUpdate()
    {
        Probe.Journal.Clear();
        using var t = Host();
        t.Host.LoadScene("two");
        t.Host.RunFrames(1);
        // Awake and OnEnable run as a pair for each object, while Start finishes for both objects
        // before either Update.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update" }, Probe.Journal);
    }

    [Fact]
    public void ALoadRequestedDuringAFrameTakesEffectAfterIt()
    {
        using var t = Host();
        t.Host.LoadScene("two");
        t.Host.RunFrames(1);
        var first = Registrant.instance;
        // The scene sets no tags, so the lookup goes by the default one.
        var a = GameObject.FindWithTag("Untagged")!.GetComponent<Probe>()!;
        a.loadOnUpdate = "other";
        Probe.Journal.Clear();
        t.Host.RunFrames(1);
        // The rest of the frame still ran in the old scene.
        Assert.Equal("two", t.Runtime.ActiveSceneName);
        Assert.Contains("B.Update", Probe.Journal);
        Assert.DoesNotContain("A.OnDestroy", Probe.Journal);
        // The switch requested in the previous frame is visible only after this further frame.
        t.Host.RunFrames(1);
        Assert.Equal("other", t.Runtime.ActiveSceneName);
        Assert.False(first!.IsAlive);
        // Registrant stores itself only when the stored instance is no longer alive, so a new
        // instance here also proves that the old one was dead before the new scene's Awake ran.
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
        // Fetched before the frame that destroys it, so its IsAlive can still be asked afterwards.
        var a = probeB.other!;
        Probe.Journal.Clear();
        t.Host.RunFrames(1);
        // A was updated in the same frame, before or after B, and destroyed only at the end.
        Assert.Contains("A.Update", Probe.Journal);
        Assert.Equal("A.OnDestroy", Probe.Journal[^1]);
        Assert.False(a.IsAlive);
        Probe.Journal.Clear();
        t.Host.RunFrames(1);
        // The probe resets its flag after the one Destroy call, so this frame holds nothing but
        // B's update.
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
        // Two frames leave no entry at all: an object that is loaded inactive does not even get
        // Awake.
        Assert.Empty(Probe.Journal);
        var p = FindProbe("P", includeInactive: true);
        p.GameObject.SetActive(true);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "P.Awake", "P.OnEnable", "P.Start", "P.Update" }, Probe.Journal);
        p.GameObject.SetActive(false);
        // No frame runs between SetActive and this check, so OnDisable must be called at once.
        Assert.Equal("P.OnDisable", Probe.Journal[^1]);
    }

    /// <summary>Ways an awake component that could not start yet becomes able to: it starts in the next frame.</summary>
    public static TheoryData<string> WaysToStartLater => new() { "enabled", "parent activated", "moved out of an inactive parent" };

    [Theory]
    [MemberData(nameof(WaysToStartLater))]
    public void AnAwakeComponentThatWaitedStartsOnceItCan(string way)
    {
        Probe.Journal.Clear();
        using var t = TestHost.Empty(null, ("scenes/s.json", """
            {"objects": [
              {"name": "Off", "active": false},
              {"name": "P", "children": [{"name": "C", "components": [{"type": "Probe", "label": "C", "enabled": false}]}]}
            ]}
            """));
        // C's object is active but the component is disabled, which holds back Start and not
        // Awake.
        t.Host.LoadScene("s");
        var c = FindProbe("C", includeInactive: true);
        var parent = c.Transform.Parent!;
        // Awake now; made unable to start before any frame runs, so it waits in the start queue.
        if (way != "enabled") c.Enabled = true;
        if (way == "parent activated") parent.GameObject.SetActive(false);
        // Roots[0] is "Off", the inactive object, so C becomes inactive through its new parent
        // while its own flag stays on.
        if (way == "moved out of an inactive parent") c.Transform.SetParent(SceneManager.ActiveScene!.Roots[0].Transform);
        t.Host.RunFrames(3);
        // Three frames pass to show that waiting does not end by itself.
        Assert.DoesNotContain("C.Start", Probe.Journal);
        switch (way)
        {
            case "enabled": c.Enabled = true; break;
            case "parent activated": parent.GameObject.SetActive(true); break;
            default: c.Transform.SetParent(parent); break;
        }
        t.Host.RunFrames(1);
        // Skips what was logged while C was set up. If Start never ran, the rest is empty and the
        // comparison fails, and a second Start or Update would fail it as well.
        Assert.Equal(new[] { "C.Start", "C.Update" }, Probe.Journal.SkipWhile(e => e != "C.Start").ToArray());
    }

    /// <summary>
    /// Single throws when no probe or more than one has the label, so labels must be unique in a
    /// scene. Inactive objects are found only on request.
    /// </summary>
    private static Probe FindProbe(string label, bool includeInactive = false)
    {
        var list = new List<Probe>();
        SceneManager.FindObjectsOfType(list, includeInactive);
        return list.Single(p => p.label == label);
    }
}
