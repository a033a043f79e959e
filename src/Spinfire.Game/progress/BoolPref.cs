namespace Spinfire.Game.Progress;

/// <summary>An on/off setting kept as an integer 1 or 0, with the value it has before it is first set.</summary>
public sealed record BoolPref(IntPref Key, bool Default)
{
    /// <summary>The two values an on/off setting holds.</summary>
    public static readonly int[] OnOff = { 0, 1 };

    public bool Get() => Get(PlayerPrefs.Store);
    /// <summary>Anything but 1 or 0 (another number, a text) reads as the default, said once in the log.</summary>
    public bool Get(IPreferenceStore store) => PlayerSettings.Choice(store, Key, OnOff, Default ? 1 : 0) != 0;
    public void Set(bool on) => Key.Set(on ? 1 : 0);
}
