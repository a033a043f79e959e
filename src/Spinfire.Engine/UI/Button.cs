namespace Spinfire.Engine.UI;

/// <summary>A button: click handlers run when a press that began on it is released on it.</summary>
public sealed class Button : Component
{
    public bool interactable { get; set; } = true;
    /// <summary>Reachable with the arrow keys and Tab.</summary>
    public bool navigable { get; set; } = true;
    /// <summary>The keys start on the button with the highest priority (reading order among equals).</summary>
    public int navigationPriority { get; set; }
    /// <summary>Left and Right change this button's value instead of moving the focus off it (a settings row).</summary>
    public bool takesSideKeys { get; set; }
    public GameEvent onClick { get; set; } = new();
    /// <summary>Graphic tinted by the button's state; its own when absent.</summary>
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.White;
    public Color pressedColor { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);
    /// <summary>Under the pointer or holding the keyboard focus; channels above 1 brighten (the result is capped at 1).</summary>
    public Color highlightedColor { get; set; } = new(1.25f, 1.25f, 1.25f, 1f);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    internal Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    protected internal override void OnEnable() => Runtime.Current.UI.AddButton(this);

    protected internal override void OnDisable()
    {
        Runtime.Current.UI.RemoveButton(this);
        var g = Target;
        if (g != null) g.tint = Color.White;
    }
}
