using System.Numerics;

namespace Spinfire.Tests.Game;

/// <summary>The real ball template in a real level, placed in open air with gravity off unless a test wants it.</summary>
public sealed class BallFixture : IDisposable
{
    public TestHost T { get; }
    public BallController Ball { get; private set; } = null!;
    public Rigidbody2D Body => Ball.rb!;

    public BallFixture(MemoryPreferenceStore? prefs = null)
    {
        T = TestHost.Game(prefs);
        T.Host.LoadScene("level-1");
        T.Host.RunFrames(2);
    }

    /// <summary>A ball made by the start portal, then moved to open air and stilled.</summary>
    public BallController Launch(Vector2 at, float rotation = 0f, bool gravity = false)
    {
        CanvasController.instance!.CreateBallClick();
        Ball = BallController.instance!;
        T.Host.RunFrames(1);
        Place(at, rotation);
        if (!gravity) Body.gravityScale = 0f;
        return Ball;
    }

    public void Place(Vector2 at, float rotation)
    {
        Ball.Transform.Position = new Vector3(at, 0);
        Ball.Transform.Rotation = rotation;
        Body.velocity = Vector2.Zero;
        Body.angularVelocity = 0f;
    }

    public void Dispose() => T.Dispose();
}
