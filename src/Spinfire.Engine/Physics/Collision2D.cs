using System.Numerics;

namespace Spinfire.Engine.Physics;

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
