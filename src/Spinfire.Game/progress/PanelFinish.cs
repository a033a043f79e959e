using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>
/// The level-complete panel: the level's number, this run's time and stars, the best time and its stars,
/// a sentence, the time missing for the next star and, every fourth completion, a video skin to claim.
/// It is the one place where results are stored.
/// </summary>
public sealed class PanelFinish : Component
{
    public const string Claim = "CLAIM";
    public const string NoVideo = "-";
    public const string Equip = "EQUIP";
    public const string WinSoundPath = "Sounds/Quenby/win";
    public const string OkSoundPath = "Sounds/Quenby/ok";

    public Text? level;
    public Text? winSentenceText;
    public Text? bestTime;
    public GameObject? bestStars;
    public Text? yourTime;
    public GameObject? yourStars;
    public Text? nextStar;
    public GameObject? miniPanelSkinRedem;
    public Image? redem_Sprite;
    public Image? redem_Propulsor;
    public GameObject? redem_Fire;
    public Image? redem_button;
    public Text? redem_text;
    public GameObject? particles;
    /// <summary>The "ASSIST" tag beside the best time: the record was made below full speed.</summary>
    public GameObject? assistMark;
    /// <summary>The fourth mark: this run came in at or under the level's author time.</summary>
    public GameObject? authorMark;

    public Skin? skinRedem;
    public string level_id = "";
    public float level_3Stars;
    public float level_2Stars;
    public float level_yourTime;
    public bool record;
    public List<string> winSentences = new();
    public List<string> noRecordSentences = new();

    public static readonly string[] WinSentences =
    {
        "GREAT JOB!", "BETTER THAN AN AI", "FASTER THAN A TORTOISE", "FASTER THAN A GRANDMA", "FANTASTIC",
        "UNBELIEVABLE", "NO F****** WAY", "AMAZING", "ARE YOU REAL? OMG", "THAT SKILL, SICK!", "PURE SKILL",
        "M-M-MONSTER KILL", "SICK!", "THAT SPEED, ARE YOU HACKING?", "ARE YOU PROFESSIONAL? DAMN", "OH GOD!",
        "YOU'RE GOOD", "FLASH?", "ARE YOU A SUPER HERO?", "DRINK MILK", "THAT SCORE WAS THICC",
        "LEGEN...WAIT FOR IT ....DARY, LEGENDARY", "WUBBA LUBBA DUB DUB", "GG", "easy peasy lemon squeezy", "GET REKT M8",
    };

    public static readonly string[] NoRecordSentences =
    {
        "THE NEXT TIME", "THAT WAS CLOSE", "REMEMBER BE HYDRATATED", "YOU CAN DO IT BETTER, NO PREASSURE",
        "I BELIEVE IN YOU", "KEEP TRYING", "A CLOSE ONE", "YOU CAN!", "I KNOW THAT YOU CAN DO IT BETTER",
        "CLOOOOSEEE <3", "LAG..", "L2P",
    };

    private AudioSource? audioSource;
    private Animator? animator;

    protected override void Awake()
    {
        winSentences = new List<string>(WinSentences);
        noRecordSentences = new List<string>(NoRecordSentences);
        audioSource = GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
    }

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
        BestTime();
        AuthorTime(GAME.instance != null ? GAME.instance.authorTime : 0f);
        setPanelRedem();
    }

    /// <summary>
    /// After three stars the author time is the next target; a run at or under it earns the fourth mark,
    /// kept beside the level's record (once earned it stays).
    /// </summary>
    public void AuthorTime(float author)
    {
        bool beaten = author > 0 && level_yourTime <= author;
        authorMark?.SetActive(beaten);
        if (beaten) PrefKeys.AuthorBeaten(level_id).Set(1);
        if (nextStar != null && author > 0 && level_yourTime <= level_3Stars)
            nextStar.text = beaten ? "AUTHOR TIME BEATEN" : "NEXT: AUTHOR TIME " + ShortTime(author);
    }

    /// <summary>This run's time and stars, the star total, and the time missing for the next star.</summary>
    public void YourTime()
    {
        if (yourTime != null) yourTime.text = ShortTime(level_yourTime);
        int count = calculateStars(level_yourTime);
        LevelRecords.AddStarGain(level_id, count);
        ShowStars(yourStars, count);
        if (nextStar == null) return;
        if (level_3Stars >= level_yourTime)
        {
            nextStar.text = "";
            return;
        }
        float missing = level_yourTime > level_2Stars ? level_yourTime - level_2Stars : level_yourTime - level_3Stars;
        nextStar.text = ShortTime(missing) + " UNTIL THE NEXT STAR";
    }

    /// <summary>The best time: a new record is stored and celebrated, otherwise the stored one is shown.</summary>
    public void BestTime()
    {
        var info = LevelRecords.getLevelInfo(level_id);
        float best = info == null ? float.NaN : LevelRecords.ParseTime(info.record);
        bool bestAssisted = info != null && LevelRecords.IsAssisted(level_id);
        bool assisted = RunRecorder.FinishedAssisted;
        float shown;
        // A record text that does not read as a number would otherwise block every later record.
        if (float.IsNaN(best) || LevelRecords.TakesRecord(level_yourTime, assisted, best, bestAssisted))
        {
            Log.Info("<color=green>RECORD</color>");
            record = true;
            if (winSentenceText != null) winSentenceText.text = Pick(winSentences).ToUpperInvariant();
            if (PrefKeys.Sound.Get() == 1) audioSource?.Play();
            if (particles != null)
            {
                Log.Info("<color=green>PARTICULAS</color>");
                particles.SetActive(true);
                PlayParticles(particles);
            }
            LevelRecords.setLevelInfo(level_id, calculateStars(level_yourTime), level_yourTime, RunRecorder.FinishedRun(level_yourTime), assisted);
            animator?.SetBool("record", true);
            shown = level_yourTime;
            bestAssisted = assisted;
        }
        else
        {
            if (winSentenceText != null) winSentenceText.text = Pick(noRecordSentences).ToUpperInvariant();
            shown = best;
        }
        ShowStars(bestStars, calculateStars(shown));
        if (bestTime != null) bestTime.text = LevelRecords.FloatText(shown).Replace(',', '.');
        assistMark?.SetActive(bestAssisted);
    }

    /// <summary>Picks a video skin to offer and dresses the mini panel with it (shown later, every fourth completion).</summary>
    public void setPanelRedem()
    {
        if (miniPanelSkinRedem == null) return;
        miniPanelSkinRedem.SetActive(false);
        skinRedem = SelectSkinManager.GetRandomLockedSkinVideo();
        if (skinRedem == null) return;
        var data = skinRedem.skinData;
        if (redem_Sprite != null) redem_Sprite.sprite = data.sprite;
        if (redem_Propulsor != null) redem_Propulsor.sprite = data.propulsor;
        redem_button?.GameObject.SetActive(true);
        if (redem_text != null) redem_text.text = Runtime.Current.Platform.Ads.IsRewardedVideoReady() ? Claim : NoVideo;
        if (redem_Fire != null) SkinPaint.Fires(redem_Fire.Transform, data.colorsFire);
    }

    /// <summary>Called by the appearance animation: the offer shows on every positive multiple of four.</summary>
    public void redemSkinEnabled()
    {
        if (miniPanelSkinRedem == null) return;
        int n = PrefKeys.PanelFinal.Get();
        miniPanelSkinRedem.SetActive(n != 0 && (n & 3) == 0 && skinRedem != null);
    }

    /// <summary>The redeem button: ask for the video, or equip the skin once it has been earned.</summary>
    public void Redem()
    {
        if (redem_text == null || skinRedem == null || redem_text.text == NoVideo) return;
        var id = skinRedem.skinData.productId;
        if (redem_text.text == Claim)
        {
            PrefKeys.SkinTemp.Set(id);
            AdManager.instance?.ShowRewardedVideo(id);
            return;
        }
        SelectSkinManager.SelectSkin(id);
        redem_button?.GameObject.SetActive(false);
    }

    /// <summary>The offered skin was earned: its redeem button now equips it.</summary>
    public void videoRewarded()
    {
        if (redem_text != null) redem_text.text = Equip;
    }

    /// <summary>Called by the appearance animation: the closing sound, loud on a record.</summary>
    public void soundWinNewRecord()
    {
        if (PrefKeys.Sound.Get() == 0 || audioSource == null) return;
        audioSource.volume = record ? 0.5f : 0.1f;
        audioSource.clip = Resources.Load<AudioClip>(record ? WinSoundPath : OkSoundPath);
        audioSource.Play();
    }

    /// <summary>3 stars at or under the first threshold, 2 at or under the second, else 1 (also for NaN).</summary>
    public int calculateStars(float time)
    {
        if (time <= level_3Stars) return 3;
        if (time <= level_2Stars) return 2;
        return 1;
    }

    // The run's time and the missing time show at most four characters, always with a '.'.
    private static string ShortTime(float t)
    {
        var text = LevelRecords.FloatText(t);
        if (text.Length >= 5) text = text[..4];
        return text.Replace(',', '.');
    }

    private static string Pick(List<string> list) => list.Count == 0 ? "" : list[GameRandom.Range(0, list.Count)];

    private static void PlayParticles(GameObject root)
    {
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            child.GetComponent<ParticleSystem>()?.Play();
            child.GetComponent<Animation>()?.Play();
        }
    }

    private static void ShowStars(GameObject? container, int count)
    {
        if (container == null) return;
        var t = container.Transform;
        for (int i = 0; i < 3 && i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(i < count);
    }
}
