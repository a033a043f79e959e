using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Spinfire.Engine.Physics;

/// <summary>A rigid body moved by the physics world. Angles are degrees, counter-clockwise.</summary>
/// <remarks>
/// The body exists while the component is enabled on an active object; setters reach it at once and
/// getters read it live. While there is no body the values are kept here and handed over on enable.
/// </remarks>
public sealed class Rigidbody2D : Component
{
    internal PhysicsBody? link;
    private RigidbodyType2D type = RigidbodyType2D.Dynamic;
    private float mass_ = 1f;
    private float gravityScale_ = 1f;
    private float drag_;
    private float angularDrag_ = 0.05f;
    private bool simulated_ = true;
    private bool freezeRotation_;
    private bool continuous_;
    private Vector2 velocity_;
    private float angularVelocity_;
    /// <summary>Impulses given to the live body, and how many physics steps had run when the last one came (measurements).</summary>
    internal int Impulses;
    internal long ImpulseAtStep;
    internal Vector2 pendingForce;
    internal float pendingTorque;
    internal bool hasMovePosition, hasMoveRotation;
    internal Vector2 movePosition;
    internal float moveRotation;

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            if (type == value) return;
            type = value;
            link?.System.OnBodyTypeChanged(link);
        }
    }

    /// <summary>The body's mass; the colliders' densities only shape how it is spread.</summary>
    public float mass
    {
        get => mass_;
        set
        {
            mass_ = MathF.Max(value, 0.0001f);
            if (link != null) PhysicsSystem.ApplyMass(link);
        }
    }

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float gravityScale
    {
        get => gravityScale_;
        set
        {
            gravityScale_ = value;
            if (link != null) link.Body.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>Linear drag.</summary>
    public float drag
    {
        get => drag_;
        set
        {
            drag_ = value;
            if (link != null) link.Body.LinearDamping = value;
        }
    }

    public float angularDrag
    {
        get => angularDrag_;
        set
        {
            angularDrag_ = value;
            if (link != null) link.Body.AngularDamping = value;
        }
    }

    /// <summary>False takes the body out of the simulation without losing it.</summary>
    public bool simulated
    {
        get => simulated_;
        set
        {
            if (simulated_ == value) return;
            simulated_ = value;
            if (link != null) PhysicsSystem.SetSimulated(link, value);
        }
    }

    public bool freezeRotation
    {
        get => freezeRotation_;
        set
        {
            freezeRotation_ = value;
            if (link == null) return;
            link.Body.FixedRotation = value;
            PhysicsSystem.ApplyMass(link);
        }
    }

    /// <summary>Continuous collision for fast bodies.</summary>
    public bool continuous
    {
        get => continuous_;
        set
        {
            continuous_ = value;
            if (link != null) link.Body.IsBullet = value;
        }
    }

    public Vector2 velocity
    {
        get => link != null ? Conv.ToNum(link.Body.LinearVelocity) : velocity_;
        set
        {
            velocity_ = value;
            if (link != null) link.Body.LinearVelocity = Conv.ToAether(value);
        }
    }

    /// <summary>Degrees per second.</summary>
    public float angularVelocity
    {
        get => link != null ? link.Body.AngularVelocity * Conv.Rad2Deg : angularVelocity_;
        set
        {
            angularVelocity_ = value;
            if (link != null) link.Body.AngularVelocity = value * Conv.Deg2Rad;
        }
    }

    public Vector2 position => Transform.Position2D;
    public float rotation => Transform.Rotation;

    /// <summary>Impulse changes the velocity now by force / mass; Force is applied over the next step.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (link != null)
        {
            var b = link.Body;
            if (mode == ForceMode2D.Impulse)
            {
                b.ApplyLinearImpulse(Conv.ToAether(force));
                Impulses++;
                ImpulseAtStep = link.System.StepsRun;
            }
            else b.ApplyForce(Conv.ToAether(force), b.WorldCenter);
            return;
        }
        if (type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) velocity_ += force / mass_;
        else pendingForce += force;
    }

    /// <summary>Torque in newton-metres (Impulse: newton-metre-seconds).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (link != null)
        {
            if (mode == ForceMode2D.Impulse) link.Body.ApplyAngularImpulse(torque);
            else link.Body.ApplyTorque(torque);
            return;
        }
        if (type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) pendingTorque += torque;
        // Without a body there is no inertia to turn an angular impulse into a spin; it is dropped.
    }

    /// <summary>Moves the body to <paramref name="p"/> during the next step, sweeping through what lies between.</summary>
    public void MovePosition(Vector2 p)
    {
        if (link == null || type == RigidbodyType2D.Static)
        {
            Transform.Position = new Vector3(p, Transform.Position.Z);
            return;
        }
        hasMovePosition = true;
        movePosition = p;
    }

    public void MoveRotation(float degrees)
    {
        if (link == null || type == RigidbodyType2D.Static)
        {
            Transform.Rotation = degrees;
            return;
        }
        hasMoveRotation = true;
        moveRotation = degrees;
    }

    protected internal override void OnEnable() => Runtime.Current.Physics.AddRigidbody(this);
    protected internal override void OnDisable() => Runtime.Current.Physics.RemoveRigidbody(this);

    /// <summary>Keeps the live values while the body goes away, so re-enabling resumes them.</summary>
    internal void CaptureState(Body b)
    {
        velocity_ = Conv.ToNum(b.LinearVelocity);
        angularVelocity_ = b.AngularVelocity * Conv.Rad2Deg;
    }

    internal Vector2 StoredVelocity => velocity_;
    internal float StoredAngularVelocity => angularVelocity_;
}
