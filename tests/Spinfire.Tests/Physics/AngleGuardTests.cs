using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Xunit;

namespace Spinfire.Tests.Physics;

/// <summary>
/// How far past the guard's limit a body's angle can get inside one step, from Aether's own clamps, for every
/// shipped level with its ball launched: it must stay below the angle up to which the C libraries' sine and cosine
/// are known to agree.
/// </summary>
public class AngleGuardTests
{
    // Up to here the C libraries' sines and cosines of a float angle round alike (tools/Spinfire.TrigCheck).
    private const float AgreedRadians = 8192f;

    [Theory]
    [MemberData(nameof(RunRecordingTests.ShippedLevels), MemberType = typeof(RunRecordingTests))]
    public void OneStepTurnsNoBodyFromTheLimitPastWhereTheLibrariesAgree(string scene)
    {
        // The clamps the bound below is made of.
        Assert.True(Settings.MaxRotation <= MathF.PI / 2 + 1e-6f, $"Aether turns a body by up to {Settings.MaxRotation} per solve");
        Assert.Equal(8, Settings.MaxSubSteps);

        using var t = TestHost.Game(new MemoryPreferenceStore());
        t.Host.LoadScene(scene);
        t.Host.RunFrames(2);
        CanvasController.instance!.CreateBallClick();
        t.Host.RunFrames(3);
        var world = t.Runtime.Physics.World;
        long dynamicChildren = 0, allChildren = 0;
        foreach (var body in world.BodyList)
            foreach (var f in body.FixtureList)
            {
                if (f.IsSensor) continue;
                allChildren += f.Shape.ChildCount;
                if (body.BodyType != BodyType.Dynamic) continue;
                dynamicChildren += f.Shape.ChildCount;
                // A contact's normal runs through a circle's centre, so its position correction never turns the body.
                var circle = Assert.IsType<CircleShape>(f.Shape);
                Assert.Equal(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(circle.Position.X, circle.Position.Y));
                Assert.Equal(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(body.LocalCenter.X, body.LocalCenter.Y));
            }
        Assert.True(dynamicChildren > 0, "no dynamic body in the level");
        // Every contact that sub-steps has a dynamic side; each sub-steps at most MaxSubSteps + 1 times a step.
        long events = (Settings.MaxSubSteps + 1) * dynamicChildren * allChildren;
        double bound = Settings.MaxRotation * (1 + 2 * events);
        Assert.True(PhysicsSystem.AngleLimit + bound < AgreedRadians,
            $"{scene}: {dynamicChildren} dynamic and {allChildren} fixtures in all: one step may turn a body {bound:0} rad");
    }
}
