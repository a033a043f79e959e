/*
 * Moves a door by physics steps between two places; Open, Close and Toggle only set the flag
 * FixedUpdate reads, so it can turn back midway.
 */
using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>A door the engine slides: from where it stands to <see cref="openOffset"/> away and back.</summary>
public sealed class SlidingDoor : Component
{
    public Vector2 openOffset;
    public float speed = 4f;
    public bool open;

    private Rigidbody2D? rb;
    private Vector2 closedAt;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        // Both targets are measured from here, whatever open says at the start.
        closedAt = Transform.Position2D;
    }

    public void Open() => open = true;
    public void Close() => open = false;
    public void Toggle() => open = !open;

    protected override void FixedUpdate()
    {
        var target = open ? closedAt + openOffset : closedAt;
        var p = Transform.Position2D;
        var d = target - p;
        float len = d.Length();
        // Already there; this also keeps len from being zero in the division below.
        if (len < 1e-4f) return;
        float step = speed * Time.fixedDeltaTime;
        var next = len <= step ? target : p + d / len * step;
        if (rb != null) rb.MovePosition(next);
        else Transform.Position = new Vector3(next, Transform.Position.Z);
    }
}
