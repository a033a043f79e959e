/*
 * Passes each call on to the current Runtime, mostly to its Platform; Quit only raises
 * QuitRequested, so its caller carries on running.
 */
namespace Spinfire.Engine.Core;

/// <summary>Game-facing application services.</summary>
public static class Application
{
    public static string version => Runtime.Current.Platform.Version;
    public static string persistentDataPath => Runtime.Current.Platform.DataFolder;
    public static bool OpenURL(string url) => Runtime.Current.Platform.OpenUrl(url);
    public static void Quit() => Runtime.Current.QuitRequested = true;
}
