/*
 * Tests the animator's state machine: transitions on bool parameters, by exit time and from any
 * state, and its handling of names it does not know. Most tests share the door controller, which
 * Door loads from in-memory JSON into a fresh host. They set parameters, run a counted number of
 * frames and then read the state name, the normalized time and the transform. The counts matter,
 * because a transition is taken on a frame, the new state shows time 0 on that same frame, and its
 * clip advances from the next one.
 */
using Xunit;

namespace Spinfire.Tests.Animation;

public class AnimatorTests
{
    // A door: "open" slides it across (Opening leaves by exit time), "hit" spins it from any state.
    private static readonly (string, string)[] DoorContent =
    {
        ("resources/door/closed.json", """{"asset": "AnimationClip", "length": 1, "loop": true, "curves": [{"property": "position.x", "keys": [[0, 0]]}]}"""),
        ("resources/door/opening.json", """{"asset": "AnimationClip", "length": 0.5, "curves": [{"property": "position.x", "keys": [[0, 0], [0.5, 5]]}]}"""),
        ("resources/door/open.json", """{"asset": "AnimationClip", "length": 1, "loop": true, "curves": [{"property": "position.x", "keys": [[0, 5]]}]}"""),
        ("resources/door/hit.json", """{"asset": "AnimationClip", "length": 0.5, "loop": true, "curves": [{"property": "rotation", "keys": [[0, 0], [0.5, 90]]}]}"""),
        ("resources/door/door.json", """
            {"asset": "AnimatorController", "parameters": ["open", "hit"], "defaultState": "Closed",
             "states": [{"name": "Closed", "clip": "door/closed"}, {"name": "Opening", "clip": "door/opening"},
                        {"name": "Open", "clip": "door/open"}, {"name": "Hit", "clip": "door/hit", "speed": 2}],
             "transitions": [
                {"from": "Closed", "to": "Opening", "conditions": [{"parameter": "open"}]},
                {"from": "Opening", "to": "Open", "hasExitTime": true, "exitTime": 1},
                {"from": "Open", "to": "Closed", "conditions": [{"parameter": "open", "value": false}]},
                {"from": "Any", "to": "Hit", "conditions": [{"parameter": "hit"}]},
                {"from": "Hit", "to": "Closed", "conditions": [{"parameter": "hit", "value": false}]}]}
            """),
    };

    /// <summary>
    /// The path "door/door" resolves to resources/door/door.json in the content above. The host is
    /// handed to the caller, who must dispose it.
    /// </summary>
    private static (TestHost t, GameObject door, Animator animator) Door()
    {
        var t = TestHost.Empty(null, DoorContent);
        var door = new GameObject("Door");
        var a = door.AddComponent<Animator>();
        a.controller = t.Runtime.Content.Load<AnimatorController>("door/door");
        return (t, door, a);
    }

    [Fact]
    public void BoolStartsATransitionAndExitTimeWaitsForTheClipToEnd()
    {
        var (t, door, a) = Door();
        using var _ = t;
        t.Host.RunFrames(3);
        Assert.Equal("Closed", a.currentStateName);

        a.SetBool("open", true);
        // This one frame both takes the transition and shows the first pose of Opening, so x is
        // still 0.
        t.Host.RunFrames(1);
        Assert.Equal("Opening", a.currentStateName);
        Assert.Equal(0f, door.Transform.LocalPosition.X);

        // 15 frames are 0.25 s of the 0.5 s clip: normalized time 0.5, and x halfway from 0 to 5.
        t.Host.RunFrames(15);
        Assert.Equal("Opening", a.currentStateName);
        Assert.Equal(0.5f, a.normalizedTime, 3);
        Assert.Equal(2.5f, door.Transform.LocalPosition.X, 3);

        // reaches its end on the 30th frame, leaves on the next
        t.Host.RunFrames(15);
        Assert.Equal("Opening", a.currentStateName);
        Assert.Equal(5f, door.Transform.LocalPosition.X);
        t.Host.RunFrames(1);
        Assert.Equal("Open", a.currentStateName);

        a.SetBool("open", false);
        t.Host.RunFrames(1);
        Assert.Equal("Closed", a.currentStateName);
        Assert.Equal(0f, door.Transform.LocalPosition.X);
        // An empty log shows that the controller and its clips loaded and bound without a warning.
        Assert.Empty(t.Host.LogLines);
    }

    [Theory]
    [InlineData("Closed")]
    [InlineData("Opening")]
    [InlineData("Open")]
    public void AnyStateTransitionLeavesEveryStateButDoesNotReenterItself(string from)
    {
        var (t, door, a) = Door();
        using var _ = t;
        // Open falls back to Closed unless "open" holds
        a.SetBool("open", from == "Open");
        // Play enters the state directly, without a transition. Two frames are too few for Opening
        // to reach its exit time, so each starting state is still current when "hit" is set.
        a.Play(from);
        t.Host.RunFrames(2);
        Assert.Equal(from, a.currentStateName);

        a.SetBool("hit", true);
        t.Host.RunFrames(1);
        Assert.Equal("Hit", a.currentStateName);
        // "hit" stays true: Any -> Hit must not restart the state every frame (speed 2: 0.1 s is 0.4 of the clip)
        t.Host.RunFrames(6);
        Assert.Equal("Hit", a.currentStateName);
        Assert.Equal(0.4f, a.normalizedTime, 3);
        // The clip turns from 0 to 90 degrees, so 0.4 of it is 36.
        Assert.Equal(36f, door.Transform.LocalRotation, 2);

        a.SetBool("hit", false);
        // Run exactly one frame here. In the "Open" row the "open" parameter still holds, so
        // Closed would move on to Opening if it were evaluated again.
        t.Host.RunFrames(1);
        Assert.Equal("Closed", a.currentStateName);
    }

    [Fact]
    public void UnknownParameterWarnsOnceAndChangesNothing()
    {
        var (t, _, a) = Door();
        using var __ = t;
        // Setting the same undeclared name twice must log one warning, and reading it back gives
        // false.
        a.SetBool("jump", true);
        a.SetBool("jump", true);
        Assert.False(a.GetBool("jump"));
        // Playing an unknown state leaves the default state to run, again with a single warning.
        a.Play("Nowhere");
        t.Host.RunFrames(5);

        Assert.Equal("Closed", a.currentStateName);
        Assert.Single(t.Host.LogLines, l => l.Contains("'jump'"));
        Assert.Single(t.Host.LogLines, l => l.Contains("'Nowhere'"));
        // A declared parameter must still work after the failed calls.
        a.SetBool("open", true);
        Assert.True(a.GetBool("open"));
    }

    [Fact]
    public void TransitionOnAnUndeclaredParameterIsDroppedWithAWarning()
    {
        using var t = TestHost.Empty();
        var go = new GameObject("G");
        var a = go.AddComponent<Animator>();
        // This controller declares no parameters, so the condition below refers to a name it does
        // not know.
        var c = new AnimatorController { name = "c", defaultState = "A" };
        c.states.Add(new AnimatorState { name = "A" });
        c.states.Add(new AnimatorState { name = "B" });
        var tr = new AnimatorTransition { from = "A", to = "B" };
        // The value false is what gives the test its force: an undeclared parameter reads as
        // false, so a transition that was kept would have its condition met and move to B. Staying
        // in A shows that it was dropped.
        tr.conditions.Add(new AnimatorCondition { parameter = "ghost", value = false });
        c.transitions.Add(tr);
        a.controller = c;
        // Several frames are run so that a warning repeated on each evaluation would break the
        // single-line check.
        t.Host.RunFrames(3);

        Assert.Equal("A", a.currentStateName);
        Assert.Single(t.Host.LogLines, l => l.Contains("'ghost'"));
    }
}
