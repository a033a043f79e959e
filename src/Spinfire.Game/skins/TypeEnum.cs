namespace Spinfire.Game.Skins;

/// <summary>Rarity of a skin; picks its slot colour in the shop.</summary>
public enum TypeEnum
{
    Normal = 0,
    Epica = 1,
    Legendaria = 2,
}
