using SDL;
using static SDL.SDL3;

namespace Spinfire.Desktop;

/// <summary>
/// A game started from the application menu has no terminal: when it cannot start, SDL's own message box says
/// why, where there is a display to show it on. The log and stderr say it as well.
/// </summary>
internal static unsafe class FatalDialog
{
    /// <summary>Only with a display, and not where a script has asked for none (SPINFIRE_NO_DIALOG=1).</summary>
    public static bool Wanted(Func<string, string?> env)
        => env("SPINFIRE_NO_DIALOG") is not "1"
            && (env("WAYLAND_DISPLAY") is { Length: > 0 } || env("DISPLAY") is { Length: > 0 });

    public static void Show(string message)
    {
        // The same session rules as the window, so the dialog does not wake the noise the window avoided.
        if (VideoDriver.Choose(Environment.GetEnvironmentVariable).drivers is { } drivers) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, drivers);
        // Without a display that works it fails at once; nothing more can be done then.
        SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, $"{WindowHost.Title} cannot start", message, null);
    }
}
