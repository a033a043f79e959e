/*
 * Drives the camera effects through a headless host and checks where the camera ends up. Each of
 * the shake and zoom tests builds a host and main camera with WithCamera, adds the effect on
 * another object, then steps frames and reads the camera back. The parallax test uses BallFixture
 * instead, because its layer answers to a flying ball. Time.timeScale is shared state, so the test
 * that freezes it sets it back to 1.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

public class CameraEffectTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The size of 7.5 set here is the one
    /// the zoom test expects back after ResetZoom.
    /// </summary>
    private static (TestHost t, Camera cam) WithCamera(Vector3 at)
    {
        var t = TestHost.Empty();
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = at;
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 7.5f;
        return (t, cam);
    }

    [Fact]
    public void AShakeStaysWithinItsMagnitudeOfTheLocalOriginThenRestoresTheCamera()
    {
        var (t, cam) = WithCamera(new Vector3(0.7f, -0.3f, -10f));
        using var _ = t;
        var shaker = new GameObject("shake").AddComponent<CameraShake>();
        shaker.Shake(0.15f, 0.1f);
        int frames = 0;
        // The start lies outside the 0.1 range, so no shaken position can be mistaken for the
        // restored one. The cap of 60 turns a camera that never returns into a failed range check
        // rather than an endless loop.
        while (cam.Transform.LocalPosition != new Vector3(0.7f, -0.3f, -10f) && frames < 60)
        {
            var p = cam.Transform.LocalPosition;
            Assert.InRange(p.X, -0.1f, 0.1f);
            Assert.InRange(p.Y, -0.1f, 0.1f);
            Assert.Equal(-10f, p.Z);
            t.Host.RunFrames(1);
            frames++;
        }
        Assert.InRange(frames, 9, 11); // about 0.15 s of 1/60 s frames
    }

    [Fact]
    public void AShakeNeverEndsWhileTimeIsFrozenAndAZeroShakeEndsAtOnce()
    {
        var (t, cam) = WithCamera(new Vector3(0, 0, -10f));
        using var _ = t;
        var shaker = new GameObject("shake").AddComponent<CameraShake>();
        shaker.Shake(0f, 0.1f);
        Assert.Equal(new Vector3(0, 0, -10f), cam.Transform.LocalPosition);

        // With time frozen, 120 frames must not use up a 0.15 s shake; once time runs again, 12
        // frames (0.2 s) are enough to end it.
        Time.timeScale = 0f;
        shaker.Shake(0.15f, 0.1f);
        t.Host.RunFrames(120);
        Assert.NotEqual(new Vector3(0, 0, -10f), cam.Transform.LocalPosition);
        Time.timeScale = 1f;
        t.Host.RunFrames(12);
        Assert.Equal(new Vector3(0, 0, -10f), cam.Transform.LocalPosition);
    }

    [Fact]
    public void ZoomSpeedOneJumpsZeroNeverMovesAndRestingPullsHome()
    {
        var (t, cam) = WithCamera(new Vector3(3, 2, -10f));
        using var _ = t;
        var target = new GameObject("target").Transform;
        target.LocalPosition = new Vector3(4, -1, 0);
        var zoom = new GameObject("zoom").AddComponent<CameraZoom>();
        zoom.speed = 0f;
        t.Host.RunFrames(5);
        Assert.Equal(new Vector3(3, 2, -10f), cam.Transform.Position);

        zoom.speed = 1f;
        t.Host.RunFrames(1);
        Assert.Equal(new Vector3(0, 0, -10f), cam.Transform.Position); // at rest it heads home

        zoom.DoZoom(target);
        t.Host.RunFrames(1);
        // X and Y come from the target while Z stays at the camera's own -10, not the target's 0.
        Assert.Equal(new Vector3(4, -1, -10f), cam.Transform.Position);
        Assert.Equal(2.2f, cam.orthographicSize, 4);

        zoom.ResetZoom();
        t.Host.RunFrames(1);
        Assert.Equal(7.5f, cam.orthographicSize, 4);
        Assert.Equal(new Vector3(0, 0, -10f), cam.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(15f, -1)]
    public void ParallaxSlidesAgainstTheBall(float velocity, int sign)
    {
        using var f = new BallFixture();
        var layer = new GameObject("layer").AddComponent<Parallax>();
        layer.velocity = velocity;
        f.T.Host.RunFrames(1);
        f.Launch(new Vector2(-6, 3));
        // Taken after the launch, so only movement during the 20 frames at velocity 8 counts.
        float x0 = layer.Transform.LocalPosition.X;
        f.Body.velocity = new Vector2(8, 0);
        f.T.Host.RunFrames(20);
        float dx = layer.Transform.LocalPosition.X - x0;
        Assert.Equal(sign, Math.Sign(dx));
    }
}
