/*
 * Start resets the lever, and the trigger callback then spends it once, with `activated` barring
 * later entries.
 */
using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>A lever: the first thing that enters its area flips it and removes its door.</summary>
public sealed class Palanca : Component
{
    public Color activeColor;
    public GameObject? puerta;
    public SpriteRenderer? sr;
    public bool activated;
    public AudioClip? clip;

    protected override void Start()
    {
        activated = false;
        // Replaces any colour set before Start.
        activeColor = new Color(0, 1, 0, 1);
        sr = GetComponent<SpriteRenderer>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // No tag check, so whatever collider enters first uses up the lever.
        if (activated) return;
        activated = true;
        if (sr != null) sr.color = activeColor;
        var s = Transform.LocalScale;
        // Subtracts a fixed amount, not a ratio: a height scale of 1 becomes 0.6.
        Transform.LocalScale = new Vector3(s.X, s.Y - 0.4f, s.Z);
        if (puerta != null) Destroy(puerta);
        Sfx.Play(GetComponent<AudioSource>(), clip);
    }
}
