/*
 * Freezes game time and checks that only a player or state machine set to unscaled time still
 * moves its object. Both kinds play the same clip, so one expected position serves all four cases.
 */
using Xunit;

namespace Spinfire.Tests.Animation;

public class TimeScaleTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void OnlyUnscaledAnimationsRunWhileGameTimeIsFrozen(bool animator, bool unscaled)
    {
        using var t = TestHost.Empty();
        var go = new GameObject("Panel");
        var clip = Clips.Make("slide", 1f, loop: true).Curve("position.x", 0f, 0f, 1f, 60f);
        if (animator)
        {
            var c = new AnimatorController { name = "ui", defaultState = "Slide" };
            c.states.Add(new AnimatorState { name = "Slide", clip = clip });
            var a = go.AddComponent<Animator>();
            a.controller = c;
            a.useUnscaledTime = unscaled;
        }
        else
        {
            var a = Clips.Player(go, clip);
            a.useUnscaledTime = unscaled;
            a.Play();
        }
        Time.timeScale = 0f;

        // The curve climbs 60 units a second, so the expected 10 units are ten steps of 1/60 s,
        // one fewer than the frames run.
        t.Host.RunFrames(11);

        Assert.Equal(unscaled ? 10f : 0f, go.Transform.LocalPosition.X, 3);
    }
}
