/*
 * Appends to or clears the text component that Start finds on its own object; while none is held,
 * both calls do nothing.
 */
namespace Spinfire.Game.Shell;

/// <summary>A second on-screen debug text, found at start.</summary>
public sealed class Logger : Component
{
    public static Logger? instance;
    public Text? text;

    protected override void Awake()
    {
        // A live holder keeps the slot; a later copy only fills it once that one is gone.
        if (!Alive(instance)) instance = this;
    }

    protected override void Start() => text = GetComponent<Text>();

    public void Set(string value)
    {
        if (text != null) text.text += value;
    }

    public void Delete()
    {
        if (text != null) text.text = "";
    }
}
