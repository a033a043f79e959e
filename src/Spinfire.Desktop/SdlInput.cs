using SDL;
using static SDL.SDL3;

namespace Spinfire.Desktop;

/// <summary>
/// SDL's event queue into the game's: every press and release becomes one queued event with its time,
/// in the order SDL saw them, so presses shorter than a frame are never merged or lost. It only translates:
/// what an event means to the game (a push, a replay's key) is the game's to decide.
/// </summary>
internal sealed unsafe class SdlInput : IDisposable
{
    private readonly Runtime runtime;
    private readonly GamepadInput gamepads;
    private SDL_FingerID? primaryFinger;

    /// <summary>Maps a mouse position in window points to output pixels; identity when there is no renderer.</summary>
    public Func<float, float, (float, float)> WindowToPixels { get; set; } = static (x, y) => (x, y);
    public int OutputWidth { get; set; } = 1280;
    public int OutputHeight { get; set; } = 720;
    public int PointerPresses { get; private set; }

    public bool Quit { get; private set; }
    public bool DisplayChanged { get; set; }
    public bool FullscreenToggled { get; set; }
    /// <summary>The window was moved or resized.</summary>
    public bool WindowChanged { get; set; }
    /// <summary>The window manager put the window into full screen (true) or took it out (false).</summary>
    public bool? FullscreenReported { get; set; }
    private bool swallowReturnUp;

    public SdlInput(Runtime runtime)
    {
        this.runtime = runtime;
        gamepads = new GamepadInput(runtime);
    }

    public void Dispose() => gamepads.Dispose();

    /// <summary>Moves everything SDL has queued into the game's queue.</summary>
    public void Pump()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e)) Handle(e);
    }

    public void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                Quit = true;
                break;
            case SDL_EventType.SDL_EVENT_DROP_FILE:
                if (e.drop.data != null && System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)e.drop.data) is { Length: > 0 } dropped)
                    runtime.PostDroppedFile(dropped);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
                DisplayChanged = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                runtime.PostInput(new InputEvent(InputEventType.FocusLost, Time: EventTime(e.window.timestamp)));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOVED or SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                WindowChanged = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
                FullscreenReported = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                FullscreenReported = false;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                // Touches arrive again as finger events; SDL's mouse copies of them are dropped.
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != SDL_BUTTON_LEFT) break;
                Pointer(e.button.down ? InputEventType.PointerDown : InputEventType.PointerUp, WindowToPixels(e.button.x, e.button.y), e.button.timestamp);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL_TOUCH_MOUSEID) break;
                Pointer(InputEventType.PointerMove, WindowToPixels(e.motion.x, e.motion.y), e.motion.timestamp);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                // The first finger down is the pointer until it lifts; others are ignored.
                if (primaryFinger != null) break;
                primaryFinger = e.tfinger.fingerID;
                Pointer(InputEventType.PointerDown, FingerToPixels(e.tfinger), e.tfinger.timestamp);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (primaryFinger == e.tfinger.fingerID) Pointer(InputEventType.PointerMove, FingerToPixels(e.tfinger), e.tfinger.timestamp);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                if (primaryFinger != e.tfinger.fingerID) break;
                primaryFinger = null;
                Pointer(InputEventType.PointerUp, FingerToPixels(e.tfinger), e.tfinger.timestamp);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
                Keyboard(e.key);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                gamepads.Added(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (gamepads.Removed(e.gdevice.which)) runtime.PostInput(new InputEvent(InputEventType.PadLost, Time: EventTime(e.gdevice.timestamp)));
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                gamepads.Button(e.gbutton.which, (SDL_GamepadButton)e.gbutton.button, e.gbutton.down);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                gamepads.Axis(e.gaxis.which, (SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value);
                break;
        }
    }

    private void Keyboard(SDL_KeyboardEvent k)
    {
        if (k.repeat) return;
        if (k.down && k.key == SDL_Keycode.SDLK_F11) FullscreenToggled = true;
        if (k.key is SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER)
        {
            // Alt+Enter is the window's, not the game's: neither its press nor its release reaches the game.
            if (k.down && (k.mod & SDL_Keymod.SDL_KMOD_ALT) != 0)
            {
                FullscreenToggled = true;
                swallowReturnUp = true;
                return;
            }
            if (!k.down && swallowReturnUp)
            {
                swallowReturnUp = false;
                return;
            }
        }
        var key = KeyMap.From(k.key);
        if (key != Key.None) runtime.PostInput(new InputEvent(k.down ? InputEventType.KeyDown : InputEventType.KeyUp, Key: key, Time: EventTime(k.timestamp)));
    }

    private void Pointer(InputEventType type, (float x, float y) p, ulong timestamp)
    {
        if (type == InputEventType.PointerDown) PointerPresses++;
        runtime.PostInput(new InputEvent(type, p.x, p.y, Time: EventTime(timestamp)));
    }

    // SDL stamps its events in nanoseconds since it started.
    private static double EventTime(ulong timestamp) => timestamp * 1e-9;

    private (float, float) FingerToPixels(SDL_TouchFingerEvent f) => (f.x * OutputWidth, f.y * OutputHeight);
}
