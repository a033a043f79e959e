namespace Spinfire.Engine.Physics;

/// <summary>
/// A collider with a static body of its own that is switched off and on again (an electric beam, a gate) keeps
/// that body and its fixtures meanwhile, so each switch costs no new objects. Switched on, they go back in the
/// order a new body and new fixtures would, so the world steps exactly as if they had been made anew.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Takes the collider's fixtures off its static body, keeping them in its list; the caller takes the body out of the world.</summary>
    private static void Park(Collider2D c)
    {
        var link = c.link!;
        var b = link.Body;
        foreach (var f in c.fixtures)
        {
            if (f.IsSensor) link.Sensors--;
            link.System.RemoveFixture(b, f);
        }
        c.parked = link;
    }

    /// <summary>
    /// Puts a kept body and its fixtures back, as <see cref="CreateStatic"/> and <see cref="Attach"/> would build them;
    /// false, with nothing kept any more, when the collider now joins a rigidbody (not <paramref name="onStatic"/>)
    /// or its shapes would now come out differently.
    /// </summary>
    private bool Unpark(Collider2D c, bool onStatic)
    {
        var link = c.parked!;
        c.parked = null;
        var frame = FrameFor(c, link);
        if (!onStatic || c.builtStamp != c.shapeStamp || frame.ToBody != c.builtFrame.ToBody || frame.RadiusScale != c.builtFrame.RadiusScale)
        {
            c.fixtures.Clear();
            return false;
        }
        var t = c.Transform;
        var b = link.Body;
        b.Position = Conv.ToAether(t.Position2D);
        b.Rotation = t.Rotation * Conv.Deg2Rad;
        // A new body starts awake.
        b.Awake = true;
        world.Add(b);
        link.Version = t.Version;
        link.Scale = t.LossyScale;
        link.WasAwake = true;
        link.Moved = false;
        statics.Add(link);
        c.link = link;
        link.Colliders.Add(c);
        var fixtures = c.fixtures;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            b.Add(f);
            f.Tag = c;
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
            f.IsSensor = c.isTrigger;
            if (c.isTrigger) link.Sensors++;
            WakeOverlapping(f);
        }
        ApplyMass(link);
        return true;
    }
}
