using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Spinfire.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }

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

/// <summary>Base of all 2D colliders. A collider without a body on its object or a parent is static.</summary>
public abstract class Collider2D : Component
{
    internal PhysicsBody? link;
    internal readonly List<Fixture> fixtures = new(1);
    internal bool registered;
    internal int id;

    private bool isTrigger_;
    private float friction_ = 0.4f;
    private float bounciness_;
    private float density_ = 1f;
    private Vector2 offset_;

    public bool isTrigger
    {
        get => isTrigger_;
        set
        {
            if (isTrigger_ == value) return;
            isTrigger_ = value;
            // A solid contact turning into a trigger one is a different pair: end it and start anew.
            ShapeChanged(keepContacts: false);
        }
    }

    public float friction
    {
        get => friction_;
        set
        {
            friction_ = value;
            foreach (var f in fixtures) f.Friction = value;
        }
    }

    public float bounciness
    {
        get => bounciness_;
        set
        {
            bounciness_ = value;
            foreach (var f in fixtures) f.Restitution = value;
        }
    }

    public float density
    {
        get => density_;
        set
        {
            if (density_ == value) return;
            density_ = value;
            ShapeChanged();
        }
    }

    public Vector2 offset
    {
        get => offset_;
        set
        {
            if (offset_ == value) return;
            offset_ = value;
            ShapeChanged();
        }
    }

    public Rigidbody2D? attachedRigidbody => link != null ? link.Rb : GameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>Rebuilds the fixtures after a shape setting changed; touching pairs carry on without a new enter.</summary>
    internal void ShapeChanged(bool keepContacts = true) => link?.System.RebuildCollider(this, keepContacts);

    /// <summary>Adds this collider's shapes, already in the body's space, to <paramref name="shapes"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<Shape> shapes);

    protected internal override void OnEnable() => Runtime.Current.Physics.RegisterCollider(this);
    protected internal override void OnDisable() => Runtime.Current.Physics.UnregisterCollider(this);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size_ = Vector2.One;

    public Vector2 size
    {
        get => size_;
        set
        {
            if (size_ == value) return;
            size_ = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes) => ColliderShapes.Box(frame, offset, size_, density, shapes);
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius_ = 0.5f;

    public float radius
    {
        get => radius_;
        set
        {
            if (radius_ == value) return;
            radius_ = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes) => ColliderShapes.Circle(frame, offset, radius_, density, shapes);
}

/// <summary>A closed polygon, convex or not (split into convex parts).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private List<Vector2> points_ = new();

    /// <summary>Assign a list to reshape the collider; editing the list in place takes effect on the next enable.</summary>
    public List<Vector2> points
    {
        get => points_;
        set
        {
            points_ = value ?? new List<Vector2>();
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes) => ColliderShapes.Polygon(frame, offset, points_, density, shapes);
}

/// <summary>A chain of segments; with <see cref="loop"/> the last point joins the first.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private List<Vector2> points_ = new();
    private bool loop_;

    /// <summary>Assign a list to reshape the collider; editing the list in place takes effect on the next enable.</summary>
    public List<Vector2> points
    {
        get => points_;
        set
        {
            points_ = value ?? new List<Vector2>();
            ShapeChanged();
        }
    }

    public bool loop
    {
        get => loop_;
        set
        {
            if (loop_ == value) return;
            loop_ = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes) => ColliderShapes.Chain(frame, offset, points_, loop_, shapes);
}

/// <summary>What a solid contact reports to each side.</summary>
/// <remarks>The engine reuses these objects for later contacts of the same pair; copy what you want to keep.</remarks>
public sealed class Collision2D
{
    /// <summary>The other side's collider.</summary>
    public Collider2D collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;
    public GameObject gameObject => collider.GameObject;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    /// <summary>The other side's velocity at the contact point minus this side's, as the contact began.</summary>
    public Vector2 relativeVelocity { get; internal set; }
    public Vector2 point { get; internal set; }
    /// <summary>Points from the other collider into this side's.</summary>
    public Vector2 normal { get; internal set; }
}
