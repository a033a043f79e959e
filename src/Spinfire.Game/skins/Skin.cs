namespace Spinfire.Game.Skins;

/// <summary>A catalogue entry: the record and whether the player owns it.</summary>
public sealed class Skin
{
    public ScriptableSkin skinData;
    public bool unlocked;

    public Skin(ScriptableSkin _skinData) => skinData = _skinData;

    public ScriptableSkin getScriptableData() => skinData;
    public void SetUnlocked(bool _unlocked) => unlocked = _unlocked;
    public bool IsUnlocked() => unlocked;
}
