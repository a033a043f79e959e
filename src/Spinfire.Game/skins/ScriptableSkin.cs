namespace Spinfire.Game.Skins;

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
