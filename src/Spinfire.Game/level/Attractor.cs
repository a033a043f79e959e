using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>A gravity well: pulls the ball with an inverse-square force while it is inside the area.</summary>
public sealed class Attractor : Component
{
    public float G;
    public Rigidbody2D? rb;
    public Rigidbody2D? playerRb;

    protected override void Start() => rb = GetComponent<Rigidbody2D>();

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (other.Tag == Tags.Player) playerRb = other.attachedRigidbody;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.Tag == Tags.Player) playerRb = null;
    }

    protected override void FixedUpdate()
    {
        if (rb == null || !Alive(playerRb)) return;
        playerRb!.AddForce(Pull(rb.position, rb.mass, playerRb.position, playerRb.mass), ForceMode2D.Force);
    }

    /// <summary>The force on a body at <paramref name="at"/>; zero at the centre itself.</summary>
    public Vector2 Pull(Vector2 centre, float centreMass, Vector2 at, float mass)
    {
        var d = centre - at;
        float len2 = d.LengthSquared();
        if (len2 == 0f) return Vector2.Zero;
        return d / MathF.Sqrt(len2) * (G * (centreMass * mass) / len2);
    }

    /// <summary>For stored calls: a switch can weaken or cut the pull.</summary>
    public void SetG(float g) => G = g;
}

/// <summary>One-shot sounds of the mechanisms, behind the sound switch.</summary>
internal static class Sfx
{
    public static void Play(AudioSource? source, AudioClip? clip)
    {
        if (clip == null || !EngineObject.Alive(source) || PrefKeys.Sound.Get() == 0) return;
        source!.PlayOneShot(clip);
    }
}
