namespace Spinfire.Engine.Core;

public enum InputEventType
{
    PointerDown, PointerUp, PointerMove, KeyDown, KeyUp,
    /// <summary>The window lost the keyboard focus.</summary>
    FocusLost,
    /// <summary>The gamepad last used was unplugged.</summary>
    PadLost,
}
