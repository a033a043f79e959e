/*
 * Tests how an animation player delivers clip events, and when it starts, loops and stops. The
 * tests put clips on a GameObject in an empty TestHost and let frames of 1/60 s pass, while an
 * EventProbe on the same object records event names in the order they arrive. The first update
 * after a start shows time 0, so reaching a given time takes one frame more than the division
 * suggests. The loop test calls the animation update directly, because it needs to choose its own
 * step.
 */
using Xunit;

namespace Spinfire.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>
    /// Each row gives the action taken inside End, the exact calls expected in order, and whether
    /// the object is still alive at the end.
    /// </summary>
    public static TheoryData<string, string[], bool> EndHandlers => new()
    {
        { "nothing", new[] { "End", "After" }, true },
        // destroyed or replaced: the rest of the old clip's events are not delivered
        { "destroy", new[] { "End" }, false },
        { "replace", new[] { "End", "Began" }, true },
        { "stop", new[] { "End" }, true },
        { "disable", new[] { "End" }, true },
        // a load only takes effect next frame; the object goes with the old scene
        { "load", new[] { "End", "After" }, false },
    };

    /// <summary>Two events sit at the very end of a non-looping clip; the first one's handler acts on the player.</summary>
    [Theory]
    [MemberData(nameof(EndHandlers))]
    public void EventAtTheEndFiresOnceWhateverItsHandlerDoes(string handler, string[] expected, bool alive)
    {
        // The second scene has to exist for the "load" row; the other rows stay in the scene named
        // "empty".
        using var t = TestHost.Empty(null, ("scenes/other.json", "{\"objects\": []}"));
        var go = new GameObject("Popper");
        var probe = go.AddComponent<EventProbe>();
        // Both events share the time 0.3, the clip's length, so they fall due in the same update
        // and End's handler runs while After is still pending.
        var pop = Clips.Make("pop", 0.3f).Curve("scale", 0f, 1f, 0.3f, 0f).Event(0.3f, "End").Event(0.3f, "After");
        var next = Clips.Make("next", 0.2f).Event(0f, "Began");
        var anim = Clips.Player(go, pop, next);
        // A switch expression needs a value from every arm. Play already returns a bool, and Do
        // supplies one for the void calls.
        probe.OnEnd = p => _ = handler switch
        {
            "destroy" => Do(() => EngineObject.Destroy(go)),
            "replace" => anim.Play("next"),
            "stop" => Do(anim.Stop),
            "disable" => Do(() => anim.Enabled = false),
            "load" => Do(() => SceneManager.LoadScene("other")),
            _ => true,
        };
        anim.Play("pop");

        // One second is enough for "pop" (0.3 s) and, in the "replace" row, for "next" (0.2 s)
        // after it, so isPlaying must be false in every row.
        t.Host.RunFrames(60);

        // Comparing the whole list also catches an event delivered twice.
        Assert.Equal(expected, probe.Calls);
        Assert.Equal(alive, go.IsAlive);
        Assert.False(anim.isPlaying);
        Assert.Equal(handler == "load" ? "other" : "empty", t.Runtime.ActiveSceneName);
        Assert.DoesNotContain(t.Host.LogLines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    private static bool Do(Action a) { a(); return true; }

    [Fact]
    public void ClipThatHidesItsOwnObjectSendsNoEventsAfterwards()
    {
        using var t = TestHost.Empty();
        var go = new GameObject("Vanisher");
        var probe = go.AddComponent<EventProbe>();
        // The step curve holds 1 until 0.3 and then drops to 0, so the object is switched off in
        // the very update in which End falls due. Hit at 0.1 comes earlier and is still delivered.
        var clip = Clips.Make("vanish", 0.3f).Curve("active", "", "step", 0f, 1f, 0.3f, 0f).Event(0.1f, "Hit").Event(0.3f, "End");
        var anim = Clips.Player(go, clip);
        anim.Play();

        t.Host.RunFrames(30);

        Assert.False(go.ActiveSelf);
        Assert.Equal(new[] { "Hit" }, probe.Calls);
        // The player must also leave the runtime's active set, not merely fall silent.
        Assert.Equal(0, t.Runtime.Animation.ActivePlayers);
    }

    [Fact]
    public void NonLoopingClipHoldsItsLastFrameAndStops()
    {
        using var t = TestHost.Empty();
        var go = new GameObject("Fader");
        var anim = Clips.Player(go, Clips.Make("shrink", 0.3f).Curve("scale", 0f, 1f, 0.3f, 0.2f));
        Assert.Equal(0.3f, anim.GetClip("shrink")!.length);
        // An unknown clip name gives null from GetClip and false from Play, with no exception.
        Assert.Null(anim.GetClip("grow"));
        Assert.False(anim.Play("grow"));

        anim.Play("shrink");
        t.Host.RunFrames(1);
        Assert.Equal(1f, go.Transform.LocalScale.X);
        Assert.True(anim.isPlaying);
        // 0.3 s of 1/60 s frames after the first, which shows time 0
        t.Host.RunFrames(18);
        Assert.False(anim.isPlaying);
        Assert.Equal(0.2f, go.Transform.LocalScale.X, 5);
        // A finished player must stop writing: this value would return to 0.2 if the last frame
        // were applied again.
        go.Transform.LocalScale = new System.Numerics.Vector3(5, 5, 1);
        t.Host.RunFrames(5);
        Assert.Equal(5f, go.Transform.LocalScale.X);
    }

    [Fact]
    public void PlayAutomaticallyStartsTheDefaultClipWhenEnabled()
    {
        using var t = TestHost.Empty();
        var go = new GameObject("Auto");
        // The object is inactive before the player is added, so activation further down is what
        // triggers the automatic start.
        go.SetActive(false);
        var anim = Clips.Player(go, Clips.Make("in", 0.5f).Curve("position.x", 0f, 0f, 0.5f, 10f));
        anim.playAutomatically = true;
        t.Host.RunFrames(5);
        Assert.False(anim.isPlaying);

        go.SetActive(true);
        // The first frame shows time 0 and the other 15 add 0.25 s, half of the clip, which puts x
        // at 5.
        t.Host.RunFrames(16);
        Assert.True(anim.isPlaying);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>Events at 0 and 0.25 of a 0.5 s loop, run to 1.2833 s in small frames or in one hitch.</summary>
    [Theory]
    [InlineData(1f / 60f, 78)]
    [InlineData(77f / 60f, 2)]
    public void LoopingClipFiresItsEventsEveryLoop(float step, int updates)
    {
        using var t = TestHost.Empty();
        var go = new GameObject("Blinker");
        var probe = go.AddComponent<EventProbe>();
        // Mid is added before Hit although it comes later in the clip, so the expected order holds
        // only if events are delivered by time.
        var anim = Clips.Player(go, Clips.Make("blink", 0.5f, loop: true).Event(0.25f, "Mid").Event(0f, "Hit"));
        anim.Play();

        // The first update shows time 0 and the rest add 77/60 s in both rows. That passes Hit at
        // 0, 0.5 and 1.0 and Mid at 0.25, 0.75 and 1.25, three of each, even when a single step
        // spans several loops.
        for (int i = 0; i < updates; i++) t.Runtime.Animation.Update(step, step);

        Assert.Equal(3, probe.Calls.Count(c => c == "Hit"));
        Assert.Equal(3, probe.Calls.Count(c => c == "Mid"));
        Assert.Equal(new[] { "Hit", "Mid", "Hit", "Mid" }, probe.Calls.Take(4));
        Assert.True(anim.isPlaying);
    }
}
