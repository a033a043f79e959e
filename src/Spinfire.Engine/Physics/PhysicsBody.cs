using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NVec = System.Numerics.Vector2;

namespace Spinfire.Engine.Physics;

/// <summary>
/// One Aether body and the engine objects it stands for: a rigidbody and the colliders under it, or a
/// lone collider's own static body.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsSystem System;
    public readonly Body Body;
    public readonly Transform Transform;
    /// <summary>Null for a collider's own static body.</summary>
    public readonly Rigidbody2D? Rb;
    /// <summary>The collider that owns this static body, when there is no rigidbody.</summary>
    public readonly Collider2D? Owner;
    public readonly List<Collider2D> Colliders = new(1);
    /// <summary>Transform.Version as of the last push or pull.</summary>
    public int Version;
    /// <summary>Lossy scale the fixtures were built with.</summary>
    public System.Numerics.Vector3 Scale;
    public int Depth;
    /// <summary>Trigger fixtures on this body, so the sensing pass can pass over bodies without any.</summary>
    public int Sensors;
    public bool WasAwake = true;
    public bool Moved;
    public AVec SavedVelocity;
    public float SavedAngularVelocity;

    public PhysicsBody(PhysicsSystem system, Body body, Transform transform, Rigidbody2D? rb, Collider2D? owner)
    {
        System = system;
        Body = body;
        Transform = transform;
        Rb = rb;
        Owner = owner;
        body.Tag = this;
        for (var t = transform.Parent; t != null; t = t.Parent) Depth++;
    }
}

internal static class Conv
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static AVec ToAether(NVec v) => new(v.X, v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static NVec ToNum(AVec v) => new(v.X, v.Y);

    public static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
