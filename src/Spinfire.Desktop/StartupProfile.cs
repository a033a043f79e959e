using System.Runtime;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// The runtime's multicore JIT: each launch records which methods the start-up compiled, and the next launch
/// compiles them on other cores ahead of the main thread. It matters where the code is not precompiled
/// (a plain build); a published build is precompiled and gains little.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a faster start is lost.
            Log.Info($"no start-up profile in {dir}: {e.Message}");
        }
    }
}
