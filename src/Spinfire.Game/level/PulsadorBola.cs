namespace Spinfire.Game.Level;

/// <summary>A floor switch that activates its button the first time the ball rolls onto it.</summary>
public sealed class PulsadorBola : Component
{
    public ButtonController? button;
    public SpriteRenderer? sr;
    public Color pressedColor = new(0.3f, 1f, 0.6f, 1f);
    public AudioClip? clip;
    public bool pressed;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (pressed || other.Tag != Tags.Player) return;
        pressed = true;
        if (sr != null) sr.color = pressedColor;
        Sfx.Play(GetComponent<AudioSource>(), clip);
        button?.Activate();
    }
}
