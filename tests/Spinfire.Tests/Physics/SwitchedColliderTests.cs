/*
 * Covers colliders switched off and on through SetActive. One test adds up the bytes allocated by
 * the switching alone, and the other changes a floor while it is off, switches it on and drops a
 * ball to see where it comes to rest.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Physics;

/// <summary>
/// Mechanisms switch colliders off and on all through play (an electric beam every few seconds): the switch must
/// cost nothing, and a collider switched on again must stand where its settings now say.
/// </summary>
public class SwitchedColliderTests
{
    [Fact]
    public void SwitchingAStaticColliderOffAndOnAllocatesNothing()
    {
        using var t = TestHost.Empty();
        var physics = t.Runtime.Physics;
        var beam = Build.Box("beam", new Vector2(0, 0), new Vector2(3.4f, 0.3f)).GameObject;
        var trigger = Build.Box("gate", new Vector2(0, 3), new Vector2(1f, 1f), trigger: true).GameObject;
        var ball = Build.Ball("ball", new Vector2(0, 1.5f), gravityScale: 0f);
        ball.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0.3f, 0f);

        long switching = 0;
        // Even turns switch off and odd turns switch on, so n must be even for both objects to end
        // up on, as the final body count expects.
        void Cycles(int n, bool count)
        {
            for (int i = 0; i < n; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                beam.SetActive(i % 2 == 1);
                trigger.SetActive(i % 2 == 1);
                // Read before the step, so only the two SetActive calls are measured.
                if (count) switching += GC.GetAllocatedBytesForCurrentThread() - before;
                physics.Step(1f / 60f);
            }
        }

        // Ten uncounted off and on pairs come first, so one-time costs stay out of the sum.
        Cycles(20, count: false);
        Cycles(400, count: true);

        Assert.Equal(0, switching);
        // Beam and gate are the two static bodies; a higher count would mean that switching on had
        // left extra bodies behind.
        Assert.Equal(2, t.Runtime.Physics.World.BodyList.Count(b => b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static));
    }

    public enum Change { None, Grown, Moved, Turned, MadeTrigger, PointsEditedInPlace }

    // Where a ball dropped on the floor comes to rest, after the floor was switched off, changed and switched on.
    public static TheoryData<Change, float> Rests => new()
    {
        { Change.None, 0.5f },
        { Change.Grown, 1.5f },
        { Change.Moved, -1.5f },
        // Turned a quarter turn, the 4 x 1 floor stands 4 high.
        { Change.Turned, 2.0f },
        { Change.MadeTrigger, float.NegativeInfinity },
        { Change.PointsEditedInPlace, 1.0f },
    };

    [Theory]
    [MemberData(nameof(Rests))]
    public void AColliderSwitchedOnAgainHasTheShapeAndPlaceItNowHas(Change change, float restY)
    {
        using var t = TestHost.Empty();
        var floor = new GameObject("floor");
        Collider2D collider;
        if (change == Change.PointsEditedInPlace)
        {
            var edge = floor.AddComponent<EdgeCollider2D>();
            edge.points = new() { new(-3, 0), new(3, 0) };
            collider = edge;
        }
        else
        {
            var box = floor.AddComponent<BoxCollider2D>();
            box.size = new Vector2(4f, 1f);
            floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            collider = box;
        }
        // Lets the floor run with its old settings first. Otherwise the change would only test a
        // first build.
        t.Host.RunFrames(2);
        floor.SetActive(false);
        t.Host.RunFrames(2);
        switch (change)
        {
            case Change.Grown: ((BoxCollider2D)collider).size = new Vector2(4f, 3f); break;
            case Change.Moved: floor.Transform.LocalPosition = new Vector3(0, -2.5f, 0); break;
            case Change.Turned: floor.Transform.LocalRotation = 90f; break;
            case Change.MadeTrigger: collider.isTrigger = true; break;
            case Change.PointsEditedInPlace:
                // Items are written into the list itself and the points setter is never called, so
                // the change has to be noticed without it.
                var points = ((EdgeCollider2D)collider).points;
                points[0] = new Vector2(-3, 0.5f);
                points[1] = new Vector2(3, 0.5f);
                break;
        }
        floor.SetActive(true);
        // The ball rests at the floor's top plus its radius of 0.5. Grown: -0.5 + 1.5 + 0.5 = 1.5.
        // Turned: -0.5 + 2 + 0.5 = 2.
        var ball = Build.Ball("ball", new Vector2(0, 5f), radius: 0.5f);
        t.Host.RunFrames(240);

        float y = ball.Pos().Y;
        // Negative infinity marks the case with no resting place, where the ball must have dropped
        // well below the floor.
        if (float.IsNegativeInfinity(restY)) Assert.True(y < -5f, $"the ball should fall through a trigger, at {y}");
        else Assert.InRange(y, restY - 0.05f, restY + 0.05f);
    }
}
