using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Spinfire.Engine.Physics;

/// <summary>
/// Pins this object's rigidbody to the position of <see cref="connectedBody"/>, free to swing about it.
/// The pin is taken where the connected body stands when this object starts.
/// </summary>
public sealed class HingeJoint2D : Component
{
    public Rigidbody2D? connectedBody { get; set; }

    private RevoluteJoint? joint;

    /// <summary>True while the two bodies are held together in the physics world.</summary>
    public bool connected => joint?.World != null;

    protected internal override void Start()
    {
        var own = GetComponent<Rigidbody2D>()?.link;
        var other = connectedBody?.link;
        if (own == null || other == null)
        {
            Log.Warn($"HingeJoint2D on '{Name}': needs a live rigidbody here and a connected one; not joined");
            return;
        }
        var pivot = Conv.ToAether(connectedBody!.Transform.Position2D);
        joint = new RevoluteJoint(other.Body, own.Body, pivot, useWorldCoordinates: true) { CollideConnected = false };
        Runtime.Current.Physics.World.Add(joint);
    }

    protected internal override void OnDisable()
    {
        // Removing either body already took the joint with it.
        if (joint?.World != null) joint.World.Remove(joint);
        joint = null;
    }
}
