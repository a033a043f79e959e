using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>Rarity of a skin; picks its slot colour in the shop.</summary>
public enum TypeEnum
{
    Normal = 0,
    Epica = 1,
    Legendaria = 2,
}

/// <summary>One skin record, shipped as a data asset under "Skins".</summary>
public sealed class ScriptableSkin : DataAsset
{
    public string productId = "";
    /// <summary>What the shop and the offers call it.</summary>
    public string skinName = "";
    public Sprite? sprite;
    public Sprite? propulsor;
    public bool video;
    public TypeEnum type;
    public List<Color32> colorsFire = new() { default, default, default };
}

/// <summary>One page of the skin shop.</summary>
public sealed class ScriptableSkinPage : DataAsset
{
    public string title = "";
    public List<ScriptableSkin> skins = new();
}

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
