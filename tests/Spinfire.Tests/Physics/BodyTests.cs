/*
 * Checks how Rigidbody2D and the colliders are tied to bodies in the Aether physics world. A test
 * builds objects in an empty host, sets velocities, forces or transforms, runs a number of frames
 * and compares the component, the transform and the body behind "link". The expected values count
 * on one physics step of Dt per frame. Several tests assert before any frame has run, since bodies
 * must exist as soon as their components are enabled.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Length of one physics step, and of one host frame. The worked results below are multiples of
    /// it, so a different step rate would break them.
    /// </summary>
    private const float Dt = 1f / 60f;

    public enum Made { InCode, TemplateBodyFirst, TemplateColliderFirst }

    public static TheoryData<Made, float, float, float> Impulses => new()
    {
        { Made.InCode, 1f, 3f, 0f },
        { Made.TemplateBodyFirst, 2.5f, -5f, 10f },
        // The collider wakes before its rigidbody: it must still join the body, not get a static one.
        { Made.TemplateColliderFirst, 0.2f, 0.1f, -0.4f },
    };

    private static string BallTemplate(bool colliderFirst, float mass)
    {
        // The invariant culture keeps the decimal point: under a German culture a mass of 2.5
        // would be written "2,5" and spoil the JSON.
        string rb = $"{{\"type\": \"Rigidbody2D\", \"mass\": {mass.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";
        const string circle = "{\"type\": \"CircleCollider2D\", \"radius\": 0.3}";
        return $"{{\"object\": {{\"name\": \"ball\", \"components\": [{(colliderFirst ? circle + ", " + rb : rb + ", " + circle)}]}}}}";
    }

    [Theory]
    [MemberData(nameof(Impulses))]
    public void ImpulseChangesVelocityByImpulseOverMassAtOnce(Made made, float mass, float ix, float iy)
    {
        using var t = TestHost.Empty(null, ("templates/ball.json", BallTemplate(made == Made.TemplateColliderFirst, mass)));
        Rigidbody2D rb;
        if (made == Made.InCode)
        {
            rb = Build.Ball("ball", Vector2.Zero, radius: 0.3f).GetComponent<Rigidbody2D>()!;
            // Here the mass changes on a body that already exists, while a template brings its
            // mass along at creation. The impulse must see the new value in both cases.
            rb.mass = mass;
        }
        else rb = t.Runtime.Content.GetTemplate("ball").Instantiate(new Vector3(1, 2, 0)).GetComponent<Rigidbody2D>()!;

        // No step has run: the body exists from OnEnable and the mass is the rigidbody's, not the circle's.
        rb.AddForce(new Vector2(ix, iy), ForceMode2D.Impulse);

        // Worked case: an impulse of (-5, 10) on a mass of 2.5 gives a velocity of (-2, 4).
        Assert.Equal(ix / mass, rb.velocity.X, 4);
        Assert.Equal(iy / mass, rb.velocity.Y, 4);
        var circle = rb.GetComponent<CircleCollider2D>()!;
        Assert.Same(rb, circle.attachedRigidbody);
        // One body with one fixture shows that the circle joined the rigidbody and left no static
        // body of its own behind, whichever of the two woke first.
        Assert.Single(t.Runtime.Physics.World.BodyList);
        Assert.Single(rb.link!.Body.FixtureList);
    }

    [Fact]
    public void ForceModeWaitsForTheStepAndIsSpentByIt()
    {
        using var t = TestHost.Empty();
        var rb = Build.Ball("ball", Vector2.Zero, gravityScale: 0f).GetComponent<Rigidbody2D>()!;
        rb.mass = 2f;

        rb.AddForce(new Vector2(12f, 0f));
        Assert.Equal(Vector2.Zero, rb.velocity);

        t.Host.RunFrames(1);
        // A force of 12 on a mass of 2 accelerates by 6, which over one step of 1/60 s makes 0.1.
        // After the second frame it is still 0.1, so the force was not applied again.
        Assert.Equal(12f / 2f * Dt, rb.velocity.X, 4);
        t.Host.RunFrames(1);
        Assert.Equal(12f / 2f * Dt, rb.velocity.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void GravityScaleSetsTheFallDistance(float scale)
    {
        using var t = TestHost.Empty();
        var ball = Build.Ball("ball", new Vector2(0, 100), gravityScale: scale, z: 3f);
        // A mass other than one shows that the fall does not depend on it.
        ball.GetComponent<Rigidbody2D>()!.mass = 4f;
        const int steps = 60;

        t.Host.RunFrames(steps);

        // Semi-implicit Euler: v_k = k·g·h, y = Σ v_k·h.
        float expected = -9.81f * scale * Dt * Dt * steps * (steps + 1) / 2f;
        Assert.Equal(expected, ball.Pos().Y - 100f, 1e-3);
        Assert.Equal(0f, ball.Pos().X, 5);
        Assert.Equal(3f, ball.Transform.Position.Z);
    }

    public enum FollowerKind { StaticCollider, KinematicBody, DynamicBody }

    [Theory]
    [InlineData(FollowerKind.StaticCollider)]
    [InlineData(FollowerKind.KinematicBody)]
    [InlineData(FollowerKind.DynamicBody)]
    public void BodyUnderAMovedParentFollowsIt(FollowerKind kind)
    {
        using var t = TestHost.Empty();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        if (kind != FollowerKind.StaticCollider)
        {
            var rb = child.AddComponent<Rigidbody2D>();
            rb.bodyType = kind == FollowerKind.KinematicBody ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
            rb.gravityScale = 0f;
        }
        // Added after the rigidbody, if there is one, so the link leads to the shared body; for
        // the plain static case it leads to the collider's own.
        var box = child.AddComponent<BoxCollider2D>();
        t.Host.RunFrames(1);

        parent.Transform.LocalPosition = new Vector3(5, 1, 0);
        parent.Transform.LocalRotation = 90f;
        t.Host.RunFrames(1);

        var body = box.link!.Body;
        // The quarter turn takes the child's offset (2, 0) to (0, 2), and the parent's place (5,
        // 1) makes it (5, 3).
        Assert.Equal(5f, body.Position.X, 4);
        Assert.Equal(3f, body.Position.Y, 4);
        Assert.Equal(MathF.PI / 2f, body.Rotation, 4);
        // The pull must not write a stale pose back over the move.
        Assert.Equal(5f, child.Pos().X, 4);
        Assert.Equal(3f, child.Pos().Y, 4);
    }

    [Fact]
    public void ABodySpunPastTheAngleLimitIsTurnedBackByWholeTurnsAndSpinsOn()
    {
        using var t = TestHost.Empty();
        var ball = Build.Ball("ball", Vector2.Zero, gravityScale: 0f);
        var twin = Build.Ball("twin", new Vector2(10, 0), gravityScale: 0f);
        var (rb, twinRb) = (ball.GetComponent<Rigidbody2D>()!, twin.GetComponent<Rigidbody2D>()!);
        var body = rb.link!.Body;
        ball.Transform.Rotation = (PhysicsSystem.AngleLimit - 0.5f) * 180f / MathF.PI;
        // The twin starts at the same 0.5 rad below zero as the ball does below the limit and
        // never comes near the limit, so it shows the undisturbed motion.
        twin.Transform.Rotation = -0.5f * 180f / MathF.PI;
        // A full turn per second is about 0.105 rad per step: five steps make 0.524 and pass the
        // 0.5 left before the limit, and all twenty make 2.09.
        rb.angularVelocity = twinRb.angularVelocity = 360f;
        t.Host.RunFrames(20);
        // Past the limit after five steps, then a turn or so more: near zero again, turning as its twin does.
        Assert.InRange(body.Rotation, -MathF.PI, 3f * MathF.PI);
        Assert.Equal(twinRb.angularVelocity, rb.angularVelocity, 3);
        // Without the correction the two angles would differ by exactly AngleLimit. The remainder
        // by 2π must therefore be near zero if only whole turns were taken off.
        Assert.InRange(Math.IEEERemainder(body.Rotation - twinRb.link!.Body.Rotation - PhysicsSystem.AngleLimit, 2 * Math.PI), -1e-3, 1e-3);
        Assert.Equal(body.Rotation * 180f / MathF.PI, ball.Transform.Rotation, 2);
    }

    [Fact]
    public void SettersReachTheLiveBodyAndSimulatedFalseKeepsIt()
    {
        using var t = TestHost.Empty();
        var ball = Build.Ball("ball", Vector2.Zero, gravityScale: 0f);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        var body = rb.link!.Body;

        rb.velocity = new Vector2(3, 0);
        rb.angularVelocity = 180f;
        rb.drag = 0.5f;
        Assert.Equal(3f, body.LinearVelocity.X);
        // The component counts in degrees per second and the body in radians, so 180 becomes π.
        Assert.Equal(MathF.PI, body.AngularVelocity, 5);
        Assert.Equal(0.5f, body.LinearDamping);
        rb.freezeRotation = true;
        Assert.True(body.FixedRotation);
        // Freezing the rotation also drops the spin set above; it does not merely hold it back.
        Assert.Equal(0f, rb.angularVelocity);
        rb.freezeRotation = false;

        // Damping is cleared so that the speed of 3 is still whole when the ball moves again: ten
        // steps then cover 0.5.
        rb.drag = 0f;
        rb.simulated = false;
        var frozenAt = ball.Pos();
        t.Host.RunFrames(10);
        // Switching the simulation off disables the body but does not replace it, so the reference
        // taken at the start stays good and the velocity is kept.
        Assert.Same(body, rb.link!.Body);
        Assert.False(body.Enabled);
        Assert.Equal(frozenAt, ball.Pos());
        Assert.Equal(3f, rb.velocity.X, 4);

        rb.simulated = true;
        t.Host.RunFrames(10);
        Assert.Equal(frozenAt.X + 3f * 10 * Dt, ball.Pos().X, 3);

        rb.bodyType = RigidbodyType2D.Kinematic;
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic, body.BodyType);
    }

    [Fact]
    public void ADynamicBodyMovedByCodeIsTeleported()
    {
        using var t = TestHost.Empty();
        var ball = Build.Ball("ball", Vector2.Zero, gravityScale: 0f);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.velocity = new Vector2(1, 0);
        t.Host.RunFrames(5);

        ball.Transform.Position = new Vector3(-20, 7, 0);
        t.Host.RunFrames(1);

        // The body starts its step from the new place and adds one step at speed 1, so it ends at
        // -20 + 1/60. The jump itself must not turn into velocity.
        Assert.Equal(-20f + Dt, ball.Pos().X, 4);
        Assert.Equal(7f, ball.Pos().Y, 4);
        Assert.Equal(1f, rb.velocity.X, 4);
    }

    [Fact]
    public void DisabledBodyKeepsItsVelocityForWhenItComesBack()
    {
        using var t = TestHost.Empty();
        var ball = Build.Ball("ball", Vector2.Zero, gravityScale: 0f);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.velocity = new Vector2(0, 2);

        ball.SetActive(false);
        Assert.Null(rb.link);
        Assert.Empty(t.Runtime.Physics.World.BodyList);
        // There is no body to push at this moment, so the impulse has to be added to the velocity
        // the component keeps: 2 + 1 = 3 at the default mass.
        rb.AddForce(new Vector2(0, 1), ForceMode2D.Impulse);

        ball.SetActive(true);
        Assert.Equal(3f, rb.velocity.Y, 4);
        Assert.Single(t.Runtime.Physics.World.BodyList);
    }

    [Fact]
    public void CollidersMoveBetweenTheirOwnStaticBodyAndARigidbodyAsItComesAndGoes()
    {
        using var t = TestHost.Empty();
        var world = t.Runtime.Physics.World;
        var go = new GameObject("crate");
        var child = new GameObject("lid");
        child.Transform.SetParent(go.Transform);
        var box = go.AddComponent<BoxCollider2D>();
        var lid = child.AddComponent<CircleCollider2D>();
        // Without a rigidbody above them the two colliders have a static body each, although one
        // is the child of the other.
        Assert.Equal(2, world.BodyList.Count);
        Assert.All(world.BodyList, b => Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Static, b.BodyType));

        var rb = go.AddComponent<Rigidbody2D>();
        var body = Assert.Single(world.BodyList);
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic, body.BodyType);
        // The new rigidbody takes in the child's collider as well as the one on its own object,
        // and both static bodies are gone at once.
        Assert.Equal(2, body.FixtureList.Count);
        Assert.Same(rb, lid.attachedRigidbody);

        rb.Enabled = false;
        // A frame is run before the split into static bodies is checked; the way back, below, is
        // checked without one.
        t.Host.RunFrames(1);
        Assert.Equal(2, world.BodyList.Count);
        Assert.Null(box.attachedRigidbody);

        rb.Enabled = true;
        Assert.Single(world.BodyList);
        Assert.Same(rb, box.attachedRigidbody);
    }

    [Fact]
    public void SceneUnloadRemovesItsBodies()
    {
        using var t = TestHost.Empty(null, ("scenes/other.json", "{\"objects\": []}"));
        Build.Ball("ball", Vector2.Zero);
        Build.Box("floor", new Vector2(0, -2), new Vector2(10, 1));
        t.Host.RunFrames(1);
        // One body for the ball and one for the box, which has no rigidbody. Counting them first
        // keeps the empty list at the end from passing for nothing.
        Assert.Equal(2, t.Runtime.Physics.World.BodyList.Count);

        SceneManager.LoadScene("other");
        t.Host.RunFrames(2);

        Assert.Empty(t.Runtime.Physics.World.BodyList);
    }
}
