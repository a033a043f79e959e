/*
 * Checks the level mechanisms one at a time, mostly in an empty host where the test builds the few
 * objects it needs. Body makes something that moves or falls, Area makes a round trigger carrying
 * the component under test, and the tests then place objects by their transforms and step frames
 * so that physics can report contacts. The falling enemy needs a real level, since its delay hangs
 * on the ball being created. The floor switch is loaded from scene text, because its stored calls
 * are what is tested. Objects land in the current host's active scene, so a host must exist before
 * either helper is called.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

public class MechanismTests
{
    /// <summary>
    /// First throws when the active scene has no root of that name, so a misspelt name fails here
    /// and not as a null later.
    /// </summary>
    private static GameObject Root(string name) => SceneManager.ActiveScene!.Roots.First(r => r.Name == name);

    /// <summary>
    /// Gravity is off unless asked for, so a dynamic body stays where the test puts it and any
    /// movement comes from the mechanism. Its circle of radius 0.4 counts when working out where
    /// contact begins.
    /// </summary>
    private static GameObject Body(string name, Vector2 at, RigidbodyType2D type, string tag = "Untagged", float gravity = 0f)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.LocalPosition = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.gravityScale = gravity;
        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        return go;
    }

    /// <summary>
    /// The component is added after the trigger collider is set up, so it finds a finished collider
    /// on its object. No rigidbody is added; tests that need one add it themselves.
    /// </summary>
    private static GameObject Area<T>(Vector2 at, float radius) where T : Component, new()
    {
        var go = new GameObject("area");
        go.Transform.LocalPosition = new Vector3(at, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = true;
        go.AddComponent<T>();
        return go;
    }

    /// <summary>
    /// The sizes follow G * m1 * m2 / d²: 2 * 3 * 1.5 = 9 at distance 1, 9 / 4 = 2.25 at 2 and 9 /
    /// 16 = 0.5625 at 4.
    /// </summary>
    public static TheoryData<float, float> PullDistances => new()
    {
        // distance, expected size of the pull for G 2 and masses 3 and 1.5
        { 1f, 9f },
        { 2f, 2.25f },
        { 4f, 0.5625f },
    };

    [Theory]
    [MemberData(nameof(PullDistances))]
    public void TheAttractorPullFallsWithTheSquareOfTheDistance(float distance, float expected)
    {
        var a = new Attractor { G = 2f };
        // The centre comes first and the ball second, to its right, so a pull on the ball towards
        // the centre has a negative X.
        var f = a.Pull(new Vector2(1, 1), 3f, new Vector2(1 + distance, 1), 1.5f);
        Assert.Equal(expected, f.Length(), 4);
        Assert.True(f.X < 0 && MathF.Abs(f.Y) < 1e-6f, "the pull points from the ball to the centre");
        // With both at one point the distance is zero and there is no direction; the result must
        // be a zero vector, not NaN or infinity.
        Assert.Equal(Vector2.Zero, a.Pull(new Vector2(1, 1), 3f, new Vector2(1, 1), 1.5f));
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(5f, false)]
    public void TheAttractorPullsOnlyTheBallInsideItsArea(float distance, bool pulled)
    {
        using var t = TestHost.Empty();
        var well = Area<Attractor>(Vector2.Zero, 3f);
        var wellBody = well.AddComponent<Rigidbody2D>();
        wellBody.bodyType = RigidbodyType2D.Kinematic;
        wellBody.mass = 10f;
        well.GetComponent<Attractor>()!.G = 1f;
        // With its radius of 0.4 the ball at 2 lies wholly inside the area of radius 3, while at 5
        // its near edge is at 4.6, well outside. No gravity acts, so the outer ball must keep a
        // velocity of exactly zero.
        var ball = Body("ball", new Vector2(distance, 0), RigidbodyType2D.Dynamic, Tags.Player);
        t.Host.RunFrames(30);
        var v = ball.GetComponent<Rigidbody2D>()!.velocity;
        if (pulled) Assert.True(v.X < -0.3f, $"pulled towards the centre, velocity {v}");
        else Assert.Equal(Vector2.Zero, v);
    }

    public enum Entrant { Ball, UntaggedBody, KinematicArm }

    [Theory]
    [InlineData(Entrant.Ball)]
    [InlineData(Entrant.UntaggedBody)]
    [InlineData(Entrant.KinematicArm)]
    public void ALeverIsFlippedOnceByWhateverEntersFirst(Entrant entrant)
    {
        using var t = TestHost.Empty();
        var door = new GameObject("door");
        door.AddComponent<BoxCollider2D>();
        // Six units up, the door's collider is clear of the mover, which travels along Y = 0.
        door.Transform.LocalPosition = new Vector3(0, 6, 0);
        var leverGo = Area<Palanca>(Vector2.Zero, 0.5f);
        var sr = leverGo.AddComponent<SpriteRenderer>();
        sr.color = new Color(1, 0, 0, 1);
        var lever = leverGo.GetComponent<Palanca>()!;
        lever.puerta = door;
        lever.activeColor = new Color(0, 0, 1, 1);
        var type = entrant == Entrant.KinematicArm ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
        var mover = Body("mover", new Vector2(-3, 0), type, entrant == Entrant.Ball ? Tags.Player : "Untagged");
        t.Host.RunFrames(2);
        Assert.False(lever.activated);

        // The circles of radius 0.5 and 0.4 touch at a distance of 0.9, so starting from -3 the
        // lever should flip after about 21 steps of 0.1. The cap of 120 ends the loop if it
        // doesn't.
        for (int i = 0; i < 120 && !lever.activated; i++)
        {
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            t.Host.RunFrames(1);
        }
        Assert.True(lever.activated);
        // The door's removal is checked a frame after the flip, so it need not be gone within the
        // same frame.
        t.Host.RunFrames(1);
        Assert.False(EngineObject.Alive(door));
        // The lever ends up green although activeColor was set to blue, so this check ties the
        // result to a fixed colour and not to that field.
        Assert.Equal(new Color(0, 1, 0, 1), sr.color);
        Assert.Equal(0.6f, leverGo.Transform.LocalScale.Y, 4);

        // Out and in again: nothing more happens.
        mover.Transform.Position = new Vector3(-3, 0, 0);
        t.Host.RunFrames(3);
        mover.Transform.Position = new Vector3(0, 0, 0);
        t.Host.RunFrames(3);
        Assert.Equal(0.6f, leverGo.Transform.LocalScale.Y, 4);
    }

    /// <summary>
    /// A pair reports when at least one side has a kinematic or dynamic body. A lone collider
    /// counts as static, so against a static body neither side is one the engine moves and nothing
    /// is reported.
    /// </summary>
    public static TheoryData<RigidbodyType2D?, RigidbodyType2D, bool> StillPairs => new()
    {
        // trigger's body (null: a lone collider), the other body, whether the pair reports
        { null, RigidbodyType2D.Kinematic, true },
        { RigidbodyType2D.Kinematic, RigidbodyType2D.Kinematic, true },
        { RigidbodyType2D.Kinematic, RigidbodyType2D.Static, true },
        { null, RigidbodyType2D.Dynamic, true },
        { null, RigidbodyType2D.Static, false },
    };

    [Theory]
    [MemberData(nameof(StillPairs))]
    public void TriggerAreasSeeBodiesTheEngineMoves(RigidbodyType2D? areaType, RigidbodyType2D otherType, bool reports)
    {
        using var t = TestHost.Empty();
        var area = Area<Counter>(Vector2.Zero, 0.5f);
        if (areaType != null) area.AddComponent<Rigidbody2D>().bodyType = areaType.Value;
        var other = Body("other", new Vector2(-3, 0), otherType);
        t.Host.RunFrames(2);
        // The body is put in place through its transform, without velocity, so the engine has to
        // notice the overlap from the new position alone.
        other.Transform.Position = Vector3.Zero;
        t.Host.RunFrames(3);
        other.Transform.Position = new Vector3(-3, 0, 0);
        t.Host.RunFrames(3);
        var c = area.GetComponent<Counter>()!;
        // One enter and one exit are expected although the overlap lasts several frames; the
        // frames between count as stays.
        Assert.Equal(reports ? (1, 1) : (0, 0), (c.enters, c.exits));
        if (reports) Assert.True(c.stays >= 1);
    }

    /// <summary>
    /// Turning with derecha set lowers the angle, which is clockwise, so a second at 90 degrees per
    /// second gives -90.
    /// </summary>
    [Theory]
    [InlineData(true, -90f)]
    [InlineData(false, 90f)]
    public void ARotatorTurnsAQuarterTurnPerSecondAtNinety(bool derecha, float expected)
    {
        // The turn must be the same whether the arm has a kinematic body or just a transform.
        foreach (bool withBody in new[] { false, true })
        {
            using var t = TestHost.Empty();
            var go = new GameObject("arm");
            if (withBody) go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            var r = go.AddComponent<Rotador>();
            r.velocity = 90;
            r.derecha = derecha;
            // One frame passes before the start angle is read, so start-up is not part of the
            // measured second.
            t.Host.RunFrames(1);
            float start = go.Transform.Rotation;
            t.Host.RunSeconds(1f);
            // Compared in whole degrees. A frame at 60 a second turns the arm by 1.5 degrees, so
            // one frame too many or too few would still fail.
            Assert.Equal(expected, go.Transform.Rotation - start, 0);
        }
    }

    [Fact]
    public void TheHookKeepsItsAnchorAndItsWeightSwingsOnARealJoint()
    {
        using var t = TestHost.Empty();
        var hook = new GameObject("hook");
        hook.Transform.LocalPosition = new Vector3(0, 3, 0);
        hook.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Static;
        var line = hook.AddComponent<LineRenderer>();
        var gancho = hook.AddComponent<Gancho>();
        var weight = Body("weight", new Vector2(2, 3), RigidbodyType2D.Dynamic, gravity: 1f);
        // Keeping the world position leaves the weight at (2, 3), level with the hook and 2 units
        // from it; that distance is the length the joint must hold.
        weight.Transform.SetParent(hook.Transform, worldPositionStays: true);
        weight.AddComponent<HingeJoint2D>().connectedBody = hook.GetComponent<Rigidbody2D>();
        gancho.child = weight.Transform;
        t.Host.RunFrames(2);
        Assert.True(weight.GetComponent<HingeJoint2D>()!.connected);

        float minX = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            t.Host.RunFrames(1);
            var p = weight.Transform.Position2D;
            minX = MathF.Min(minX, p.X);
            // The joint may give by 0.1 around the length of 2; a free fall would soon leave this
            // range.
            Assert.InRange(Vector2.Distance(p, new Vector2(0, 3)), 1.9f, 2.1f);
            // The line's far end must match the weight exactly in the same frame, so it has to be
            // updated after the weight has moved.
            Assert.Equal(p, new Vector2(line.positions[1].X, line.positions[1].Y));
        }
        // The weight starts at X = 2, so a negative X means that it has passed below the hook.
        Assert.True(minX < 0f, "it swung through the bottom to the other side");
        hook.Transform.Position = new Vector3(0, 3.5f, 0);
        t.Host.RunFrames(1);
        // The hook has moved up by 0.5 but the line still begins at the old place: the anchor is
        // taken once and doesn't follow the transform.
        Assert.Equal(new Vector3(0, 3, 0), line.positions[0]);
    }

    [Fact]
    public void AFallingEnemyDropsItsDelayAfterTheBallIsCreatedAndNotWhileTimeIsFrozen()
    {
        using var t = TestHost.Game();
        t.Host.LoadScene("level-1");
        // The enemy starts kinematic, so its gravity scale has no effect until EnemyFall makes the
        // body dynamic.
        var enemy = Body("falling", new Vector2(-6, 4), RigidbodyType2D.Kinematic, Tags.Enemy, gravity: 1f);
        var fall = enemy.AddComponent<EnemyFall>();
        fall.cooldwon = 2f;
        var rb = enemy.GetComponent<Rigidbody2D>()!;
        // Longer than the delay of 2 s, to show that time before the ball exists doesn't count.
        t.Host.RunSeconds(3f);
        Assert.Equal(RigidbodyType2D.Kinematic, rb.bodyType);

        CanvasController.instance!.CreateBallClick();
        t.Host.RunSeconds(1.9f);
        Assert.Equal(RigidbodyType2D.Kinematic, rb.bodyType);
        // If frozen time counted, the delay would stand at 3.9 s here and the enemy would have
        // dropped.
        Time.timeScale = 0f;
        t.Host.RunSeconds(2f);
        Assert.Equal(RigidbodyType2D.Kinematic, rb.bodyType);
        Time.timeScale = 1f;
        // 1.9 s before the freeze and 0.2 s after it make 2.1 s, just past the delay.
        t.Host.RunSeconds(0.2f);
        Assert.Equal(RigidbodyType2D.Dynamic, rb.bodyType);
        t.Host.RunSeconds(0.5f);
        Assert.True(enemy.Transform.Position.Y < 3.5f, "it falls under gravity");
    }

    [Theory]
    [InlineData(Tags.Player)]
    [InlineData("Untagged")]
    public void TheHiddenTextShowsWhileAnythingIsInItsArea(string tag)
    {
        using var t = TestHost.Empty();
        var egg = Area<easterEgg>(Vector2.Zero, 1f);
        var text = egg.AddComponent<SpriteRenderer>();
        var visitor = Body("visitor", new Vector2(-4, 0), RigidbodyType2D.Dynamic, tag);
        t.Host.RunFrames(2);
        // The sprite is added enabled by the test, so it is the component that must hide it at the
        // start.
        Assert.False(text.Enabled);
        visitor.Transform.Position = Vector3.Zero;
        t.Host.RunFrames(2);
        Assert.True(text.Enabled);
        visitor.Transform.Position = new Vector3(4, 0, 0);
        t.Host.RunFrames(2);
        Assert.False(text.Enabled);
    }

    [Fact]
    public void AFloorSwitchRunsItsStoredCallsWithTheirArguments()
    {
        // The Switch carries both the button and the ball sensor, so the "." in PulsadorBola has
        // to lead back to its own object. The first stored call passes the number 0 and the second
        // has no argument, which covers both forms.
        const string scene = """
        {"objects": [
          {"name": "Arm", "components": [{"type": "Rotador", "velocity": 90}]},
          {"name": "Door", "position": [0, 5], "components": [
            {"type": "Rigidbody2D", "bodyType": "Kinematic"}, {"type": "BoxCollider2D"},
            {"type": "SlidingDoor", "openOffset": [0, 2], "speed": 20}]},
          {"name": "Switch", "components": [
            {"type": "CircleCollider2D", "radius": 0.5, "isTrigger": true},
            {"type": "ButtonController", "evento": {"calls": [
              {"target": "Arm", "component": "Rotador", "method": "SetVelocity", "argument": 0},
              {"target": "Door", "component": "SlidingDoor", "method": "Open"}]}},
            {"type": "PulsadorBola", "button": "."}]}
        ]}
        """;
        using var t = TestHost.Empty(null, ("scenes/s.json", scene));
        t.Host.LoadScene("s");
        var ball = Body("ball", new Vector2(-3, 0), RigidbodyType2D.Dynamic, Tags.Player);
        t.Host.RunFrames(2);
        var arm = Root("Arm");
        // The arm must be turning beforehand, or its standing still later would prove nothing.
        Assert.NotEqual(0f, arm.Transform.Rotation);
        ball.Transform.Position = Vector3.Zero;
        t.Host.RunFrames(2);
        // Taken once the switch has acted; SetVelocity with 0 must then hold the angle for the
        // next 30 frames.
        float turned = arm.Transform.Rotation;
        t.Host.RunFrames(30);
        Assert.Equal(turned, arm.Transform.Rotation);
        // The door goes from Y = 5 by its offset of 2 to 7. At speed 20 that takes 0.1 s, or 6
        // frames, well within the 30 that have run.
        Assert.Equal(7f, Root("Door").Transform.Position.Y, 2);
    }
}
