using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>
/// The skin catalogue and the selected skin. The catalogue is class-level state that outlives the menu,
/// so level scenes read it with no manager object present.
/// </summary>
public sealed class SelectSkinManager : Component
{
    public const string DEFAULT_SKIN_ID = "skin_default";

    public static SelectSkinManager? instance;
    public static List<Skin>? skinList;
    public static Skin? selectedSkin;
    public static ScriptableSkin[] skinsData = Array.Empty<ScriptableSkin>();
    public static ScriptableSkinPage[] skinsPages = Array.Empty<ScriptableSkinPage>();

    internal static void ResetClassState()
    {
        instance = null;
        skinList = null;
        selectedSkin = null;
        skinsData = Array.Empty<ScriptableSkin>();
        skinsPages = Array.Empty<ScriptableSkinPage>();
    }

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    /// <summary>Builds the catalogue from the shipped records and settles the selected skin.</summary>
    public static void LoadCatalogue()
    {
        skinsData = Resources.LoadAll<ScriptableSkin>("Skins").ToArray();
        skinsPages = Resources.LoadAll<ScriptableSkinPage>("Skins/SkinsPages").ToArray();
        skinList = new List<Skin>(skinsData.Length);
        foreach (var data in skinsData)
        {
            var s = new Skin(data);
            s.SetUnlocked(data.productId == DEFAULT_SKIN_ID || !data.video || isSkinUnlocked(data.productId));
            skinList.Add(s);
        }
        selectedSkin = getSkinById(PrefKeys.SelectedSkinID.Get()) ?? getSkinById(DEFAULT_SKIN_ID);
    }

    public static Skin? getSkinById(string id)
    {
        if (skinList == null) return null;
        foreach (var s in skinList)
            if (s.skinData.productId == id) return s;
        return null;
    }

    public static int getSkinIndex(Skin skin) => skinList?.IndexOf(skin) ?? -1;

    /// <summary>The selected skin, or "skin_default" when none is selected.</summary>
    public static Skin getSelectedSkin()
    {
        if (skinList == null) LoadCatalogue();
        return selectedSkin ?? getSkinById(DEFAULT_SKIN_ID)
            ?? throw new InvalidOperationException("The skin catalogue has no \"skin_default\" record.");
    }

    /// <summary>Grants and selects the skin stored under "skinTemp" (the rewarded video's prize).</summary>
    public void CompletePurchaseSkin(string _productId)
    {
        // The shop and its redraw come with the skin screen; the grant itself is here already.
        var id = PrefKeys.SkinTemp.Get();
        var skin = getSkinById(id);
        if (skin == null) return;
        if (!isSkinUnlocked(id)) LevelRecords.AppendToCommaList(PrefKeys.UnlockedSkins, id);
        skin.SetUnlocked(true);
        selectedSkin = skin;
        PrefKeys.SelectedSkinID.Set(id);
    }

    public static bool isSkinUnlocked(string id) => LevelRecords.IsInCommaList(PrefKeys.UnlockedSkins, id);
}
