/*
 * Turns SDL's failure results into exceptions: Check takes a false return and NotNull a null
 * pointer, and both throw an SdlException that names the call.
 */
using SDL;
using static SDL.SDL3;

namespace Spinfire.Desktop;

/// <summary>An SDL call that failed, with SDL's own reason.</summary>
internal sealed class SdlException(string call) : Exception($"{call} failed: {ErrorText()}")
{
    /// <summary>
    /// Reads SDL's last error, so the exception must be made before another failing SDL call
    /// replaces it.
    /// </summary>
    private static string ErrorText()
    {
        var e = SDL_GetError();
        return string.IsNullOrEmpty(e) ? "no reason given" : e;
    }
}

internal static unsafe class Sdl
{
    public static void Check(SDLBool ok, string call)
    {
        if (!ok) throw new SdlException(call);
    }

    public static T* NotNull<T>(T* p, string call) where T : unmanaged
    {
        if (p == null) throw new SdlException(call);
        return p;
    }
}
