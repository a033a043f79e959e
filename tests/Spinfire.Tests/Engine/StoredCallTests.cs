/*
 * Checks calls that are stored as data in a component's event: a target object, a component type,
 * a method name and at most one fixed argument. Scene wraps one such call in a scene, loading
 * binds it, and Invoke runs it on the Switcher, whose log shows what arrived. A call that cannot
 * bind must stop the load with a ContentException that gives its place in the file. The last tests
 * cover routines, destroyed targets and template copies.
 */
using Xunit;

namespace Spinfire.Tests.Engine;

public class StoredCallTests
{
    /// <summary>
    /// The call is pasted in as raw JSON and must be a complete object. It is the only entry in the
    /// list, hence "evento.calls[0]" in the expected messages.
    /// </summary>
    private static string Scene(string call) =>
        "{\"objects\": [{\"name\": \"Door\", \"components\": [{\"type\": \"Switcher\", \"evento\": {\"calls\": [" + call + "]}}]}]}";

    /// <summary>
    /// Each row is a call and the line it should leave in the log. The whole number 4 is accepted
    /// for SetSpeed just as 2.5 is, and the two "Over" rows show that the presence of an argument
    /// picks the overload.
    /// </summary>
    public static TheoryData<string, string> GoodCalls => new()
    {
        { """{"target": "Door", "component": "Switcher", "method": "Toggle"}""", "Toggle" },
        { """{"target": "Door", "component": "Switcher", "method": "SetOpen", "argument": true}""", "SetOpen True" },
        { """{"target": "Door", "component": "Switcher", "method": "SetCount", "argument": -3}""", "SetCount -3" },
        { """{"target": "Door", "component": "Switcher", "method": "SetSpeed", "argument": 2.5}""", "SetSpeed 2.5" },
        { """{"target": "Door", "component": "Switcher", "method": "SetSpeed", "argument": 4}""", "SetSpeed 4" },
        { """{"target": "Door", "component": "Switcher", "method": "SetLabel", "argument": "abierta"}""", "SetLabel abierta" },
        { """{"target": "Door", "component": "Switcher", "method": "SetMode", "argument": "Blink"}""", "SetMode Blink" },
        { """{"target": "Door", "component": "Switcher", "method": "Over"}""", "Over()" },
        { """{"target": "Door", "component": "Switcher", "method": "Over", "argument": false}""", "Over False" },
    };

    [Theory]
    [MemberData(nameof(GoodCalls))]
    public void AStoredCallHandsItsFixedArgumentToTheMethod(string call, string expected)
    {
        using var t = TestHost.Empty(null, ("scenes/s.json", Scene(call)));
        t.Host.LoadScene("s");
        var sw = SceneManager.ActiveScene!.Roots[0].GetComponent<Switcher>()!;
        sw.evento.Invoke();
        // The second Invoke shows that the stored argument is kept and not used up by the first.
        sw.evento.Invoke();
        Assert.Equal(new[] { expected, expected }, sw.log);
    }

    /// <summary>
    /// Each row is a call and the end of its refusal. Method, component and enum names must match
    /// in case, and an enum given as "1" is refused. 3000000000 is above the Int32 limit of
    /// 2147483647. An explicit null is reported differently from a missing argument. Door has no
    /// Probe, yet "Toggle" on Probe fails on the method and "Awake" on the target, so the method
    /// name is looked up before the target's component.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { """{"target": "Door", "component": "Switcher", "method": "toggle"}""", "evento.calls[0].method: no method 'toggle' on Switcher" },
        { """{"target": "Door", "component": "Switcher", "method": "SetOpen"}""", "evento.calls[0].method: expected Switcher.SetOpen(Boolean), found no argument" },
        { """{"target": "Door", "component": "Switcher", "method": "Toggle", "argument": 1}""", "evento.calls[0].method: expected Switcher.Toggle() with no argument, found argument 1" },
        { """{"target": "Door", "component": "Switcher", "method": "SetOpen", "argument": "yes"}""", "evento.calls[0].method: expected Switcher.SetOpen(Boolean), found argument \"yes\"" },
        { """{"target": "Door", "component": "Switcher", "method": "SetCount", "argument": 1.5}""", "evento.calls[0].method: expected Switcher.SetCount(Int32), found argument 1.5" },
        { """{"target": "Door", "component": "Switcher", "method": "SetCount", "argument": 3000000000}""", "evento.calls[0].method: expected Switcher.SetCount(Int32), found argument 3000000000" },
        { """{"target": "Door", "component": "Switcher", "method": "SetMode", "argument": "blink"}""", "evento.calls[0].method: expected Switcher.SetMode(SwitchMode), found argument \"blink\"" },
        { """{"target": "Door", "component": "Switcher", "method": "SetMode", "argument": "1"}""", "evento.calls[0].method: expected Switcher.SetMode(SwitchMode), found argument \"1\"" },
        { """{"target": "Door", "component": "Switcher", "method": "Pair", "argument": 1}""", "evento.calls[0].method: expected Switcher.Pair(Int32, Int32), found argument 1" },
        { """{"target": "Door", "component": "Switcher", "method": "Count"}""", "evento.calls[0].method: expected Switcher.Count() with no argument, found no argument" },
        { """{"target": "Door", "component": "Switcher", "method": "SetOpen", "argument": null}""", "evento.calls[0].argument: expected true, false, a number, a text or an enum name, found null" },
        { """{"target": "Door", "component": "Switcher", "method": "SetOpen", "argument": [true]}""", "evento.calls[0].argument: expected true, false, a number, a text or an enum name, found an array" },
        { """{"target": "Door", "component": "switcher", "method": "Toggle"}""", "evento.calls[0].component: unknown component type 'switcher'" },
        { """{"target": "Door", "component": "Probe", "method": "Toggle"}""", "evento.calls[0].method: no method 'Toggle' on Probe" },
        { """{"target": "Door", "component": "Probe", "method": "Awake"}""", "evento.calls[0].target: object 'Door' has no Probe" },
        { """{"target": "Window", "component": "Switcher", "method": "Toggle"}""", "evento.calls[0].target: no object 'Window'" },
        { """{"target": 5, "component": "Switcher", "method": "Toggle"}""", "evento.calls[0].target: expected a text, found 5" },
        { """{"component": "Switcher", "method": "Toggle"}""", "evento.calls[0].target: expected a text, found nothing" },
        { """{"target": "Door", "component": "Switcher", "method": "Toggle", "args": 1}""", "args: unknown key" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void AStoredCallThatDoesNotBindIsRefusedWhenTheSceneLoads(string call, string expectedEnd)
    {
        using var t = TestHost.Empty(null, ("scenes/s.json", Scene(call)));
        // The refusal comes from loading itself; the event is not invoked here.
        var ex = Assert.Throws<ContentException>(() => t.Host.LoadScene("s"));
        Assert.EndsWith(expectedEnd, ex.Message);
        // The message starts with the last folder of the content root: a root ending in "/abc"
        // gives "abc/scenes/s.json: Door". The tail is checked apart because the rest of the path
        // lies between.
        Assert.StartsWith(t.ContentRoot.Split('/')[^1] + "/scenes/s.json: Door", ex.Message);
    }

    [Fact]
    public void ARoutineCallStartsOnTheTargetAndADestroyedTargetIsSkipped()
    {
        var call = """{"target": "Door", "component": "Switcher", "method": "Later", "argument": 7}""";
        using var t = TestHost.Empty(null, ("scenes/s.json", Scene(call)));
        t.Host.LoadScene("s");
        var sw = SceneManager.ActiveScene!.Roots[0].GetComponent<Switcher>()!;
        sw.evento.Invoke();
        // Frames are run so that the routine can proceed; the log must still hold a single entry
        // for the single Invoke.
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "Later 7" }, sw.log);
        EngineObject.Destroy(sw.GameObject);
        // Destroy takes effect at the end of a frame, so one must pass before the target counts as
        // gone.
        t.Host.RunFrames(1);
        // The component object can still be reached from here, but its target is dead, so this
        // must neither throw nor add to the log.
        sw.evento.Invoke();
        Assert.Equal(new[] { "Later 7" }, sw.log);
    }

    [Fact]
    public void TemplateCopiesCallTheirOwnTarget()
    {
        using var t = TestHost.Empty(null, ("templates/Lever.json", """
            {"object": {"name": "Lever", "components": [{"type": "Switcher",
              "evento": {"calls": [{"target": "", "component": "Switcher", "method": "SetCount", "argument": 2}]}}]}}
            """));
        // A store of the test's own, reading the files the host has laid out under its content
        // root.
        var store = new ContentStore(t.ContentRoot);
        var tpl = store.GetTemplate("Lever");
        var a = tpl.Instantiate().GetComponent<Switcher>()!;
        var b = tpl.Instantiate().GetComponent<Switcher>()!;
        a.evento.Invoke();
        Assert.Equal(new[] { "SetCount 2" }, a.log);
        // Both copies come from one template, so an entry here would mean that the copies share a
        // target.
        Assert.Empty(b.log);
        Assert.Same(a.GameObject, a.evento.calls[0].target);
        // The JSON number is held as an int, the type SetCount takes.
        Assert.Equal(2, a.evento.calls[0].argument);
    }
}
