/*
 * Opens the skin shop in a running host and gives tests the means to find its slots and click
 * them. The constructor sets the advert service's times before the scene loads, starts the
 * service, waits for a video and then opens the shop through the menu manager. Centre is static
 * and also serves tests that use a host of their own.
 */
using System.Numerics;

namespace Spinfire.Tests.Skins;

/// <summary>The shop screen from its shipped template, in a scene of its own with a menu manager to go back to.</summary>
public sealed class ShopFixture : IDisposable
{
    public const string Scene = "shop-test";

    /// <summary>
    /// The menu manager refers to its two screens by object name, so MainMenu and SkinShop must
    /// match the names in this list.
    /// </summary>
    public const string SceneJson = """
        {"objects": [
          {"name": "SoundManager", "template": "SoundManager"},
          {"name": "AdManager", "template": "AdManager"},
          {"name": "MainMenu", "components": [
            {"type": "Canvas", "referenceResolution": [1280, 720]},
            {"type": "MainMenuManager", "mainMenu": "MainMenu", "skinsMenu": "SkinShop"}
          ]},
          {"name": "SkinShop", "template": "Screens/SkinShop"}
        ]}
        """;

    public TestHost T { get; }
    public MemoryPreferenceStore Prefs { get; }
    public LocalRewardedVideoService Ads => (LocalRewardedVideoService)T.Runtime.Platform.Ads;
    public SelectSkinManager Shop => SelectSkinManager.instance!;

    public ShopFixture(MemoryPreferenceStore? prefs = null, bool adsReady = true)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Prefs.SetInt(PrefKeys.Sound, 1);
        T = TestHost.GameWithScenes(Prefs, (Scene, SceneJson));
        Ads.LoadSeconds = 0.5;
        Ads.ClipSeconds = 1f;
        if (!adsReady) Ads.Fill = AdFill.NoFill;
        T.Host.LoadScene(Scene);
        if (adsReady) Ads.Initialize();
        // A video takes half a second, or 30 frames, so 60 leave it ready. Without adverts the
        // service is never initialised and two frames do.
        T.Host.RunFrames(adsReady ? 60 : 2);
        // As the main menu's skins button does.
        MainMenuManager.instance!.ShowMenu(Menu.Skins);
    }

    /// <summary>
    /// Slots come in child order and include inactive ones.
    /// </summary>
    public List<SkinSlot> Slots(GameObject? container = null)
    {
        var list = new List<SkinSlot>();
        var t = (container ?? Shop.skinSlots!).Transform;
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i).GameObject.GetComponent<SkinSlot>()!);
        return list;
    }

    /// <summary>
    /// Inactive slots are passed over before their skin is read. First throws if no active slot
    /// holds the id.
    /// </summary>
    public SkinSlot SlotOf(string id) => Slots().First(s => s.GameObject.ActiveSelf && s.skin!.skinData.productId == id);

    /// <summary>Window pixel at the centre of an interface element.</summary>
    public static Vector2 Centre(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    public void Click(GameObject go)
    {
        var p = Centre(go);
        T.Host.Tap(p.X, p.Y);
    }

    public void Dispose() => T.Dispose();
}
