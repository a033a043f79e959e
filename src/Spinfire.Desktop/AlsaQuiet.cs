using System.Runtime.InteropServices;

namespace Spinfire.Desktop;

/// <summary>
/// ALSA prints its own lines to stderr when a machine has no sound card, before SDL reports the failure. Its
/// error handler is pointed at a function that drops them: SDL's error text still says what went wrong, and
/// that goes to the log as one line.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool done;

    public static void Apply()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        // SDL loads the same library by this name later on; when it is missing, SDL does not use ALSA either.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Drop);
    }

    // The C handler is variadic; on the platforms ALSA runs on, a callee that ignores the extra arguments is safe.
    [UnmanagedCallersOnly]
    private static void Drop(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
