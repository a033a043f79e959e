using SDL;
using static SDL.SDL3;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// Gamepads: the d-pad and left stick are the arrow keys; A, B, Y and Start are keys of their own, so keys the
/// player moves leave the pad as it was: A presses the focused button or pushes the ball, B is back (and pause
/// in a level), Start pauses, Y restarts.
/// </summary>
internal sealed unsafe class GamepadInput(Runtime runtime) : IDisposable
{
    // The stick counts as pushed past half way and as let go below a third, so it does not chatter.
    private const short PushAt = 16384, ReleaseAt = 10923;

    private readonly Dictionary<SDL_JoystickID, nint> open = new();
    private int stickX, stickY;
    private bool leftTrigger, rightTrigger;
    // The pad the player last pressed or moved: the one in use.
    private SDL_JoystickID? inUse;

    public void Added(SDL_JoystickID id)
    {
        if (open.ContainsKey(id)) return;
        var pad = SDL_OpenGamepad(id);
        if (pad == null) { Log.Warn($"cannot open gamepad {id}: {SDL_GetError()}"); return; }
        open[id] = (nint)pad;
        Log.Info($"gamepad connected: {SDL_GetGamepadName(pad)}");
    }

    /// <summary>Closes a pad that went away; true when it was the one in use.</summary>
    public bool Removed(SDL_JoystickID id)
    {
        if (!open.Remove(id, out var pad)) return false;
        SDL_CloseGamepad((SDL_Gamepad*)pad);
        if (inUse != id) return false;
        inUse = null;
        stickX = stickY = 0;
        // A held trigger must not stay held on a pad that went away.
        if (leftTrigger) Post(Key.PadLT, false);
        if (rightTrigger) Post(Key.PadRT, false);
        leftTrigger = rightTrigger = false;
        return true;
    }

    public static Key KeyFor(SDL_GamepadButton b) => b switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => Key.PadA,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => Key.PadB,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => Key.PadStart,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => Key.PadY,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => Key.PadX,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => Key.PadL,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => Key.PadR,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => Key.PadBack,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK => Key.PadRS,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.Right,
        _ => Key.None,
    };

    public void Button(SDL_JoystickID id, SDL_GamepadButton b, bool down)
    {
        inUse = id;
        var key = KeyFor(b);
        if (key == Key.None) return;
        Post(key, down);
        if (down) Used(id);
    }

    /// <summary>The pad's own labels for its bottom and right buttons: a Nintendo pad prints B at the bottom.</summary>
    private void Used(SDL_JoystickID id)
    {
        if (!open.TryGetValue(id, out var pad)) return;
        var p = (SDL_Gamepad*)pad;
        runtime.LastInput.SawGamepad(
            Label(SDL_GetGamepadButtonLabel(p, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH), LastInput.DefaultSouth),
            Label(SDL_GetGamepadButtonLabel(p, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST), LastInput.DefaultEast),
            Label(SDL_GetGamepadButtonLabel(p, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH), LastInput.DefaultNorth));
    }

    internal static string Label(SDL_GamepadButtonLabel l, string fallback) => l switch
    {
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_A => "A",
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_B => "B",
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_X => "X",
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_Y => "Y",
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CROSS => "CROSS",
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CIRCLE => "CIRCLE",
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_SQUARE => "SQUARE",
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_TRIANGLE => "TRIANGLE",
        _ => fallback,
    };

    public void Axis(SDL_JoystickID id, SDL_GamepadAxis axis, short value)
    {
        if (Math.Abs((int)value) >= PushAt) inUse = id;
        if (axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX) stickX = Stick(stickX, value, Key.Left, Key.Right);
        else if (axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY) stickY = Stick(stickY, value, Key.Up, Key.Down);
        else if (axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER) leftTrigger = Trigger(leftTrigger, value, KeyForTrigger(axis));
        else if (axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER) rightTrigger = Trigger(rightTrigger, value, KeyForTrigger(axis));
    }

    /// <summary>The key a trigger holds; None for the sticks.</summary>
    public static Key KeyForTrigger(SDL_GamepadAxis axis) => axis switch
    {
        SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER => Key.PadLT,
        SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER => Key.PadRT,
        _ => Key.None,
    };

    /// <summary>A trigger is a key held past half way and let go below a third, like the stick.</summary>
    internal bool Trigger(bool held, short value, Key key)
    {
        bool now = held ? value >= ReleaseAt : value >= PushAt;
        if (now == held) return held;
        Post(key, now);
        if (now)
            foreach (var id in open.Keys) { Used(id); break; }
        return now;
    }

    /// <summary>The stick's new side (-1, 0, 1) given its old side and value; crossing a threshold presses or lets go a key.</summary>
    internal int Stick(int side, short value, Key negative, Key positive)
    {
        int now = side;
        if (side == 0) now = value <= -PushAt ? -1 : value >= PushAt ? 1 : 0;
        else if (side < 0 && value > -ReleaseAt) now = value >= PushAt ? 1 : 0;
        else if (side > 0 && value < ReleaseAt) now = value <= -PushAt ? -1 : 0;
        if (now == side) return side;
        if (side != 0) Post(side < 0 ? negative : positive, false);
        if (now != 0)
        {
            Post(now < 0 ? negative : positive, true);
            foreach (var id in open.Keys) { Used(id); break; }
        }
        return now;
    }

    private void Post(Key key, bool down) => runtime.PostInput(new InputEvent(down ? InputEventType.KeyDown : InputEventType.KeyUp, Key: key));

    public void Dispose()
    {
        foreach (var pad in open.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        open.Clear();
    }
}
