using SDL;

namespace Spinfire.Desktop;

/// <summary>SDL key codes to the engine's keys. Key codes follow the keyboard layout, so letters land where they are printed.</summary>
internal static class KeyMap
{
    public static Key From(SDL_Keycode k) => k switch
    {
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Return,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_F1 => Key.F1,
        SDL_Keycode.SDLK_F2 => Key.F2,
        SDL_Keycode.SDLK_F3 => Key.F3,
        SDL_Keycode.SDLK_F11 => Key.F11,
        SDL_Keycode.SDLK_F12 => Key.F12,
        SDL_Keycode.SDLK_LSHIFT => Key.LeftShift,
        SDL_Keycode.SDLK_RSHIFT => Key.RightShift,
        SDL_Keycode.SDLK_LCTRL => Key.LeftCtrl,
        SDL_Keycode.SDLK_RCTRL => Key.RightCtrl,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_F5 => Key.F5,
        >= SDL_Keycode.SDLK_A and <= SDL_Keycode.SDLK_Z => Letters[(int)(k - SDL_Keycode.SDLK_A)],
        >= SDL_Keycode.SDLK_0 and <= SDL_Keycode.SDLK_9 => Key.Alpha0 + (int)(k - SDL_Keycode.SDLK_0),
        _ => Key.None,
    };

    // The engine's letters skip P (it sits near the front with the game's own keys), so they cannot be offset from A.
    private static readonly Key[] Letters =
        Enumerable.Range(0, 26).Select(i => Enum.Parse<Key>(((char)('A' + i)).ToString())).ToArray();
}
