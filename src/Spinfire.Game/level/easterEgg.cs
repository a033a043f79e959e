namespace Spinfire.Game.Level;

/// <summary>A hidden text that shows only while something is inside its area.</summary>
public sealed class easterEgg : Component
{
    public SpriteRenderer? text;

    protected override void Start()
    {
        text ??= GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (text != null) text.Enabled = false;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (text != null) text.Enabled = true;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (text != null) text.Enabled = false;
    }
}
