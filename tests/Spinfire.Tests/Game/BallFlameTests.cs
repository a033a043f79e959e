/*
 * Follows the outer flame and the animator's state through a push, a second push while still
 * burning, and the burn-out, using a ball launched by BallFixture.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

public class BallFlameTests
{
    [Fact]
    public void EveryPushLightsTheFlamesAndTheyGoOutAfterwards()
    {
        using var f = new BallFixture();
        var ball = f.Launch(new Vector2(-6f, 3f));
        var animator = ball.animator!;
        var flame = ball.Transform.Find("Propulsor/Fire1")!; // the outer, longest flame
        f.T.Host.Tap(100, 300);
        f.T.Host.RunFrames(3);
        Assert.Equal("fire", animator.currentStateName);
        Assert.True(flame.LocalScale.Y > 0.5f);
        f.T.Host.RunFrames(10);
        f.T.Host.Tap(100, 300); // again while still burning: the flame starts over
        f.T.Host.RunFrames(3);
        // A flame that merely carried on from the first push could be shorter by now, so the
        // higher bound checks the restart.
        Assert.True(flame.LocalScale.Y > 0.9f, $"flame {flame.LocalScale.Y}");
        f.T.Host.RunFrames(40);
        // The flag must clear itself, since the test never resets it.
        Assert.False(animator.GetBool("fire"));
        Assert.Equal("idle", animator.currentStateName);
        Assert.Equal(0f, flame.LocalScale.Y);
    }
}
