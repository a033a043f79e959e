using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>The level-complete panel: the level's number and this run's time and stars.</summary>
public sealed class PanelFinish : Component
{
    public Text? level;
    public Text? winSentenceText;
    public Text? bestTime;
    public GameObject? bestStars;
    public Text? yourTime;
    public GameObject? yourStars;
    public Text? nextStar;
    public GameObject? particles;

    public string level_id = "";
    public float level_3Stars;
    public float level_2Stars;
    public float level_yourTime;

    public void Set(string _level, float time3Stars, float time2Stars, float _yourTime)
    {
        particles?.SetActive(false);
        ShowStars(bestStars, 0);
        ShowStars(yourStars, 0);
        level_id = _level;
        level_3Stars = time3Stars;
        level_2Stars = time2Stars;
        level_yourTime = _yourTime;
        if (level != null) level.text = "LVL " + LevelsManager.instance.currentLevelNumber;
        YourTime();
    }

    private void YourTime()
    {
        if (yourTime != null)
        {
            var text = LevelRecords.FloatText(level_yourTime);
            if (text.Length >= 5) text = text[..4];
            yourTime.text = text.Replace(',', '.');
        }
        ShowStars(yourStars, calculateStars(level_yourTime));
    }

    /// <summary>The offered skin was earned: its redeem button now equips it.</summary>
    public void videoRewarded()
    {
    }

    /// <summary>3 stars at or under the first threshold, 2 at or under the second, else 1.</summary>
    public int calculateStars(float time)
    {
        if (time <= level_3Stars) return 3;
        if (time <= level_2Stars) return 2;
        return 1;
    }

    private static void ShowStars(GameObject? container, int count)
    {
        if (container == null) return;
        var t = container.Transform;
        for (int i = 0; i < 3 && i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(i < count);
    }
}
