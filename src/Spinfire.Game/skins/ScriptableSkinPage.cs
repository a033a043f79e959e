namespace Spinfire.Game.Skins;

/// <summary>One page of the skin shop.</summary>
public sealed class ScriptableSkinPage : DataAsset
{
    public string title = "";
    public List<ScriptableSkin> skins = new();
}
