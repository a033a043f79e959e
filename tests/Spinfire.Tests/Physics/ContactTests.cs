/*
 * Checks collisions and triggers between a ball and other colliders, from the shapes that must
 * block it to the order of the callbacks. Floor builds one surface in ten ways, with its top at
 * the same height, so the tests that use it can share their expected numbers. Other tests place
 * boxes with Build and read the callbacks from ContactRecorder logs after running some frames.
 * Reactor instead changes the world from inside a callback, to show that the step copes with it.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Physics;

public class ContactTests
{
    public enum FloorKind { Box, ScaledBox, RotatedBox, ConvexPolygon, NotchedPolygon, Cup, TwelveSided, OpenEdge, EdgeLoop, Circle }

    /// <summary>A static floor whose top is at y = 0 around x = 0, built without a rigidbody.</summary>
    private static Collider2D Floor(FloorKind kind)
    {
        var go = new GameObject("floor");
        switch (kind)
        {
            case FloorKind.Box:
                go.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
                go.AddComponent<BoxCollider2D>().size = new Vector2(8, 1);
                break;
            case FloorKind.ScaledBox:
                go.Transform.LocalPosition = new Vector3(0, -1f, 0);
                // The size is left at its default and the scale makes the box 8 by 2: centred at
                // -1, it has its top at 0.
                go.Transform.LocalScale = new Vector3(8, 2, 1);
                return go.AddComponent<BoxCollider2D>();
            case FloorKind.RotatedBox:
                go.Transform.LocalPosition = new Vector3(0, -2f, 0);
                // A quarter turn swaps the sides, so 4 by 8 lies 8 wide and 4 high; with its
                // centre at -2 the top is at 0.
                go.Transform.LocalRotation = 90f;
                go.AddComponent<BoxCollider2D>().size = new Vector2(4, 8);
                break;
            case FloorKind.ConvexPolygon:
                go.AddComponent<PolygonCollider2D>().points = new() { new(-4, -1), new(4, -1), new(4, 0), new(-4, 0) };
                break;
            case FloorKind.NotchedPolygon:
                // Concave: a notch under the middle splits it into parts that meet right below the ball.
                go.AddComponent<PolygonCollider2D>().points = new()
                    { new(-4, -1), new(-0.2f, -1), new(0, -0.3f), new(0.2f, -1), new(4, -1), new(4, 0), new(-4, 0) };
                break;
            case FloorKind.Cup:
                // The ball lands inside the U, on its inner floor.
                go.AddComponent<PolygonCollider2D>().points = new()
                    { new(-3, -1), new(3, -1), new(3, 2), new(2, 2), new(2, 0), new(-2, 0), new(-2, 2), new(-3, 2) };
                break;
            case FloorKind.TwelveSided:
                // Convex but over Aether's eight-vertex limit; flat on top.
                var ring = new List<Vector2>();
                for (int k = 0; k < 12; k++)
                {
                    // Starting at 15° puts two corners at 75° and 105°, equally high, so the top
                    // is a flat edge about 2.6 wide. Taking off 5·sin 75°, about 4.83, brings it
                    // down to y = 0.
                    float a = (15f + 30f * k) * MathF.PI / 180f;
                    ring.Add(new Vector2(5 * MathF.Cos(a), 5 * MathF.Sin(a) - 5 * MathF.Sin(75f * MathF.PI / 180f)));
                }
                go.AddComponent<PolygonCollider2D>().points = ring;
                break;
            case FloorKind.OpenEdge:
                // The middle point lies right under the ball, so it lands where two edges join.
                go.AddComponent<EdgeCollider2D>().points = new() { new(-4, 0), new(0, 0), new(4, 0) };
                break;
            case FloorKind.EdgeLoop:
                var loop = go.AddComponent<EdgeCollider2D>();
                loop.points = new() { new(-4, -1), new(4, -1), new(4, 0), new(-4, 0) };
                loop.loop = true;
                break;
            case FloorKind.Circle:
                // Radius 5 around y = -5 touches y = 0 at one point only; the ball stays there
                // because it comes down exactly over the centre.
                go.Transform.LocalPosition = new Vector3(0, -5, 0);
                go.AddComponent<CircleCollider2D>().radius = 5f;
                break;
        }
        return go.GetComponent<Collider2D>()!;
    }

    [Theory]
    [InlineData(FloorKind.Box)]
    [InlineData(FloorKind.ScaledBox)]
    [InlineData(FloorKind.RotatedBox)]
    [InlineData(FloorKind.ConvexPolygon)]
    [InlineData(FloorKind.NotchedPolygon)]
    [InlineData(FloorKind.Cup)]
    [InlineData(FloorKind.TwelveSided)]
    [InlineData(FloorKind.OpenEdge)]
    [InlineData(FloorKind.EdgeLoop)]
    [InlineData(FloorKind.Circle)]
    public void StaticColliderWithoutRigidbodyBlocksAFallingBall(FloorKind kind)
    {
        using var t = TestHost.Empty();
        var floor = Floor(kind);
        var ball = Build.Ball("ball", new Vector2(0, 3), radius: 0.5f);
        if (floor is PolygonCollider2D poly)
        {
            // The convex parts cover the outline exactly, each within Aether's vertex limit.
            float parts = 0;
            foreach (var f in poly.fixtures)
            {
                var shape = Assert.IsType<nkast.Aether.Physics2D.Collision.Shapes.PolygonShape>(f.Shape);
                Assert.InRange(shape.Vertices.Count, 3, 8);
                parts += shape.Vertices.GetArea();
            }
            // A gap between the parts would make the sum too small and an overlap too large.
            Assert.Equal(Area(poly.points), parts, 1e-3f);
        }

        // The drop of 2.5 takes about 0.7 seconds; the rest is time to settle with the centre one
        // radius above the floor.
        t.Host.RunSeconds(3f);

        Assert.Equal(0.5f, ball.Pos().Y, 0.05f);
        Assert.Equal(0f, ball.Pos().X, 0.01f);
    }

    /// <summary>
    /// Area of a simple polygon by the shoelace formula. The index wraps round to close the
    /// outline, and the absolute value makes the winding direction irrelevant. The convex floor
    /// gives 8; the notched one loses a triangle 0.4 wide and 0.7 high and gives 7.86.
    /// </summary>
    private static float Area(List<Vector2> pts)
    {
        float a = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) / 2;
    }

    [Theory]
    [InlineData(FloorKind.Box)]
    [InlineData(FloorKind.NotchedPolygon)]
    [InlineData(FloorKind.EdgeLoop)]
    public void RestingContactEntersOnceAndExitsOnce(FloorKind kind)
    {
        using var t = TestHost.Empty();
        var floor = Floor(kind);
        var floorLog = floor.GameObject.AddComponent<ContactRecorder>();
        var ball = Build.Ball("ball", new Vector2(0, 1));
        var ballLog = ball.AddComponent<ContactRecorder>();
        // Makes sure that the case tests what it should: the ball may touch several fixtures of
        // one collider, and these must still add up to one enter and one exit.
        if (kind == FloorKind.NotchedPolygon) Assert.True(floor.fixtures.Count > 1);

        t.Host.RunSeconds(2f);
        Assert.Equal(new[] { "enter floor" }, ballLog.Log);
        Assert.Equal(new[] { "enter ball" }, floorLog.Log);
        // Each side's normal points into itself; the ball saw the floor coming up at it.
        Assert.Equal(1f, ballLog.EnterNormal.Y, 0.01f);
        Assert.Equal(-1f, floorLog.EnterNormal.Y, 0.01f);
        // The ball falls 0.5 and lands at about 3 per second. The value is positive because it is
        // the other side's velocity as seen from the ball.
        Assert.True(ballLog.EnterRelativeVelocity.Y > 1f);

        // Takes the floor away by its transform, without disabling or destroying it; the end of
        // the contact has to reach both recorders.
        floor.Transform.Position = new Vector3(50, 0, 0);
        t.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "enter floor", "exit floor" }, ballLog.Log);
        Assert.Equal(new[] { "enter ball", "exit ball" }, floorLog.Log);
    }

    public static TheoryData<bool, int> Reenables => new()
    {
        // A portal's trigger off for 0.12 s while the ball is still inside.
        { true, 7 },
        { true, 0 },
        // A solid the ball rests on, switched off and on within one frame.
        { false, 0 },
    };

    [Theory]
    [MemberData(nameof(Reenables))]
    public void ColliderReenabledWhileOverlappingBeginsANewContact(bool trigger, int framesOff)
    {
        using var t = TestHost.Empty();
        // The trigger is centred on a ball without gravity, so they overlap from the start. The
        // solid box has its top at 0, where a ball of radius 0.5 already rests.
        var portal = Build.Box("portal", new Vector2(0, trigger ? 0 : -0.5f), new Vector2(2, 1), trigger);
        var ball = Build.Ball("ball", new Vector2(0, trigger ? 0 : 0.5f), gravityScale: trigger ? 0f : 1f);
        var log = ball.AddComponent<ContactRecorder>();
        string enter = trigger ? "tenter portal" : "enter portal", exit = trigger ? "texit portal" : "exit portal";

        // Long enough for the ball to fall asleep: a sleeping body must still meet the collider again.
        t.Host.RunSeconds(1.5f);
        Assert.False(ball.GetComponent<Rigidbody2D>()!.link!.Body.Awake);
        Assert.Equal(1, log.Count(enter));

        portal.Enabled = false;
        // Seven frames are about 0.117 seconds. Zero frames run no step at all, so the collider
        // goes off and on between two steps and the exit must be reported all the same.
        t.Host.RunFrames(framesOff);
        portal.Enabled = true;
        t.Host.RunFrames(2);

        Assert.Equal(2, log.Count(enter));
        Assert.Equal(1, log.Count(exit));
        // Leaves out the "tstay" entries that a trigger adds in between, so both kinds are held to
        // the same order.
        var order = log.Log.Where(e => e == enter || e == exit).ToList();
        Assert.Equal(new[] { enter, exit, enter }, order);
    }

    [Fact]
    public void TriggerEntersStaysEveryStepAndExits()
    {
        using var t = TestHost.Empty();
        var zone = Build.Box("zone", Vector2.Zero, new Vector2(1, 4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactRecorder>();
        // The collider sits on a child: the rigidbody's object hears about it as well as the child.
        var ball = new GameObject("ball");
        ball.Transform.LocalPosition = new Vector3(-3, 0, 0);
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.velocity = new Vector2(6, 0);
        var shell = new GameObject("shell");
        shell.Transform.SetParent(ball.Transform);
        shell.AddComponent<CircleCollider2D>().radius = 0.25f;
        var ballLog = ball.AddComponent<ContactRecorder>();
        var shellLog = shell.AddComponent<ContactRecorder>();

        // From -3 at 0.1 per step the ball needs some 23 steps to reach the zone, well inside the
        // 60 allowed. It stops at the first entry, so the log can be checked step by step.
        Assert.True(t.Host.RunUntil(() => ballLog.Log.Count > 0, 60));
        // No stay in the step that entered; one in every step after it.
        Assert.Equal(new[] { "tenter zone" }, ballLog.Log);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "tenter zone", "tstay zone" }, ballLog.Log);
        t.Host.RunSeconds(1.5f);

        // Inside while |x| < 0.75: 1.5 m at 6 m/s is 15 steps.
        Assert.Equal("texit zone", ballLog.Log[^1]);
        Assert.All(ballLog.Log.Skip(1).SkipLast(1), e => Assert.Equal("tstay zone", e));
        // The enter and the exit are taken off the count, which leaves the stays; the range allows
        // for a step or so at either border.
        Assert.InRange(ballLog.Log.Count - 2, 13, 16);
        Assert.Equal(ballLog.Log, shellLog.Log);
        // The zone hears of the contact once per step, under the name of the child that holds the
        // collider, though two objects on the other side are told.
        Assert.Equal(ballLog.Log.Count, zoneLog.Log.Count);
        Assert.Equal("tenter shell", zoneLog.Log[0]);
        Assert.Equal("texit shell", zoneLog.Log[^1]);
        Assert.True(ball.Pos().X > 3f, "a trigger must not block");
    }

    /// <summary>Does what a game does on contact: kills the other side, spawns a body and pushes it, toggles physics.</summary>
    public sealed class Reactor : Component
    {
        public GameObject? Spawned;

        protected internal override void OnCollisionEnter2D(Collision2D collision) => React(collision.collider);
        protected internal override void OnTriggerEnter2D(Collider2D other) => React(other);

        /// <summary>
        /// Runs while contacts are being reported, in an order that matters little to a game but
        /// much to physics: the other side goes first, then the body this callback belongs to
        /// changes type and is switched off and on, a new body appears and is pushed, and last the
        /// touching circle changes its shape.
        /// </summary>
        private void React(Collider2D other)
        {
            other.Enabled = false;
            Destroy(other.GameObject);
            var rb = GetComponent<Rigidbody2D>()!;
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.simulated = false;
            rb.simulated = true;
            // Far from the ball and without gravity, so nothing but the impulse can move it and
            // its velocity can be checked exactly.
            Spawned = Build.Ball("spawned", new Vector2(20, 0), gravityScale: 0f);
            Spawned.GetComponent<Rigidbody2D>()!.AddForce(new Vector2(0, 2), ForceMode2D.Impulse);
            GetComponent<CircleCollider2D>()!.radius = 1f;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContactCallbacksMayDestroyAndCreateObjects(bool trigger)
    {
        using var t = TestHost.Empty();
        var target = Build.Box("target", new Vector2(0, -1), new Vector2(4, 1), trigger);
        var ball = Build.Ball("ball", new Vector2(0, 0.5f));
        var reactor = ball.AddComponent<Reactor>();

        t.Host.RunSeconds(1f);

        Assert.NotNull(reactor.Spawned);
        Assert.False(target.IsAlive);
        var spawned = reactor.Spawned.GetComponent<Rigidbody2D>()!;
        Assert.Equal(2f, spawned.velocity.Y, 4);
        // The ball meets the target after a fall of 0.5, about 0.32 seconds in. That leaves the
        // spawned body some 0.68 seconds at speed 2, or about 1.3 of way, if it really joined the
        // simulation.
        Assert.True(reactor.Spawned.Pos().Y > 0.5f);
        Assert.Equal(RigidbodyType2D.Kinematic, ball.GetComponent<Rigidbody2D>()!.bodyType);
    }

    [Fact]
    public void ShapeEditsOnATouchingColliderDoNotRestartTheContact()
    {
        using var t = TestHost.Empty();
        var floor = Build.Box("floor", new Vector2(0, -0.5f), new Vector2(8, 1));
        var ball = Build.Ball("ball", new Vector2(0, 0.5f));
        var log = ball.AddComponent<ContactRecorder>();
        t.Host.RunSeconds(0.5f);

        floor.size = new Vector2(9, 1);
        // The radius doubles to 1 while the ball sits at 0.5, so it is pushed up out of the floor
        // and comes to rest at y = 1. Neither change of shape may log an exit or a second enter.
        ball.Transform.LocalScale = new Vector3(2, 2, 1);
        t.Host.RunSeconds(1f);
        Assert.Equal(new[] { "enter floor" }, log.Log);
        Assert.Equal(1f, ball.Pos().Y, 0.05f);

        // Shrunk away from the ball: that is a real end, reported once the new shape has been stepped.
        floor.size = new Vector2(0.2f, 0.2f);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "enter floor", "exit floor" }, log.Log);
    }
}
