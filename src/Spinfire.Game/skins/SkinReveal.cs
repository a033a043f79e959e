namespace Spinfire.Game.Skins;

/// <summary>
/// The short reveal of a skin just won or bought: its picture springs up from small, overshoots and settles,
/// in real time so a frozen level does not hold it, after any sponsor clip that is still over the screen. Added to the picture when it plays.
/// </summary>
public sealed class SkinReveal : Component
{
    public const float Seconds = 0.7f;

    private float age = -1f;
    private System.Numerics.Vector3 rest = System.Numerics.Vector3.One;

    public bool Playing => age >= 0f;

    /// <summary>Plays the reveal on an object's picture (from the start, if it is already playing).</summary>
    public static void On(GameObject? picture)
    {
        if (picture == null) return;
        var r = picture.GetComponent<SkinReveal>() ?? picture.AddComponent<SkinReveal>();
        if (!r.Playing) r.rest = picture.Transform.LocalScale;
        r.age = 0f;
        r.Apply();
    }

    protected override void Update()
    {
        if (age < 0f) return;
        // A sponsor clip over the screen holds everything; the reveal waits to be seen.
        if (Runtime.Current.Audio.Held) return;
        age += Time.unscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = MathF.Min(1f, age / Seconds);
        // An eased spring: from a fifth of its size up past full and back to rest.
        float s = t >= 1f ? 1f : 1f - MathF.Cos(t * MathF.PI * 2.5f) * MathF.Exp(-t * 5f) * 0.8f;
        Transform.LocalScale = rest * s;
        if (t >= 1f) age = -1f;
    }
}
