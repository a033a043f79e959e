/*
 * Feeds the content loader damaged scenes, templates, clips, build lists and raw bytes, and pins
 * the text of the resulting exception. Host starts a runtime on a content folder holding the
 * Support files plus the case's own; the test then triggers a load, and Strip turns the folder's
 * name into content/ before comparing. Theory rows pair an input with its expected message, so a
 * wording change in the loader has to be followed in the rows. Two tests look elsewhere: one at
 * game code that gets null for names outside the resources folder, one at clashing names in the
 * shared type registry.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using Xunit;

namespace Spinfire.Tests.Engine;

/// <summary>Damaged content of every kind is refused at load with one line naming the file and the field.</summary>
public class ContentFaultTests
{
    /// <summary>
    /// A scene without objects, there so that the file exists before InvalidUtf8IsRefused
    /// overwrites it with raw bytes.
    /// </summary>
    private const string Ok = """{"objects": []}""";

    /// <summary>
    /// Takes the last segment of the content root and swaps it for "content", so a root /tmp/abc
    /// turns "abc/scenes/bad.json" into "content/scenes/bad.json". Replace changes each occurrence,
    /// which the nested messages need: a template cycle names the scene and several template files
    /// in one line. The root must use '/' and not end in one, or the last segment is not the folder
    /// name.
    /// </summary>
    private static string Strip(TestHost t, string message) => message.Replace(t.ContentRoot.Split('/')[^1] + "/", "content/");

    // A scene, and the one line it gets. Templates and resources the scenes name are below.
    public static TheoryData<string, string> BadScenes => new()
    {
        // wrong JSON types on an object's own keys
        { """{"objects": [{"name": "A", "active": "yes"}]}""", "content/scenes/bad.json: A: active: expected true or false, found \"yes\"" },
        { """{"objects": [{"name": 5}]}""", "content/scenes/bad.json: name: expected a text, found 5" },
        { """{"objects": [{"name": "A", "tag": 5}]}""", "content/scenes/bad.json: A: tag: expected a text, found 5" },
        { """{"objects": [{"name": "A", "tag": null}]}""", "content/scenes/bad.json: A: tag: expected a text, found null" },
        { """{"objects": [{"name": "A", "rotation": "90"}]}""", "content/scenes/bad.json: A: rotation: expected a number, found \"90\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "Probe", "enabled": "no"}]}]}""", "content/scenes/bad.json: A:Probe: enabled: expected true or false, found \"no\"" },
        { """{"objects": [{"name": "A", "children": {}}]}""", "content/scenes/bad.json: A: children: expected an array, found an object" },
        // null where a text or an object is expected
        { """{"objects": [{"name": "A", "components": [{"type": "Probe", "label": null}]}]}""", "content/scenes/bad.json: A:Probe: label: expected a text, found null" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "point": null}]}]}""", "content/scenes/bad.json: A:Holder: point: expected an object path, found null" },
        { """{"objects": [null]}""", "content/scenes/bad.json: expected an object, found null" },
        // names match exactly
        { """{"objects": [{"name": "A", "components": [{"type": "holder"}]}]}""", "content/scenes/bad.json: A: type: unknown component type 'holder'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "Count": 1}]}]}""", "content/scenes/bad.json: A:Holder: Count: unknown field on Holder" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "mode": "on"}]}]}""", "content/scenes/bad.json: A:Holder: mode: expected a SwitchMode name (Off, Blink, On), found \"on\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "mode": 2}]}]}""", "content/scenes/bad.json: A:Holder: mode: expected a SwitchMode name (Off, Blink, On), found 2" },
        // numbers
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "speed": 1e309}]}]}""", "content/scenes/bad.json: objects[0].components[0].speed: expected a finite number, found 1e309" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "speed": 1e39}]}]}""", "content/scenes/bad.json: A:Holder: speed: expected a number within float range, found 1e39" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "tint": [1, 1]}]}]}""", "content/scenes/bad.json: A:Holder: tint: expected an array of 3..4 numbers, found 2" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "name": "\udfff"}]}]}""", "content/scenes/bad.json: objects[0].components[0].name: expected a text, found a lone surrogate escape" },
        // the top level
        { "[]", "content/scenes/bad.json: expected an object at the top level, found an array" },
        { "5", "content/scenes/bad.json: expected an object at the top level, found 5" },
        { """{"objects": [], "extra": 1}""", "content/scenes/bad.json: extra: unknown key" },
        // names that would leave the content folder
        { """{"objects": [{"name": "A", "template": "../scenes/empty"}]}""", "content/scenes/bad.json: A: template: expected a template name, found \"../scenes/empty\" (leaves its folder)" },
        { """{"objects": [{"name": "A", "template": "/etc/passwd"}]}""", "content/scenes/bad.json: A: template: expected a template name, found \"/etc/passwd\" (absolute path)" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "spawn": "UI/../../x"}]}]}""", "content/scenes/bad.json: A:Holder: spawn: expected a template name, found \"UI/../../x\" (leaves its folder)" },
        { """{"objects": [{"name": "A", "components": [{"type": "SpriteRenderer", "sprite": "../../../etc/hosts"}]}]}""", "content/scenes/bad.json: A:SpriteRenderer: sprite: expected a resource name, found \"../../../etc/hosts\" (leaves its folder)" },
        { """{"objects": [{"name": "A", "components": [{"type": "SpriteRenderer", "sprite": "C:\\x"}]}]}""", "content/scenes/bad.json: A:SpriteRenderer: sprite: expected a resource name, found \"C:\\x\" (control character, backslash or colon)" },
        // templates that include themselves
        { """{"objects": [{"name": "A", "template": "Self"}]}""", "content/scenes/bad.json: A: template: content/templates/Self.json: Self/Self: template: content/templates/Self.json: template: template includes itself (Self -> Self)" },
        { """{"objects": [{"name": "A", "template": "Ping"}]}""", "content/scenes/bad.json: A: template: content/templates/Ping.json: Ping/Pong: template: content/templates/Pong.json: Pong/Ping: template: content/templates/Ping.json: template: template includes itself (Ping -> Pong -> Ping)" },
        { """{"objects": [{"name": "A", "components": [{"type": "Holder", "spawn": "Spawner"}]}]}""", "content/scenes/bad.json: A:Holder: spawn: content/templates/Spawner.json: Spawner:Holder: spawn: content/templates/Spawner.json: template: template includes itself (Spawner -> Spawner)" },
        // animation: clip and controller names resolve against the animated object when it is built
        { """{"objects": [{"name": "A", "components": [{"type": "Animation", "clips": ["Anim/lost_child"]}]}]}""", "content/scenes/bad.json: A:Animation: clips[0]: clip content/resources/Anim/lost_child.json: curves[0]: no child 'Arm' for 'rotation'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Animation", "clip": "Anim/no_receiver"}]}]}""", "content/scenes/bad.json: A:Animation: clip: clip content/resources/Anim/no_receiver.json: events[0]: no component of 'A' has a method 'Ring'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Animation", "clip": "Anim/tint"}]}]}""", "content/scenes/bad.json: A:Animation: clip: clip content/resources/Anim/tint.json: curves[0]: 'A' has no SpriteRenderer or Graphic for 'color.a'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Animator", "controller": "Anim/machine"}]}]}""", "content/scenes/bad.json: A:Animator: controller: state 'open': clip content/resources/Anim/lost_child.json: curves[0]: no child 'Arm' for 'rotation'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Animation", "clip": "Anim/bad_property"}]}]}""", "content/scenes/bad.json: A:Animation: clip: content/resources/Anim/bad_property.json: curves[0].property: unknown property 'positon.x'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Animator", "controller": "Anim/bad_default"}]}]}""", "content/scenes/bad.json: A:Animator: controller: content/resources/Anim/bad_default.json: defaultState: no state 'Idle'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Animator", "controller": "Anim/bad_condition"}]}]}""", "content/scenes/bad.json: A:Animator: controller: content/resources/Anim/bad_condition.json: transitions[0].conditions[0].parameter: no parameter 'opn'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Animator", "controller": "Anim/bad_target"}]}]}""", "content/scenes/bad.json: A:Animator: controller: content/resources/Anim/bad_target.json: transitions[0].to: no state 'shut'" },
        // data assets and sprite settings whose top level is not an object
        { """{"objects": [{"name": "A", "components": [{"type": "Animation", "clip": "Anim/listed"}]}]}""", "content/scenes/bad.json: A:Animation: clip: content/resources/Anim/listed.json: expected an object at the top level, found an array" },
        { """{"objects": [{"name": "A", "components": [{"type": "SpriteRenderer", "sprite": "Pics/dot"}]}]}""", "content/scenes/bad.json: A:SpriteRenderer: sprite: content/resources/Pics/dot.png.json: expected an object at the top level, found \"big\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "SpriteRenderer", "sprite": "Pics/flat"}]}]}""", "content/scenes/bad.json: A:SpriteRenderer: sprite: content/resources/Pics/flat.png.json: repeat: expected true or false, found 1" },
        // overrides are typed like the objects they change
        { """{"objects": [{"name": "A", "template": "Plain", "overrides": [{"path": "", "active": 0}]}]}""", "content/scenes/bad.json: A: active: expected true or false, found 0" },
        { """{"objects": [{"name": "A", "template": "Plain", "overrides": [{"path": 3}]}]}""", "content/scenes/bad.json: A: path: expected a text, found 3" },
    };

    /// <summary>
    /// Files the scenes above refer to. Some are wrong by themselves, such as bad_default, whose
    /// state is 'idle' while the default says 'Idle'. Others are sound and fail against the object
    /// that uses them: lost_child needs a child 'Arm' that the scene's 'A' lacks, and machine fails
    /// because its one state plays that clip. Ping and Pong include each other as children, while
    /// Spawner reaches itself through a component field, so the cycle check has to follow both
    /// routes. A flawed file does no harm until something names it, which lets one set serve all
    /// hosts.
    /// </summary>
    private static readonly (string path, string json)[] Support =
    {
        ("templates/Self.json", """{"object": {"name": "Self", "children": [{"template": "Self"}]}}"""),
        ("templates/Ping.json", """{"object": {"name": "Ping", "children": [{"template": "Pong"}]}}"""),
        ("templates/Pong.json", """{"object": {"name": "Pong", "children": [{"template": "Ping"}]}}"""),
        ("templates/Spawner.json", """{"object": {"name": "Spawner", "components": [{"type": "Holder", "spawn": "Spawner"}]}}"""),
        ("templates/Plain.json", """{"object": {"name": "Plain"}}"""),
        ("resources/Anim/lost_child.json", """{"asset": "AnimationClip", "curves": [{"path": "Arm", "property": "rotation", "keys": [[0, 0], [1, 90]]}]}"""),
        ("resources/Anim/no_receiver.json", """{"asset": "AnimationClip", "events": [{"time": 0.5, "function": "Ring"}]}"""),
        ("resources/Anim/tint.json", """{"asset": "AnimationClip", "curves": [{"property": "color.a", "keys": [[0, 1]]}]}"""),
        ("resources/Anim/bad_property.json", """{"asset": "AnimationClip", "curves": [{"property": "positon.x", "keys": [[0, 1]]}]}"""),
        ("resources/Anim/machine.json", """{"asset": "AnimatorController", "parameters": ["open"], "defaultState": "open", "states": [{"name": "open", "clip": "Anim/lost_child"}]}"""),
        ("resources/Anim/bad_default.json", """{"asset": "AnimatorController", "defaultState": "Idle", "states": [{"name": "idle"}]}"""),
        ("resources/Anim/bad_condition.json", """{"asset": "AnimatorController", "parameters": ["open"], "defaultState": "a", "states": [{"name": "a"}, {"name": "b"}], "transitions": [{"from": "a", "to": "b", "conditions": [{"parameter": "opn"}]}]}"""),
        ("resources/Anim/bad_target.json", """{"asset": "AnimatorController", "defaultState": "a", "states": [{"name": "a"}], "transitions": [{"from": "Any", "to": "shut"}]}"""),
        ("resources/Anim/listed.json", """[{"asset": "AnimationClip"}]"""),
        ("resources/Pics/dot.png.json", "\"big\""),
        ("resources/Pics/flat.png.json", """{"repeat": 1}"""),
    };

    /// <summary>
    /// Starts a host whose content folder holds Support plus the given files, with paths relative
    /// to that folder. The caller owns the result and must dispose it. An extra file should not
    /// reuse a Support path, since both entries are passed on.
    /// </summary>
    private static TestHost Host(params (string, string)[] extra)
    {
        var files = Support.Concat(extra).ToArray();
        var t = TestHost.Empty(null, files);
        // The two sprite settings files need a real image beside them, so that the settings are
        // what gets refused and not a missing picture. The copying has to come after
        // TestHost.Empty: File.Copy creates no directories, and the Pics folder comes from the
        // Support entries.
        var png = Path.Combine(TestHost.RepoContent(), "resources", "Sprites", "Ball", "flame.png");
        File.Copy(png, Path.Combine(t.ContentRoot, "resources", "Pics", "dot.png"));
        File.Copy(png, Path.Combine(t.ContentRoot, "resources", "Pics", "flat.png"));
        return t;
    }

    /// <summary>
    /// Compares the whole message, so both the address and the wording are fixed. The address takes
    /// two forms. 1e309 is too large even for a double and is reported by position, as
    /// objects[0].components[0].speed; 1e39 fits a double but exceeds the float limit of about
    /// 3.4e38 and is reported by name, as A:Holder: speed. An object whose own name is the faulty
    /// value has no name to show, so its line goes straight from the file to the key.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void ADamagedSceneIsRefusedWithOneLine(string json, string expected)
    {
        using var t = Host(("scenes/bad.json", json));
        var ex = Assert.Throws<ContentException>(() => t.Host.LoadScene("bad"));
        Assert.Equal(expected, Strip(t, ex.Message));
        Assert.DoesNotContain('\n', ex.Message);
        // The failed load must not have replaced the scene that was running before it.
        Assert.Equal("empty", t.Runtime.ActiveSceneName);
    }

    /// <summary>
    /// Two inputs that are well formed but too big. The first puts 100,000 components on one
    /// object, ten times the 10,000 the message allows. The second nests 100 arrays inside the
    /// objects array; its brackets balance, so the depth is what gets refused, and it is reported
    /// with the same words as a syntax error.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        { "{\"objects\": [{\"name\": \"A\", \"components\": [" + string.Join(",", Enumerable.Repeat("{\"type\": \"Probe\"}", 100_000)) + "]}]}",
          "content/scenes/bad.json: objects[0].components: expected at most 10000 items, found 100000" },
        { "{\"objects\": [" + new string('[', 100) + new string(']', 100) + "]}", "content/scenes/bad.json: not valid JSON (line 1)" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void ContentBeyondTheLimitsIsRefusedQuickly(string json, string expectedStart)
    {
        using var t = Host(("scenes/bad.json", json));
        var ex = Assert.Throws<ContentException>(() => t.Host.LoadScene("bad"));
        // Compares just the start, so the loader may add detail after it without breaking the
        // rows.
        Assert.StartsWith(expectedStart, Strip(t, ex.Message));
    }

    /// <summary>
    /// The byte in each message is the zero-based offset of the first bad one. In the first row the
    /// text up to and including the letter A fills bytes 0 to 23, which puts the lone 0xC3 at 24.
    /// The second row is "{}" in UTF-16 with its byte order mark, and fails at byte 0 because 0xFF
    /// cannot occur in UTF-8.
    /// </summary>
    public static TheoryData<byte[], string> BadBytes => new()
    {
        // "é" cut to its first byte: 0xC3 followed by a quote.
        { Encoding.UTF8.GetBytes("{\"objects\": [{\"name\": \"A\u00e9\"}]}").Where(b => b != 0xA9).ToArray(), "content/scenes/bad.json: not valid UTF-8 (byte 24)" },
        { new byte[] { 0xFF, 0xFE, (byte)'{', 0, (byte)'}', 0 }, "content/scenes/bad.json: not valid UTF-8 (byte 0)" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void InvalidUtf8IsRefused(byte[] bytes, string expected)
    {
        using var t = Host(("scenes/bad.json", Ok));
        // Host takes its files as strings, which cannot carry malformed bytes, so the scene is
        // replaced on disk once the host is up. LoadScene then has to read the file as it stands
        // now.
        File.WriteAllBytes(Path.Combine(t.ContentRoot, "scenes", "bad.json"), bytes);
        var ex = Assert.Throws<ContentException>(() => t.Host.LoadScene("bad"));
        Assert.Equal(expected, Strip(t, ex.Message));
    }

    /// <summary>
    /// Entries are addressed by their zero-based position. A repeated scene is blamed on the later
    /// entry, so "empty", "empty" reports scenes[1]. A name is checked for its form as well as for
    /// its file: "../empty" is refused for leaving the folder, whereas "gone" is a proper name and
    /// fails because no such scene file exists. A list without entries is refused too.
    /// </summary>
    public static TheoryData<string, string> BadBuildLists => new()
    {
        { """{"scenes": ["empty", " "]}""", "content/scenes/build.json: scenes[1]: expected a scene name, found \" \" (blank)" },
        { """{"scenes": ["empty", ""]}""", "content/scenes/build.json: scenes[1]: expected a scene name, found \"\" (empty)" },
        { """{"scenes": ["../empty"]}""", "content/scenes/build.json: scenes[0]: expected a scene name, found \"../empty\" (leaves its folder)" },
        { """{"scenes": ["empty", "gone"]}""", "content/scenes/build.json: scenes[1]: no scene file scenes/gone.json" },
        { """{"scenes": ["empty", "empty"]}""", "content/scenes/build.json: scenes[1]: scene 'empty' is listed twice" },
        { """{"scenes": [null]}""", "content/scenes/build.json: scenes[0]: expected a text, found null" },
        { """["empty"]""", "content/scenes/build.json: expected an object at the top level, found an array" },
        { """{"scenes": []}""", "content/scenes/build.json: scenes: expected at least one scene" },
    };

    [Theory]
    [MemberData(nameof(BadBuildLists))]
    public void TheBuildListNamesItselfAndTheEntry(string json, string expected)
    {
        using var t = Host();
        File.WriteAllText(Path.Combine(t.ContentRoot, "scenes", "build.json"), json);
        // A new store reads the list directly. The damaged file is written after the host has
        // started, so the exception comes from this call and not from the start-up.
        var ex = Assert.Throws<ContentException>(() => new ContentStore(t.ContentRoot).ReadBuildList());
        Assert.Equal(expected, Strip(t, ex.Message));
    }

    [Fact]
    public void GameCodeAskingForAResourceOutsideTheFolderFindsNothing()
    {
        using var t = Host();
        // The file really exists, one level above resources, so a null below means the name was
        // turned down and not that nothing was there to find.
        File.WriteAllText(Path.Combine(t.ContentRoot, "outside.json"), """{"asset": "AnimationClip"}""");
        Assert.Null(Resources.Load<AnimationClip>("../outside"));
        Assert.Null(Resources.Load<AnimationClip>(Path.Combine(t.ContentRoot, "outside")));
        // Counter-check in the same host: an ordinary name does load, so the nulls above are not
        // caused by Resources finding nothing at all.
        Assert.NotNull(Resources.Load<AnimationClip>("Anim/tint"));
    }

    /// <summary>
    /// Types clash on their short name, whatever their namespace or assembly. Row one defines a
    /// Button that collides with the engine's own; row two defines two Twins that collide with each
    /// other inside one new assembly. Dup0 and Dup1 are placeholders that the test replaces with
    /// the real assembly name.
    /// </summary>
    public static TheoryData<string[], string> DuplicateNames => new()
    {
        { new[] { "Spinfire.Engine.UI.Button" }, "Two content types are named 'Button': Spinfire.Engine.UI.Button (Spinfire.Engine) and Spinfire.Engine.UI.Button (Dup0)" },
        { new[] { "First.Twin", "Second.Twin" }, "Two content types are named 'Twin': First.Twin (Dup1) and Second.Twin (Dup1)" },
    };

    /// <summary>
    /// Static because xUnit makes a new instance for each row; an instance field would restart at 0
    /// and give both assemblies the same name. Rows of one class run one after another, so the
    /// plain increment needs no lock.
    /// </summary>
    private static int dupCount;

    [Theory]
    [MemberData(nameof(DuplicateNames))]
    public void TwoContentTypesWithOneNameAreRefusedWhenRegistered(string[] fullNames, string expectedStart)
    {
        // Builds an assembly in memory, as two such types compiled into the test project would
        // clash for the other tests as well. RunAndCollect lets the runtime unload it once nothing
        // refers to it.
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Dup" + dupCount++), AssemblyBuilderAccess.RunAndCollect);
        var module = asm.DefineDynamicModule("m");
        foreach (var n in fullNames)
            module.DefineType(n, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Component)).CreateType();
        var ex = Assert.Throws<DuplicateTypeNameException>(() => Runtime.RegisterContentTypes(asm));
        // Rows may run in any order or alone, so the number in the name is not known beforehand.
        // If the Twin row runs first its assembly is Dup0: the first Replace finds nothing, and
        // the second turns both Dup1 into Dup0.
        Assert.StartsWith(expectedStart.Replace("Dup0", asm.GetName().Name).Replace("Dup1", asm.GetName().Name), ex.Message);
        // The registry is left as it was: the engine's own type still answers.
        Assert.Equal(typeof(Button), TypeRegistry.Find("Button"));
        // Refusal covers the whole assembly: the first Twin must not stay registered because the
        // clash showed up at the second.
        Assert.Null(TypeRegistry.Find("Twin"));
    }
}
