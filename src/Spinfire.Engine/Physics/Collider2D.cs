using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Spinfire.Engine.Physics;

/// <summary>Base of all 2D colliders. A collider without a body on its object or a parent is static.</summary>
public abstract class Collider2D : Component
{
    internal PhysicsBody? link;
    internal readonly List<Fixture> fixtures = new(1);
    internal bool registered;
    internal int id;
    /// <summary>Counts shape settings changes, so fixtures kept while switched off are known to still fit.</summary>
    internal int shapeStamp;
    /// <summary>The frame and stamp the fixtures were built with.</summary>
    internal ShapeFrame builtFrame;
    internal int builtStamp;
    /// <summary>This collider's own static body, kept with its fixtures (still in <see cref="fixtures"/>) while it is switched off.</summary>
    internal PhysicsBody? parked;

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
    internal void ShapeChanged(bool keepContacts = true)
    {
        shapeStamp++;
        link?.System.RebuildCollider(this, keepContacts);
    }

    /// <summary>
    /// Whether the shapes are made from settings alone, so those kept while it is off still fit when it is on
    /// again; a point list edited in place shows only in shapes built anew.
    /// </summary>
    internal virtual bool KeepsShapeWhileOff => true;

    /// <summary>Adds this collider's shapes, already in the body's space, to <paramref name="shapes"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<Shape> shapes);

    protected internal override void OnEnable() => Runtime.Current.Physics.RegisterCollider(this);
    protected internal override void OnDisable() => Runtime.Current.Physics.UnregisterCollider(this);
}
