namespace Spinfire.Game.Skins;

using Log = Spinfire.Engine.Core.Log;

/// <summary>One slot of the shop: a skin on its rarity colour, locked behind a video or marked as selected.</summary>
public sealed class SkinSlot : Component
{
    public Skin? skin;
    public Image? imageSkin;
    public Image? imagePropulsor;
    public List<Image> fires = new();
    public GameObject? lockedPanel;
    public Image? advideoIcon;
    public Image? imageSelected;
    public Image? background;
    public Text? skinName;

    public void RenderSkin(Skin _skin)
    {
        skin = _skin;
        var d = _skin.skinData;
        if (imageSkin != null) imageSkin.sprite = d.sprite;
        if (imagePropulsor != null) imagePropulsor.sprite = d.propulsor;
        if (skinName != null) skinName.text = Strings.Name(d.skinName);
        Paint(_skin);
        SkinPaint.Fires(fires, d.colorsFire);
        bool locked = !_skin.IsUnlocked() && d.productId != SelectSkinManager.DEFAULT_SKIN_ID;
        if (locked) advideoIcon?.GameObject.SetActive(true);
        lockedPanel?.SetActive(locked);
        UpdateSelected();
    }

    /// <summary>Tints the background with the rarity colour, alpha included.</summary>
    public void Paint(Skin skin)
    {
        var m = SelectSkinManager.instance;
        int i = (int)skin.skinData.type;
        if (background != null && m != null && i >= 0 && i < m.colors.Count) background.color = m.colors[i];
    }

    public void UpdateSelected()
    {
        if (imageSelected == null) return;
        imageSelected.GameObject.SetActive(skin != null && skin.skinData.productId == SelectSkinManager.getSelectedSkin().skinData.productId);
    }

    /// <summary>The slot's button: select an owned skin, go back on the selected one, or ask for the video.</summary>
    public void OnClick()
    {
        if (skin == null) return;
        var id = skin.skinData.productId;
        PrefKeys.SkinTemp.Set(id);
        Log.Info("SKIN TEMP: " + PrefKeys.SkinTemp.Get());
        SoundManager.i?.PlayClickSound();
        if (skin.IsUnlocked())
        {
            if (id == SelectSkinManager.getSelectedSkin().skinData.productId) SelectSkinManager.BackToMain();
            else SelectSkinManager.SelectSkin(id);
        }
        else
        {
            AdManager.instance?.ShowRewardedVideo(id);
        }
        var m = SelectSkinManager.instance;
        if (m == null) return;
        m.RenderSkinPage(m.currentSkinPageIndex, 0);
        m.resetAnimation();
    }
}
