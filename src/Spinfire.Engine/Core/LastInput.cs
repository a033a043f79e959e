namespace Spinfire.Engine.Core;

/// <summary>
/// Which device the player used last, so a prompt can name the control in hand: a click, a key, or a pad's
/// button as that pad prints it. It only watches what is posted; nothing here changes what an event does.
/// </summary>
public sealed class LastInput
{
    public const string DefaultSouth = "A", DefaultEast = "B", DefaultNorth = "Y";

    public InputDevice Device { get; private set; } = InputDevice.Mouse;
    /// <summary>What the last pad prints on its bottom and right face buttons ("A" and "B" on most, "B" and "A" on Nintendo's).</summary>
    public string PadSouth { get; private set; } = DefaultSouth;
    public string PadEast { get; private set; } = DefaultEast;
    /// <summary>What it prints on its top face button ("Y" on most, "X" on Nintendo's).</summary>
    public string PadNorth { get; private set; } = DefaultNorth;
    /// <summary>Goes up whenever any of the above changes, so a prompt rebuilds its text only then.</summary>
    public int Version { get; private set; }

    /// <summary>A press names its device: the pointer's is the mouse, a pad button's the pad, any other key the keyboard.</summary>
    public void Saw(in InputEvent e)
    {
        if (e.Type == InputEventType.PointerDown) Set(InputDevice.Mouse);
        else if (e.Type == InputEventType.KeyDown) Set(e.Key is Key.PadA or Key.PadB or Key.PadY or Key.PadStart or Key.PadX or Key.PadL or Key.PadR or Key.PadBack or Key.PadLT or Key.PadRT or Key.PadRS ? InputDevice.Gamepad : InputDevice.Keyboard);
    }

    /// <summary>A pad was used (its d-pad and stick arrive as arrow keys, so the platform says so after posting them).</summary>
    public void SawGamepad(string south, string east, string north = DefaultNorth)
    {
        if (PadSouth != south || PadEast != east || PadNorth != north)
        {
            PadSouth = south;
            PadEast = east;
            PadNorth = north;
            Version++;
        }
        Set(InputDevice.Gamepad);
    }

    private void Set(InputDevice d)
    {
        if (Device == d) return;
        Device = d;
        Version++;
    }
}
