/*
 * Gives the physics tests a component that logs contact callbacks in order of arrival, and short
 * builders for balls and static boxes. A test adds the recorder to either side of a contact and
 * compares its Log with the expected entries.
 */
using System.Numerics;

namespace Spinfire.Tests.Physics;

/// <summary>Writes every contact callback it gets as "hook other-name".</summary>
public sealed class ContactRecorder : Component
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Overwritten by each collision enter, so they describe the latest one; triggers leave them
    /// alone.
    /// </summary>
    public Vector2 EnterNormal, EnterRelativeVelocity;

    /// <summary>
    /// Compares the whole entry, so the other object's name has to be given too, as in "enter
    /// floor".
    /// </summary>
    public int Count(string entry) => Log.Count(e => e == entry);

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        Log.Add("enter " + collision.collider.GameObject.Name);
        EnterNormal = collision.normal;
        EnterRelativeVelocity = collision.relativeVelocity;
    }

    protected internal override void OnCollisionExit2D(Collision2D collision) => Log.Add("exit " + collision.collider.GameObject.Name);
    protected internal override void OnTriggerEnter2D(Collider2D other) => Log.Add("tenter " + other.GameObject.Name);
    protected internal override void OnTriggerStay2D(Collider2D other) => Log.Add("tstay " + other.GameObject.Name);
    protected internal override void OnTriggerExit2D(Collider2D other) => Log.Add("texit " + other.GameObject.Name);
}

internal static class Build
{
    public static GameObject Ball(string name, Vector2 at, float radius = 0.5f, float gravityScale = 1f, float z = 0f)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(at, z);
        // The rigidbody goes on before the circle, so the circle has a body to join from the
        // start.
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        go.AddComponent<CircleCollider2D>().radius = radius;
        return go;
    }

    /// <summary>A static box (no rigidbody) centred at <paramref name="at"/>.</summary>
    public static BoxCollider2D Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static Vector2 Pos(this GameObject go) => go.Transform.Position2D;
}
