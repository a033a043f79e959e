namespace Spinfire.Game.Skins;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// The skin catalogue, the selected skin and the grant of won skins, and the shop screen that shows them.
/// The catalogue is class-level state that outlives the menu, so level scenes read it, select and grant
/// with no manager object present; the screen steps run only while a shop is alive.
/// </summary>
public sealed class SelectSkinManager : Component
{
    public const string DEFAULT_SKIN_ID = "skin_default";
    [ResourcePath(typeof(ScriptableSkin), Folder = true)] public const string SkinsPath = "Skins";
    [ResourcePath(typeof(ScriptableSkinPage), Folder = true)] public const string PagesPath = "Skins/SkinsPages";
    [ContentName(ContentNameKind.AnimationClip, On = nameof(animation))] internal static readonly string[] ShopClips = [IdleClip, NextClip, PreviousClip];
    internal const string IdleClip = "shop_iddle", NextClip = "shop_next", PreviousClip = "shop_previous";
    /// <summary>Fire images of the ball, a shop slot and the preview; every skin needs this many colours.</summary>
    public const int FireImages = 3;

    public delegate void OnLoadSkins();

    public static SelectSkinManager? instance;
    public static List<Skin>? skinList;
    public static Skin? selectedSkin;
    public static ScriptableSkin[] skinsData = Array.Empty<ScriptableSkin>();
    public static ScriptableSkinPage[] skinsPages = Array.Empty<ScriptableSkinPage>();

    public OnLoadSkins? onLoadSkins;

    // The screen, set with the shop.
    public int currentSkinPageIndex;
    public GameObject? skinSlots;
    public GameObject? skinSlostsNext;
    public GameObject? buttonPreviousPage;
    public GameObject? buttonNextPage;
    public Image? previewSelectedSkin;
    public Image? turbo;
    public GameObject? fire;
    public Animation? animation;
    public GameObject? Points;
    public List<Color> colors = new();
    public ScriptableSkinPage? skinPage;

    private static readonly List<Skin> lockedScratch = new();

    internal static void ResetClassState()
    {
        instance = null;
        skinList = null;
        selectedSkin = null;
        skinsData = Array.Empty<ScriptableSkin>();
        skinsPages = Array.Empty<ScriptableSkinPage>();
    }

    /// <summary>The live shop, or null in a level scene.</summary>
    private static SelectSkinManager? Shop => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    protected override void OnEnable() => currentSkinPageIndex = 0;

    protected override void Start()
    {
        if (skinList == null) LoadSkins();
        else if (skinList.Count >= 1) SetUpSkins();
    }

    // ---------- catalogue ----------

    /// <summary>Builds the catalogue, then sets up the shop.</summary>
    public void LoadSkins()
    {
        LoadCatalogue();
        onLoadSkins?.Invoke();
        SetUpSkins();
    }

    /// <summary>
    /// Reads and checks the skin and page records and builds the catalogue. A level scene reached without
    /// the menu builds it on first use and takes the stored selection at once.
    /// </summary>
    public static void LoadCatalogue()
    {
        var data = Resources.LoadAll<ScriptableSkin>(SkinsPath).ToArray();
        var pages = Resources.LoadAll<ScriptableSkinPage>(PagesPath).ToArray();
        SkinCatalogueCheck.Check(data, pages);
        skinsData = data;
        skinsPages = pages;
        skinList = new List<Skin>(skinsData.Length);
        foreach (var d in skinsData)
        {
            var s = new Skin(d);
            s.SetUnlocked(d.productId == DEFAULT_SKIN_ID || !d.video || isSkinUnlocked(d.productId));
            skinList.Add(s);
        }
        selectedSkin ??= StoredSelection();
    }

    private static Skin StoredSelection() => getSkinById(PrefKeys.SelectedSkinID.Get()) ?? getSkinById(DEFAULT_SKIN_ID)!;

    public static Skin? getSkinById(string id)
    {
        if (skinList == null) return null;
        foreach (var s in skinList)
            if (s.skinData.productId == id) return s;
        return null;
    }

    public static int getSkinIndex(Skin skin) => skinList?.IndexOf(skin) ?? -1;

    /// <summary>The selected skin, or "skin_default" when none is selected (the fallback is not stored).</summary>
    public static Skin getSelectedSkin()
    {
        if (skinList == null) LoadCatalogue();
        return selectedSkin ?? getSkinById(DEFAULT_SKIN_ID)!;
    }

    public static bool isSkinUnlocked(string id) => LevelRecords.IsInCommaList(PrefKeys.UnlockedSkins, id);

    /// <summary>Records a won skin (once) and marks it owned.</summary>
    public static void UnlockSkin(Skin skin)
    {
        var id = skin.skinData.productId;
        if (!isSkinUnlocked(id)) LevelRecords.AppendToCommaList(PrefKeys.UnlockedSkins, id);
        skin.SetUnlocked(true);
    }

    public static void UnlockSkin(string id)
    {
        var s = getSkinById(id);
        if (s != null) UnlockSkin(s);
    }

    /// <summary>Establishes the selected skin and shows the shop's first page.</summary>
    public void SetUpSkins()
    {
        resetAnimation();
        var s = StoredSelection();
        selectedSkin = s;
        SetPreviewSkin(s);
        currentSkinPageIndex = 0;
        buttonPreviousPage?.SetActive(false);
        if (skinsPages.Length == 1) buttonNextPage?.SetActive(false);
        setPoints();
        RenderSkinPage(0, 0);
        checkArrows();
    }

    /// <summary>Makes the skin the selected one and stores it; the shop, when alive, shows the change.</summary>
    public static void SelectSkin(string id)
    {
        var s = getSkinById(id);
        if (s == null)
        {
            Log.Warn($"SelectSkin: no skin '{id}' in the catalogue");
            return;
        }
        selectedSkin = s;
        PrefKeys.SelectedSkinID.Set(s.skinData.productId);
        var shop = Shop;
        if (shop != null)
        {
            shop.SetPreviewSkin(s);
            if (shop.skinSlots != null)
            {
                var t = shop.skinSlots.Transform;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var go = t.GetChild(i).GameObject;
                    var slot = go.GetComponent<SkinSlot>();
                    if (go.ActiveSelf && slot != null && slot.skin != null) slot.UpdateSelected();
                }
            }
        }
        SoundManager.i?.PlayClickSound();
    }

    /// <summary>The grant of a won skin: the one under "skinTemp" (after storing <paramref name="_productId"/> there when given).</summary>
    public static void CompletePurchaseSkin(string _productId)
    {
        if (!string.IsNullOrEmpty(_productId)) PrefKeys.SkinTemp.Set(_productId);
        var id = PrefKeys.SkinTemp.Get();
        if (skinList == null) LoadCatalogue();
        var skin = getSkinById(id);
        if (skin == null)
        {
            Log.Warn($"CompletePurchaseSkin: no skin '{id}' to grant");
            return;
        }
        UnlockSkin(skin);
        SelectSkin(id);
        var shop = Shop;
        if (shop == null) return;
        shop.RenderSkinPage(shop.currentSkinPageIndex, 0);
        shop.resetAnimation();
        if (shop.skinSlots == null) return;
        var slots = shop.skinSlots.Transform;
        for (int i = 0; i < slots.ChildCount; i++)
        {
            var slot = slots.GetChild(i).GameObject.GetComponent<SkinSlot>();
            if (slot != null && slot.skin == skin) SkinReveal.On(slot.imageSkin?.GameObject);
        }
    }

    /// <summary>A random video skin the player does not own yet, or null.</summary>
    public static Skin? GetRandomLockedSkinVideo()
    {
        if (skinList == null) LoadCatalogue();
        lockedScratch.Clear();
        foreach (var s in skinList!)
            if (s.skinData.video && !s.IsUnlocked()) lockedScratch.Add(s);
        int r = GameRandom.Range(0, lockedScratch.Count);
        var pick = lockedScratch.Count == 0 ? null : lockedScratch[r];
        lockedScratch.Clear();
        return pick;
    }

    // ---------- screen ----------

    /// <summary>Fills the first slot container (<paramref name="slots"/> 0) or the second with a page.</summary>
    public void RenderSkinPage(int _page, int slots)
    {
        var c = slots == 0 ? skinSlots : skinSlostsNext;
        if (c == null || _page < 0 || _page >= skinsPages.Length) return;
        skinPage = skinsPages[_page];
        var t = c.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (i >= skinPage.skins.Count)
            {
                child.SetActive(false);
                continue;
            }
            child.SetActive(true);
            var entry = getSkinById(skinPage.skins[i].productId);
            if (entry != null) child.GetComponent<SkinSlot>()?.RenderSkin(entry);
        }
    }

    public void SetPreviewSkin(Skin skin)
    {
        var d = skin.skinData;
        if (previewSelectedSkin != null) previewSelectedSkin.sprite = d.sprite;
        if (turbo != null) turbo.sprite = d.propulsor;
        if (fire != null) SkinPaint.Fires(fire.Transform, d.colorsFire);
    }

    public void setPoints()
    {
        if (Points == null) return;
        var t = Points.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var img = t.GetChild(i).GameObject.GetComponent<Image>();
            if (img != null) img.color = i == currentSkinPageIndex ? Color.Black : Color.White;
        }
    }

    public void checkArrows()
    {
        buttonPreviousPage?.SetActive(currentSkinPageIndex >= 1);
        buttonNextPage?.SetActive(currentSkinPageIndex + 1 <= skinsPages.Length - 1);
    }

    public void hideArrows()
    {
        buttonPreviousPage?.SetActive(false);
        buttonNextPage?.SetActive(false);
    }

    public void NextPage() => TurnPage(+1, NextClip);

    public void PreviousPage() => TurnPage(-1, PreviousClip);

    private void TurnPage(int step, string clip)
    {
        int next = currentSkinPageIndex + step;
        if (next < 0 || next >= skinsPages.Length) return;
        int old = currentSkinPageIndex;
        currentSkinPageIndex = next;
        RenderSkinPage(old, 0);
        RenderSkinPage(next, 1);
        animation?.Play(clip);
        setPoints();
        hideArrows();
        SoundManager.i?.PlayDashSound();
    }

    public int getCurrentPage() => currentSkinPageIndex;

    public void resetAnimation() => animation?.Play(IdleClip);

    /// <summary>The shop's back control.</summary>
    public void back()
    {
        SoundManager.i?.PlayClickSound();
        BackToMain();
    }

    internal static void BackToMain()
    {
        var menu = MainMenuManager.instance;
        if (EngineObject.Alive(menu)) menu!.ShowMenu(Menu.Main);
    }
}
