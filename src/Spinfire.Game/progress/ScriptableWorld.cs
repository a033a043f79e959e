namespace Spinfire.Game.Progress;

/// <summary>One world: its levels in play order, its requirement and its looks. Shipped under "Worlds".</summary>
public sealed class ScriptableWorld : DataAsset
{
    public int starsRequired;
    public string worldName = "";
    public Template? prefabFondo;
    public Color color;
    public Texture? spriteMuros;
    public List<int> levels = new() { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
}
