namespace Spinfire.Game.Level;

/// <summary>
/// The assist setting: how fast a level plays. Only levels run slower; the menus, the interface's animations,
/// replays and the ghost (which follows the ball's own physics steps) never do.
/// </summary>
public static class GameSpeed
{
    public const int Full = 100;

    /// <summary>The percents the setting offers.</summary>
    public static readonly int[] Choices = { 50, 60, 70, 80, 90, 100 };

    /// <summary>The stored speed in percent; absent or anything but a choice reads as full speed.</summary>
    public static int Percent(IPreferenceStore store) => PlayerSettings.Choice(store, PrefKeys.GameSpeed, Choices, Full, NotASpeed);

    private static readonly string NotASpeed =
        $"Preference \"{PrefKeys.GameSpeed.Name}\" is not a game speed (50, 60, 70, 80, 90 or 100); playing at full speed.";

    public static int Percent() => Percent(PlayerPrefs.Store);

    /// <summary>Sets the clock for the level being played: the stored speed, or full speed while a replay plays.</summary>
    public static void Apply() => Time.gameSpeed = ReplaySession.Active ? 1f : Percent() / 100f;

    /// <summary>Back to full speed, for everything outside a level.</summary>
    public static void Release() => Time.gameSpeed = 1f;
}
