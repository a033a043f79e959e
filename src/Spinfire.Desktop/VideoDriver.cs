namespace Spinfire.Desktop;

/// <summary>
/// Which of SDL's video drivers to try, from the session the game was started in. Left to itself SDL tries
/// Wayland first, and where the Wayland client library is installed but the session is X11 (an ssh login, a
/// root shell, a container) that library prints its complaint about XDG_RUNTIME_DIR on stderr before SDL
/// falls back. The session already says what it is, so only its own kind is tried.
/// </summary>
internal static class VideoDriver
{
    /// <summary>The list for SDL's video-driver hint, or null to leave SDL its own order (the player's
    /// SDL_VIDEO_DRIVER, or a session that names no display at all), with the reason for the log.</summary>
    public static (string? drivers, string reason) Choose(Func<string, string?> env)
    {
        if (Set(env, "SDL_VIDEO_DRIVER") is { } own) return (null, $"SDL_VIDEO_DRIVER={own}");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return (null, "the system's own");
        // A Wayland session usually runs XWayland too: X11 stays as the fallback.
        if (Set(env, "WAYLAND_DISPLAY") != null) return ("wayland,x11", "WAYLAND_DISPLAY is set");
        if (Set(env, "DISPLAY") != null) return ("x11", "DISPLAY is set, WAYLAND_DISPLAY is not");
        // No display named: SDL's order can still find a compositor's default socket, but without a runtime
        // folder there is none to find, only the library's complaint.
        if (Set(env, "XDG_RUNTIME_DIR") == null) return ("x11,kmsdrm", "no DISPLAY, WAYLAND_DISPLAY or XDG_RUNTIME_DIR");
        return (null, "no DISPLAY or WAYLAND_DISPLAY");
    }

    private static string? Set(Func<string, string?> env, string name) => env(name) is { Length: > 0 } v ? v : null;
}
