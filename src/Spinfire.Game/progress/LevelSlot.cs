using System.Globalization;
using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>One slot of the level grid: the level's picture, number, best stars and best time.</summary>
public sealed class LevelSlot : Component
{
    public int levelID;
    public int displayLevel;
    public int worldIndex;
    public int levelWorldIndex;
    public List<Image> stars = new();
    public Text? number;
    public Text? record;
    public Image? levelImg;
    public Image? border;
    public Image? backStars;
    public bool blocked;
    /// <summary>Shown while a level has no thumbnail yet.</summary>
    public Sprite? noPicture;

    public void SetLevelInfo(int _levelID, int _displayLevel, string record, Color color, bool _blocked, int _stars)
    {
        levelID = _levelID;
        displayLevel = _displayLevel;
        var button = GetComponent<Button>();
        if (button != null) button.interactable = SceneManager.SceneExists(SceneName);
        if (number != null) number.text = displayLevel.ToString(CultureInfo.InvariantCulture);
        enableStars(_stars);
        if (levelImg != null) levelImg.sprite = Resources.Load<Sprite>("LevelsImages/level-" + levelID.ToString(CultureInfo.InvariantCulture)) ?? noPicture;
        if (border != null) border.color = Color.White;
        if (backStars != null) backStars.color = new Color(color.r, color.g, color.b, 0.85f);
        if (this.record != null) this.record.text = record.Replace(',', ':');
        blocked = _blocked;
    }

    private string SceneName => "level-" + levelID.ToString(CultureInfo.InvariantCulture);

    public void enableStars(int _amount)
    {
        for (int i = 0; i < stars.Count; i++)
        {
            stars[i].GameObject.SetActive(false);
            if (i < _amount) stars[i].GameObject.SetActive(true);
        }
    }

    public void LoadLevel()
    {
        if (blocked) return;
        SoundManager.i?.PlayClickSound();
        var levels = LevelsManager.instance;
        levels.currentLevelNumber = displayLevel.ToString(CultureInfo.InvariantCulture);
        levels.currentLevelWorldIndex = levelWorldIndex;
        PrefKeys.CurrentPageIndex.Set(worldIndex);
        SceneManager.LoadScene(SceneName);
    }
}
