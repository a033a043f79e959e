/*
 * Moves the layer each frame by the ball's horizontal step since the last one, reversed and scaled
 * by velocity and frame time.
 */
using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>Slides a background layer sideways against the ball's horizontal movement.</summary>
public sealed class Parallax : Component
{
    public float velocity;
    public float lastPosX;

    protected override void Start()
    {
        if (PortalStart.instance != null && Alive(PortalStart.instance)) lastPosX = PortalStart.instance.Transform.Position.X;
    }

    protected override void Update()
    {
        var ball = BallController.instance;
        if (!Alive(ball)) return;
        float x = ball!.Transform.Position.X;
        // Ball from 2 to 3 gives -1: with a positive velocity the layer goes left.
        float dx = lastPosX - x;
        lastPosX = x;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + dx * velocity * Time.deltaTime, p.Y, p.Z);
    }
}
