using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Physics;

public class TeleportTests
{
    public enum Mover { Ball, StaticBox, KinematicBox, BallUnderMovedParent }

    public static TheoryData<Mover> Movers => new() { Mover.Ball, Mover.StaticBox, Mover.KinematicBox, Mover.BallUnderMovedParent };

    private static GameObject Target(Mover mover)
    {
        if (mover != Mover.KinematicBox) return Build.Box("box", Vector2.Zero, new Vector2(2, 2)).GameObject;
        var go = Build.Box("box", Vector2.Zero, new Vector2(2, 2)).GameObject;
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        return go;
    }

    /// <summary>
    /// A transform moved by the game lands the body where it overlaps another, far from where it was: the contact is
    /// there in the very next step, as if the body had always stood there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Movers))]
    public void AMovedBodyTouchesInTheStepItLands(Mover mover)
    {
        using var t = TestHost.Empty();
        t.Runtime.Physics.Gravity = Vector2.Zero;
        var box = Target(mover);
        var parent = new GameObject("group");
        parent.Transform.LocalPosition = new Vector3(-3, 2, 0);
        var ball = Build.Ball("ball", new Vector2(10, 0), gravityScale: 0f);
        if (mover == Mover.BallUnderMovedParent) ball.Transform.SetParent(parent.Transform, worldPositionStays: true);
        var log = ball.AddComponent<ContactRecorder>();
        t.Host.RunFrames(3);
        Assert.Empty(log.Log);

        switch (mover)
        {
            case Mover.Ball: ball.Transform.Position = new Vector3(1.4f, 0, 0); break;
            case Mover.BallUnderMovedParent: parent.Transform.LocalPosition = new Vector3(-11.6f, 2, 0); break;
            default: box.Transform.Position = new Vector3(8.6f, 0, 0); break;
        }
        Assert.Equal(1.4f, ball.Pos().X - box.Pos().X, 1e-4f);
        t.Host.RunFrames(1);

        Assert.Equal(new[] { "enter box" }, log.Log);
    }

    /// <summary>The ball's spin turns it on the spot every step: its contact with what it rests against carries on.</summary>
    [Fact]
    public void ABallTurnedEveryStepKeepsItsContact()
    {
        using var t = TestHost.Empty();
        Build.Box("box", Vector2.Zero, new Vector2(20, 2));
        var ball = Build.Ball("ball", new Vector2(0, 1.5f));
        var log = ball.AddComponent<ContactRecorder>();
        t.Host.RunSeconds(1f);
        Assert.Equal(new[] { "enter box" }, log.Log);

        for (int i = 0; i < 120; i++)
        {
            ball.Transform.Rotate(3f);
            t.Host.RunFrames(1);
        }

        Assert.Equal(new[] { "enter box" }, log.Log);
        Assert.Equal(1.5f, ball.Pos().Y, 0.02f);
    }
}
