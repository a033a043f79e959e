/*
 * Covers loading of scenes and templates from JSON, both refused and accepted. Each test writes
 * its files into the content folder of a fresh TestHost, loads a scene or asks Resources for a
 * template, and inspects either the exception or the objects built. The accepted cases check that
 * references, overrides, animation bindings and nested values end up on the right copy.
 * SceneManager and Resources are reached statically, so the host has to stay alive until the last
 * assertion.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Engine;

public class ContentLoaderTests
{
    /// <summary>
    /// One fault per row, with the exact line expected. Finding the fault can take different
    /// amounts of context: a misspelt field needs just its component's type, 'Nowhere/X' needs the
    /// scene's objects, and PortalStart and SettingRow fail on something that is absent. The last
    /// row goes through a template, so its line names the scene, the field and then the template's
    /// own file and object.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        { """{"objects": [{"name": "A", "components": [{"type": "NoSuchThing"}]}]}""", "content/scenes/bad.json: A: type: unknown component type 'NoSuchThing'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "cuont": 3}]}]}""", "content/scenes/bad.json: A:Holder: cuont: unknown field on Holder" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "count": 2.5}]}]}""", "content/scenes/bad.json: A:Holder: count: expected a whole number, found 2.5" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "target": "Nowhere/X"}]}]}""", "content/scenes/bad.json: A:Holder: target: no object 'Nowhere/X'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "probe": "A"}]}]}""", "content/scenes/bad.json: A:Holder: probe: object 'A' has no Probe" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "tint": "#12345"}]}]}""", "content/scenes/bad.json: A:Holder: tint: '#12345' is not a colour (#rrggbb or #rrggbbaa)" },
        { """{"objects": [{"name": "A", "colour": 1}]}""", "content/scenes/bad.json: A: colour: unknown key" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "count": 1, "count": 2}]}]}""", "content/scenes/bad.json: objects[0].components[0].count: key given twice in one object" },
        { """{"objects": [{"name": "A", "name": "B"}]}""", "content/scenes/bad.json: objects[0].name: key given twice in one object" },
        { """{"objects": [{"name": "A", "components": [{"type": "PortalStart"}]}]}""", "content/scenes/bad.json: A:PortalStart: ballPrefab: a PortalStart needs it set" },
        { """{"objects": [{"name": "A", "components": [{"type": "SettingRow"}]}]}""", "content/scenes/bad.json: A:SettingRow: type: a SettingRow needs a Button on the same object" },
        { """{"objects": [{"name": "A", "template": "Missing"}]}""", "content/scenes/bad.json: A: template: content/templates/Missing.json: template 'Missing' not found" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "spawn": "Broken"}]}]}""", "content/scenes/bad.json: A:Holder: spawn: content/templates/Broken.json: Thing: type: unknown component type 'Nope'" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void ABadSceneIsRefusedWithOneLineAndTheRunningSceneStays(string json, string expected)
    {
        // Broken.json is present for each row but matters just to the one that names it; its type
        // 'Nope' is refused when a field asks for the template.
        using var t = TestHost.Empty(null,
            ("scenes/bad.json", json),
            ("templates/Broken.json", """{"object": {"name": "Thing", "components": [{"type": "Nope"}]}}"""));
        var ex = Assert.Throws<ContentException>(() => t.Host.LoadScene("bad"));
        Assert.Equal(expected, ex.Message.Replace(t.ContentRoot.Split('/')[^1] + "/", "content/"));
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Equal("empty", t.Runtime.ActiveSceneName);
        // The old scene must still be able to run a frame, not merely keep its name.
        t.Host.RunFrames(1);
    }

    [Fact]
    public void JsonThatDoesNotParseNamesItsLine()
    {
        using var t = TestHost.Empty(null, ("scenes/bad.json", "{\"objects\": [\n{\"name\": \"A\",,}]}"));
        var ex = Assert.Throws<ContentException>(() => t.Host.LoadScene("bad"));
        Assert.Contains("bad.json", ex.Message);
        Assert.Contains("line 2", ex.Message);
    }

    [Fact]
    public void ValuesReferencesAndTemplateOverridesAreWired()
    {
        // Pair is used in two ways: Root holds it as a template to copy later, and P is built from
        // it with overrides. Root also refers to Other, which is declared after it, so references
        // have to be resolved once the later objects exist.
        using var t = TestHost.Empty(null,
            ("templates/Pair.json", """
                {"object": {"name": "Pair", "components": [{"type": "Holder", "count": 1, "point": "Tip", "target": "."}],
                  "children": [{"name": "Tip", "position": [0, 2]}]}}
                """),
            ("scenes/s.json", """
                {"objects": [
                  {"name": "Root", "components": [{"type": "Holder", "count": 7, "speed": 1.5, "tint": "#ff000080", "offset": [1, 2],
                     "target": "Other/Child", "probe": "Other", "numbers": [3, 1, 2], "spawn": "Pair"}]},
                  {"name": "Other", "components": [{"type": "Probe", "label": "o"}], "children": [{"name": "Child"}]},
                  {"name": "P", "template": "Pair", "position": [5, 0], "overrides": [
                     {"path": "Tip", "position": [0, 3]},
                     {"path": "", "component": "Holder", "fields": {"count": 9}}]}
                ]}
                """));
        t.Host.LoadScene("s");
        var root = SceneManager.ActiveScene!.Roots[0].GetComponent<Holder>()!;
        Assert.Equal(7, root.count);
        Assert.Equal(1.5f, root.speed);
        // The last two digits are alpha: hex 80 is 128, hence 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), root.tint);
        Assert.Equal(new Vector2(1, 2), root.offset);
        Assert.Equal("Child", root.target!.Name);
        Assert.Equal("o", root.probe!.label);
        Assert.Equal(new[] { 3, 1, 2 }, root.numbers);
        var copy = root.spawn!.Instantiate(new Vector3(1, 1, 0));
        var h = copy.GetComponent<Holder>()!;
        // The path "." means the object carrying the component, so each copy has to point at
        // itself and not at the template.
        Assert.Same(copy, h.target);
        // Tip keeps the template's local (0, 2), and the copy stands at (1, 1), which gives (1,
        // 3). P's override to (0, 3) must therefore not have leaked into the template.
        Assert.Equal(new Vector2(1, 3), h.point!.Position2D);
        var p = SceneManager.ActiveScene.Roots[2].GetComponent<Holder>()!;
        // An empty override path addresses the template's root object, where 9 replaces the count
        // of 1.
        Assert.Equal(9, p.count);
        // P stands at (5, 0) and its Tip is overridden to (0, 3), so the sum is (5, 3).
        Assert.Equal(new Vector2(5, 3), p.point!.Position2D);
    }

    [Fact]
    public void EachTemplateCopyAnimatesAndCallsItsOwnObjects()
    {
        // Spacer comes before Arm, so a lookup that simply took the first child would fail.
        using var t = TestHost.Empty(null,
            ("resources/Anim/swing.json", """
                {"asset": "AnimationClip", "length": 0.5, "curves": [{"path": "Arm", "property": "rotation", "keys": [[0, 0], [0.5, 90]]}],
                 "events": [{"time": 0.25, "function": "Hit"}]}
                """),
            ("templates/Swinger.json", """
                {"object": {"name": "Swinger", "components": [{"type": "Animation", "clip": "Anim/swing"}, {"type": "EventProbe"},
                   {"type": "Holder", "point": "Arm"}],
                 "children": [{"name": "Spacer"}, {"name": "Arm"}]}}
                """));
        var tpl = Resources.Template("Swinger");
        var copies = Enumerable.Range(0, 3).Select(_ => tpl.Instantiate()).ToList();
        // Just the middle copy plays; the other two show whether anything is shared between
        // copies.
        copies[1].GetComponent<Spinfire.Engine.Animation.Animation>()!.Play();
        // The frames have to cover more than the clip's 0.5 seconds, so that the arm reaches its
        // last key.
        t.Host.RunFrames(40);
        for (int i = 0; i < copies.Count; i++)
        {
            var arm = copies[i].Transform.Find("Arm")!;
            Assert.Same(arm, copies[i].GetComponent<Holder>()!.point);
            // The played arm stays at 90 after the clip has ended, and its event at 0.25 has fired
            // exactly once.
            Assert.Equal(i == 1 ? 90f : 0f, arm.LocalRotation, 3);
            Assert.Equal(i == 1 ? new[] { "Hit" } : Array.Empty<string>(), copies[i].GetComponent<Spinfire.Tests.Animation.EventProbe>()!.Calls);
        }
    }

    [Fact]
    public void MarkedPrivateMembersStructsAndTheirListsAreSet()
    {
        using var t = TestHost.Empty(null, ("templates/H.json", """
            {"object": {"name": "H", "components": [{"type": "Hidden", "secret": 7, "level": 3, "span": {"from": 1, "to": 2},
              "spans": [{"from": 3, "to": 4}, {"to": 5}], "spanArray": [{"from": 6}], "maybe": 9}]}}
            """),
            ("templates/U.json", """{"object": {"name": "U", "components": [{"type": "Hidden", "unmarked": 1}]}}"""));
        var tpl = Resources.Template("H");
        foreach (var h in new[] { tpl.Instantiate(), tpl.Instantiate() }.Select(go => go.GetComponent<Hidden>()!))
        {
            // The secret value is set by its JSON key and read back through the Secret property.
            Assert.Equal((7, 3, 9), (h.Secret, h.level, h.maybe));
            Assert.Equal((1f, 2f), (h.span.from, h.span.to));
            // The second entry gives no "from", which therefore stays at 0.
            Assert.Equal(new[] { (3f, 4f), (0f, 5f) }, h.spans.Select(x => (x.from, x.to)));
            Assert.Equal(6f, Assert.Single(h.spanArray).from);
        }
        // A member without the mark is reported like a misspelt one, and already when the template
        // is requested, before any copy is made.
        var ex = Assert.Throws<ContentException>(() => Resources.Template("U"));
        Assert.EndsWith("U:Hidden: unmarked: unknown field on Hidden", ex.Message);
    }
}
