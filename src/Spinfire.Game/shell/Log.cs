namespace Spinfire.Game.Shell;

/// <summary>An on-screen debug text: lines are appended to its label.</summary>
public sealed class Log : Component
{
    public static Log? instance;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    private Text? Label => GetComponent<Text>();

    public void Resetear()
    {
        if (Label is { } t) t.text = "";
    }

    public void setData(string data)
    {
        if (Label is { } t) t.text += data;
    }
}
