/*
 * Checks how the ball flies, spins, wins and dies in the real level-1 scene. Most tests take a
 * BallFixture, call Launch for a ball at rest with gravity off, then set a speed or send presses,
 * run frames and read the body back. Launch must come before Body or Place, which both reach
 * through the Ball it sets. A frame is one physics step of 1/60 s, and Tap runs a frame itself.
 * Tests that need an exact speed first turn off the spin, drag or cap that would alter it.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

public class BallTests
{
    private static readonly Vector2 OpenAir = new(-6f, 3f);

    /// <summary>
    /// The angles cover upright, a quarter turn and a slanted negative one, so a push along a fixed
    /// world axis fails.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void APressPushesAlongTheBallsUpDirection(float angle)
    {
        using var f = new BallFixture();
        var ball = f.Launch(OpenAir, angle);
        ball.rotation = 0; // hold the angle still for the measurement
        f.T.Host.RunFrames(1);
        var before = f.Body.velocity;
        var up = ball.Transform.Up;
        f.T.Host.Tap(100, 300);
        var dv = f.Body.velocity - before;
        // An impulse changes velocity by itself divided by the mass. Drag stays on here, which the
        // 0.05 tolerance leaves room for.
        var expected = up * ball.jumpPower / f.Body.mass;
        Assert.True(Vector2.Distance(expected, dv) < 0.05f, $"expected {expected}, got {dv}");
    }

    [Fact]
    public void SpeedAboveTheCapIsCutToExactlyTheCapDirectionKept()
    {
        using var f = new BallFixture();
        var ball = f.Launch(OpenAir);
        f.Body.drag = 0f; // drag would shave the speed after the cut
        var dir = Vector2.Normalize(new Vector2(3, 4));
        // Half a unit over the cap along (0.6, 0.8). A cut made per axis would bend the direction,
        // which the dot product below would show.
        f.Body.velocity = dir * (ball.maxVelocity + 0.5f);
        f.T.Host.RunFrames(1);
        var v = f.Body.velocity;
        Assert.Equal(ball.maxVelocity, v.Length(), 3);
        Assert.True(Vector2.Dot(Vector2.Normalize(v), dir) > 0.9999f);
    }

    [Fact]
    public void TheSpinIsExactAndContactTurningIsCancelled()
    {
        using var f = new BallFixture();
        var ball = f.Launch(OpenAir);
        f.Body.angularVelocity = 400f; // as if a contact had twisted it
        f.T.Host.RunFrames(1);
        Assert.Equal(0f, f.Body.angularVelocity);
        float a0 = ball.Transform.Rotation;
        f.T.Host.RunFrames(30);
        // ball.rotation is in degrees per second, so 30 frames at 60 a second turn the ball by
        // half of it.
        Assert.Equal(ball.rotation * 30f / 60f, ball.Transform.Rotation - a0, 2);
    }

    [Fact]
    public void AfterABounceOffAWallTheSpinRateIsExactFromTheNextStep()
    {
        using var f = new BallFixture();
        // Starts close to the left wall, so the bounce comes well within the 60 frames allowed.
        var ball = f.Launch(new Vector2(-11.5f, 0f));
        f.Body.velocity = new Vector2(-8f, 3f); // into the left wall, glancing
        Assert.True(f.T.Host.RunUntil(() => f.Body.velocity.X > 0, 60), "the ball should bounce off the wall");
        // The step after the bounce is left out of the measurement, as the contact's twist is
        // cancelled there. The next 12 frames are 0.2 s of spin.
        f.T.Host.RunFrames(1);
        float a0 = ball.Transform.Rotation;
        f.T.Host.RunFrames(12);
        Assert.Equal(ball.rotation * 12f / 60f, ball.Transform.Rotation - a0, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryPressInOneFramePushesOnce(int presses)
    {
        using var f = new BallFixture();
        var ball = f.Launch(OpenAir);
        ball.rotation = 0;
        ball.maxVelocity = 100f; // the cap would hide the later pushes
        f.T.Host.RunFrames(1);
        f.Body.drag = 0f;
        // The portal's throw has already been counted as an impulse, so only the difference is
        // compared.
        int before = f.Body.Impulses;
        // Press and Release only queue input here; no frame runs until the loop ends, so all the
        // presses reach the ball together.
        for (int i = 0; i < presses; i++)
        {
            f.T.Host.Press(100 + i, 300);
            f.T.Host.Release(100 + i, 300);
        }
        f.T.Host.RunFrames(1);
        Assert.Equal(presses, f.Body.Impulses - before);
        // Pushes along one unchanged direction add up, so three presses give three times
        // jumpPower. Comparing with jumpPower directly relies on a body mass of 1; another mass
        // would need the division used in the first test.
        Assert.Equal(presses * ball.jumpPower, f.Body.velocity.Length(), 2);
    }

    [Fact]
    public void APushMovesTheBallInTheFirstStepAfterThePress()
    {
        using var f = new BallFixture();
        var ball = f.Launch(OpenAir);
        ball.rotation = 0;
        f.T.Host.RunFrames(1);
        f.Body.drag = 0f;
        var p0 = ball.Transform.Position2D;
        f.T.Host.Tap(100, 300);
        // One frame, one step: the ball has already travelled a step at the pushed speed.
        var moved = ball.Transform.Position2D - p0;
        // One step at the pushed speed covers jumpPower / 60. A push applied only after the step
        // would leave the distance at zero.
        Assert.Equal(ball.jumpPower / 60f, moved.Length(), 3);
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), ball.Transform.Up) > 0.999f);
    }

    [Fact]
    public void ThePressOnTheCreateBallControlDoesNotPushTheNewBall()
    {
        // Goes without BallFixture, whose Launch calls CreateBallClick directly and so would skip
        // the input path under test.
        using var t = TestHost.Game();
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        // Press and release inside one frame, as a touchpad tap gives them.
        t.Host.Tap(640, 628);
        var ball = BallController.instance!;
        Assert.True(EngineObject.Alive(ball));
        // Leaves time for the creating press to reach the new ball late, which would raise the
        // count below to 2.
        t.Host.RunFrames(2);
        Assert.Equal(1, ball.rb!.Impulses); // the portal's throw, and nothing more
        // A later press away from the control must still push, so the test can't pass merely
        // because input is dead.
        t.Host.Tap(100, 300);
        Assert.Equal(2, ball.rb.Impulses);
    }

    public static TheoryData<string> Blockers => new() { "canJump", "dead", "won" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void NoPushWhileBlocked(string why)
    {
        using var f = new BallFixture();
        var ball = f.Launch(OpenAir);
        switch (why)
        {
            case "canJump": ball.canJump = false; break;
            case "dead": ball.alive = false; break;
            // Sets both flags because a real win leaves the ball with win true and alive false.
            case "won": ball.win = true; ball.alive = false; break;
        }
        float spin0 = ball.Transform.Rotation;
        f.T.Host.Tap(100, 300);
        f.T.Host.RunFrames(3);
        // Exactly zero is expected: Launch stilled the ball and turned gravity off, so only a push
        // could move it.
        Assert.Equal(Vector2.Zero, f.Body.velocity);
        // With canJump off the ball still spins; dead or won it does not.
        Assert.Equal(why == "canJump", ball.Transform.Rotation != spin0);
    }

    [Fact]
    public void PressesInConsecutiveFramesPushTwiceAndAHeldPressOnce()
    {
        using var f = new BallFixture();
        var ball = f.Launch(OpenAir);
        ball.rotation = 0;
        ball.maxVelocity = 100f; // the cap would hide the second push
        f.T.Host.RunFrames(1);
        f.Body.drag = 0f;
        // Each Tap runs its own frame, so these are two separate presses in neighbouring frames.
        f.T.Host.Tap(100, 300);
        f.T.Host.Tap(100, 300);
        Assert.Equal(2f * ball.jumpPower, f.Body.velocity.Length(), 2);

        // Resets the velocity to zero, so the held press is measured from rest. With no drag, its
        // speed is still exactly one jumpPower after 21 frames.
        f.Place(OpenAir, 0);
        f.T.Host.Press(100, 300);
        f.T.Host.RunFrames(20);
        f.T.Host.Release(100, 300);
        f.T.Host.RunFrames(1);
        Assert.Equal(1f * ball.jumpPower, f.Body.velocity.Length(), 2);
    }

    [Fact]
    public void WinningHappensOnceAndEnemiesAfterwardsDoNothing()
    {
        var prefs = new MemoryPreferenceStore();
        using var f = new BallFixture(prefs);
        var ball = f.Launch(OpenAir);
        var finish = PortalFinish.instance!.Transform.Position2D;
        // Starts 1.6 units left of the goal and heads right at 6 units a second, so it arrives in
        // at most about 16 frames, well within the 60 allowed.
        f.Place(finish + new Vector2(-1.6f, 0), 0);
        f.Body.velocity = new Vector2(6, 0);
        Assert.True(f.T.Host.RunUntil(() => ball.win, 60));
        Assert.False(ball.alive);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, prefs.GetInt("panelFinal", -1));
        Assert.True(CanvasController.instance!.panelFinish!.ActiveSelf);

        // Bounce it into the goal again, then onto an enemy: nothing more happens.
        var spike = GameObject.FindWithTag("Enemy")!.Transform.Position2D;
        f.Place(spike + new Vector2(0, 1.5f), 0);
        f.Body.velocity = new Vector2(0, -6);
        f.T.Host.RunFrames(60);
        Assert.True(ball.win);
        Assert.Equal(0, prefs.GetInt("panelFinal", -1));
        Assert.Equal("level-1", f.T.Runtime.ActiveSceneName);
        // The scene name alone would not reveal a reload, since the level reloads under the same
        // name; a reloaded level would report "none" here.
        Assert.Equal("won", GameStatus.BallState());
    }

    [Fact]
    public void AnEnemyKillsTheBallAndTheLevelReloadsAfterAnInstant()
    {
        using var f = new BallFixture();
        var ball = f.Launch(OpenAir);
        var spike = GameObject.FindWithTag("Enemy")!.Transform.Position2D;
        f.Place(spike + new Vector2(0, 1.5f), 0);
        f.Body.velocity = new Vector2(0, -8);
        var camera = Camera.main!.Transform;
        // Taken before the hit, as the shake is judged by the camera leaving this position and
        // coming back to it.
        var rest = camera.LocalPosition;
        Assert.True(f.T.Host.RunUntil(() => !ball.alive, 60));
        double diedAt = f.T.Runtime.GameTime;
        Assert.NotEqual(rest, camera.LocalPosition); // the death shakes the camera
        // Twelve frames are 0.2 s, so the shake must be over well before the reload at 0.45 s puts
        // a new camera in place.
        f.T.Host.RunFrames(12);
        Assert.Equal(rest, camera.LocalPosition);
        var body = ball.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!;
        Assert.False(body.Enabled);
        Assert.Equal("dead", GameStatus.BallState());
        // A reload brings a new CanvasController, so the change of instance marks the moment. The
        // null check below passes over any gap between the old one and the new.
        var old = CanvasController.instance;
        Assert.True(f.T.Host.RunUntil(() => CanvasController.instance != old && CanvasController.instance != null, 60));
        double reloadedAt = f.T.Runtime.GameTime;
        // The reload is requested 0.45 s after death and applied at the start of the next frame.
        Assert.InRange(reloadedAt - diedAt, 0.45, 0.45 + 2.5 / 60);
        // The 2.5 frames of slack above allow for the delay ending between frames and the reload
        // waiting for the next one, so the upper bound is about 0.492 s.
        Assert.Equal("level-1", f.T.Runtime.ActiveSceneName);
        Assert.Equal("none", GameStatus.BallState());
    }

    /// <summary>
    /// Calls CreateBallClick itself, because Launch would move the ball away from the portal whose
    /// collider is being watched.
    /// </summary>
    [Fact]
    public void TheStartPortalIsHarmlessWhileTheBallLeavesAndDeadlyAfter()
    {
        using var f = new BallFixture();
        CanvasController.instance!.CreateBallClick();
        var ball = BallController.instance!;
        var portal = PortalStart.instance!;
        Assert.False(portal.bC!.Enabled);
        // Off for nine physics steps, as the 0.12 s took at 60 frames a second with the launch frame's own step.
        f.T.Host.RunFrames(9);
        Assert.False(portal.bC.Enabled);
        Assert.True(ball.alive);
        // The tenth frame switches the collider back on. The ball must have left by then, or its
        // own start would kill it.
        f.T.Host.RunFrames(1);
        Assert.True(portal.bC.Enabled);
        Assert.True(ball.alive, "the throw carries the ball clear of the portal");

        // Drop it back onto the portal.
        ball.rb!.gravityScale = 0f;
        // Placed 1.4 units above the portal and sent down at 6 units a second, so contact comes
        // within about 14 frames.
        ball.Transform.Position = new Vector3(portal.Transform.Position2D + new Vector2(0, 1.4f), 0);
        ball.rb.velocity = new Vector2(0, -6);
        Assert.True(f.T.Host.RunUntil(() => !ball.alive, 60));
        Assert.False(ball.win);
    }

    [Fact]
    public void TheThrowScalesWithTheDistanceBetweenThePoints()
    {
        using var f = new BallFixture();
        var portal = PortalStart.instance!;
        // The throw is this vector times jumpForce, taken as an impulse: points twice as far apart
        // throw the ball twice as fast.
        var d = portal.pointFinish!.Position2D - portal.pointCreate!.Position2D;
        CanvasController.instance!.CreateBallClick();
        var body = BallController.instance!.GetComponent<Rigidbody2D>()!; // the ball takes it at its start, next frame
        // Read before any frame has run, so gravity and drag have not yet changed the launch
        // velocity.
        Assert.True(Vector2.Distance(d * portal.jumpForce / body.mass, body.velocity) < 0.01f, $"{d} x {portal.jumpForce} / {body.mass} vs {body.velocity}");
        Assert.Same(portal.Transform.Parent, BallController.instance.Transform.Parent);
    }

    [Fact]
    public void WithTheSoundSwitchOffTheBallPlaysNothing()
    {
        var prefs = new MemoryPreferenceStore();
        // Set before the fixture loads the level, so the switch is already off when the ball is
        // made.
        prefs.SetInt("sound", 0);
        using var f = new BallFixture(prefs);
        var ball = f.Launch(OpenAir);
        f.T.Host.Tap(100, 300);
        Assert.False(ball.audioSource!.isPlaying);
        // Switched on in the middle of the level: the next press must obey it, so a value
        // remembered from the ball's start would fail.
        prefs.SetInt("sound", 1);
        f.T.Host.Tap(100, 300);
        Assert.True(ball.audioSource.isPlaying);
    }
}
