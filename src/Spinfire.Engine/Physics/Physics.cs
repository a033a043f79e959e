using System.Numerics;

namespace Spinfire.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }

/// <summary>A rigid body moved by the physics world. Angles are degrees, counter-clockwise.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;
    public float mass { get; set; } = 1f;
    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float gravityScale { get; set; } = 1f;
    /// <summary>Linear drag.</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool simulated { get; set; } = true;
    public bool freezeRotation { get; set; }
    /// <summary>Continuous collision for fast bodies.</summary>
    public bool continuous { get; set; }
    public Vector2 velocity { get; set; }
    /// <summary>Degrees per second.</summary>
    public float angularVelocity { get; set; }
    public Vector2 position => Transform.Position2D;
    public float rotation => Transform.Rotation;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) { }
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force) { }
    public void MovePosition(Vector2 p) { }
    public void MoveRotation(float degrees) { }
}

/// <summary>Base of all 2D colliders. A collider without a body on its object or a parent is static.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger { get; set; }
    public float friction { get; set; } = 0.4f;
    public float bounciness { get; set; }
    public float density { get; set; } = 1f;
    public Vector2 offset { get; set; }
    public Rigidbody2D? attachedRigidbody => GameObject.GetComponentInParent<Rigidbody2D>();
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;
}

/// <summary>A closed polygon, convex or not (split into convex parts).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public List<Vector2> points { get; set; } = new();
}

/// <summary>A chain of segments; with <see cref="loop"/> the last point joins the first.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public List<Vector2> points { get; set; } = new();
    public bool loop { get; set; }
}

/// <summary>What a solid contact reports to each side.</summary>
public sealed class Collision2D
{
    /// <summary>The other side's collider.</summary>
    public Collider2D collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;
    public GameObject gameObject => collider.GameObject;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Vector2 relativeVelocity { get; internal set; }
    public Vector2 point { get; internal set; }
    public Vector2 normal { get; internal set; }
}

/// <summary>The physics world: pushes moved transforms to bodies, steps, pulls poses back and dispatches queued contacts.</summary>
public sealed class PhysicsSystem
{
    private readonly Runtime rt;
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal PhysicsSystem(Runtime rt) => this.rt = rt;

    internal void Step(float dt) { }
    internal void OnSceneUnloading(Scene scene) { }
}
