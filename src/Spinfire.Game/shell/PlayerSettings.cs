using System.Globalization;

namespace Spinfire.Game.Shell;

/// <summary>
/// The player's settings as the game uses them: each read from its key with its allowed values, and applied
/// to the mixer and the window at launch and whenever it changes. A stored value outside its choices is
/// said once in the log and read as the default; the store keeps it until the player picks another.
/// </summary>
public static class PlayerSettings
{
    public static readonly int[] Volumes = { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 };
    public static readonly int[] FrameCaps = { FrameCap.Vsync, 60, 120, 144, FrameCap.Unlimited };
    private static readonly HashSet<string> warned = new();

    public static int MusicVolume => Choice(PrefKeys.MusicVolume, Volumes, 100);
    public static int EffectsVolume => Choice(PrefKeys.EffectsVolume, Volumes, 100);
    public static int FrameRateCap => Choice(PrefKeys.FrameCap, FrameCaps, FrameCap.Vsync);
    public static readonly int[] InterfaceScales = { 100, 125, 150 };
    public static int InterfaceScale => Choice(PrefKeys.InterfaceScale, InterfaceScales, 100);

    /// <summary>At launch: the mixer's volumes and the window as the player left them.</summary>
    public static void ApplyAtLaunch()
    {
        Runtime.Current.Content.Strings.Use(Language);
        Runtime.Current.UI.TextScale = InterfaceScale / 100f;
        ApplyVolumes();
        var display = Runtime.Current.Platform.Display;
        display.SetFrameCap(FrameRateCap);
        // Anything but 1 or 0 reads as absent: the window as it was left.
        int fullscreen = Choice(PlayerPrefs.Store, PrefKeys.Fullscreen, BoolPref.OnOff, -1, NotOnOrOff);
        if (fullscreen >= 0 && !display.FullscreenFixedForLaunch) display.SetFullscreen(fullscreen != 0);
        // F11 and Alt+Enter switch the window themselves; the setting follows them.
        display.FullscreenChanged = RememberFullscreen;
    }

    private static readonly string NotOnOrOff =
        $"preferences: {PrefKeys.Fullscreen.Name} holds neither 1 nor 0; the window opens as it was left (the stored value is kept)";

    /// <summary>
    /// The stored language; absent, the one the system's locale asks for, else English. A stored value that is not
    /// a shipped language is said once in the log and read as absent (the store keeps it).
    /// </summary>
    public static string Language
    {
        get
        {
            var stored = PrefKeys.Language.Exists() ? PrefKeys.Language.Get() : null;
            if (stored != null)
            {
                if (Array.IndexOf(Strings.Languages, stored) >= 0) return stored;
                if (warned.Add(PrefKeys.Language.Name))
                    Spinfire.Engine.Core.Log.Warn($"preferences: {PrefKeys.Language.Name} holds '{stored}', which is not a shipped language; the system's is used (the stored value is kept)");
            }
            return Runtime.Current.Platform.SystemLanguage ?? Strings.Reference;
        }
    }

    /// <summary>Stores the language and switches every label to it at once.</summary>
    public static void SetLanguage(string language)
    {
        Runtime.Current.Content.Strings.Use(language);
        PrefKeys.Language.Set(language);
    }

    /// <summary>Stores the interface scale and draws every label at it from the next frame.</summary>
    public static void SetInterfaceScale(int percent)
    {
        PrefKeys.InterfaceScale.Set(percent);
        Runtime.Current.UI.TextScale = InterfaceScale / 100f;
    }

    public static void ApplyVolumes()
    {
        var audio = Runtime.Current.Audio;
        audio.MusicVolume = MusicVolume / 100f;
        audio.EffectsVolume = EffectsVolume / 100f;
    }

    public static void SetMusicVolume(int percent)
    {
        PrefKeys.MusicVolume.Set(percent);
        ApplyVolumes();
    }

    public static void SetEffectsVolume(int percent)
    {
        PrefKeys.EffectsVolume.Set(percent);
        ApplyVolumes();
    }

    public static bool Fullscreen => Runtime.Current.Platform.Display.Fullscreen;

    public static void SetFullscreen(bool on)
    {
        PrefKeys.Fullscreen.Set(on ? 1 : 0);
        Runtime.Current.Platform.Display.SetFullscreen(on);
    }

    public static void SetFrameCap(int cap)
    {
        PrefKeys.FrameCap.Set(cap);
        Runtime.Current.Platform.Display.SetFrameCap(cap);
    }

    // Into the player's own store: F11 during a replay is a choice about the window, not part of the replay.
    private static void RememberFullscreen(bool on) => PrefKeys.Fullscreen.Set(ReplaySession.PlayerStore, on ? 1 : 0);

    /// <summary>
    /// The store a level from a file plays on, in the window and headless alike: the player's settings and finished
    /// lessons copied into memory, so the level plays with their keys and volumes and nothing it earns (stars, times,
    /// runs, attempts) reaches the saved progress.
    /// </summary>
    public static MemoryPreferenceStore CopyForLevelFile(IPreferenceStore saved)
    {
        var copy = new MemoryPreferenceStore();
        PrefKeys.Sound.Set(copy, PrefKeys.Sound.Get(saved, 1));
        foreach (var key in new[] { PrefKeys.MusicVolume, PrefKeys.EffectsVolume, PrefKeys.Fullscreen, PrefKeys.FrameCap,
                     PrefKeys.CameraShake.Key, PrefKeys.Ghost.Key, PrefKeys.GameSpeed, PrefKeys.TutorialMenu,
                     PrefKeys.OneSwitch.Key, PrefKeys.Flashes.Key, PrefKeys.InterfaceScale })
            if (key.Exists(saved)) key.Set(copy, key.Get(saved));
        foreach (var key in new[] { PrefKeys.KeyPush, PrefKeys.KeyRestart, PrefKeys.KeyPause, PrefKeys.Tutorial, PrefKeys.Language })
            if (key.Exists(saved)) key.Set(copy, key.Get(saved));
        return copy;
    }

    public static string FrameCapText(int cap) => cap switch
    {
        FrameCap.Vsync => Strings.Text("settings.vsync"),
        FrameCap.Unlimited => Strings.Text("settings.unlimited"),
        _ => cap.ToString(CultureInfo.InvariantCulture) + " FPS",
    };

    private static int Choice(IntPref key, int[] choices, int fallback) => Choice(PlayerPrefs.Store, key, choices, fallback);

    /// <summary>
    /// The stored value when it is one of <paramref name="choices"/>, else <paramref name="fallback"/>, said once
    /// per key in the log (as <paramref name="warning"/> when given).
    /// </summary>
    internal static int Choice(IPreferenceStore store, IntPref key, int[] choices, int fallback, string? warning = null)
    {
        if (!key.Exists(store)) return fallback;
        int v = key.Get(store, int.MinValue);
        if (Array.IndexOf(choices, v) >= 0) return v;
        // A text under the key reads as whichever default is asked for.
        string held = v == int.MinValue && key.Get(store, int.MaxValue) == int.MaxValue ? "a text" : v.ToString(CultureInfo.InvariantCulture);
        if (warned.Add(key.Name))
            Spinfire.Engine.Core.Log.Warn(warning ?? $"preferences: {key.Name} holds {held}, which is not one of its choices; {fallback.ToString(CultureInfo.InvariantCulture)} is used (the stored value is kept)");
        return fallback;
    }

    internal static void ResetClassState() => warned.Clear();
}
