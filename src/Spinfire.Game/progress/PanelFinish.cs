namespace Spinfire.Game.Progress;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// The level-complete panel: the level's number, this run's time and stars, the best time and its stars,
/// a sentence, the time missing for the next star and, every fourth completion, a video skin to claim.
/// It shows what the level-result service made of the run and stores nothing itself.
/// </summary>
public sealed class PanelFinish : Component
{
    public static string Claim => Strings.Text("offer.claim");
    public const string NoVideo = "-";
    public static string Equip => Strings.Text("offer.equip");
    [ResourcePath(typeof(AudioClip))] public const string WinSoundPath = "Sounds/Quenby/win";
    [ResourcePath(typeof(AudioClip))] public const string OkSoundPath = "Sounds/Quenby/ok";
    [ContentName(ContentNameKind.AnimatorParameter)] internal const string RecordParameter = "record";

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
    /// <summary>The line over the offer: what is offered, then that it is won.</summary>
    public Text? redem_caption;
    public GameObject? particles;
    /// <summary>The "ASSIST" tag beside the best time: the record was made below full speed.</summary>
    public GameObject? assistMark;
    /// <summary>The fourth mark: this run came in at or under the level's author time.</summary>
    public GameObject? authorMark;
    /// <summary>The run's place on the world board, once the games service has flown it; "OFFLINE" when it could not say.</summary>
    public Text? worldRank;

    public Skin? skinRedem;
    public string level_id = "";
    public float level_3Stars;
    public float level_2Stars;
    public float level_yourTime;
    public bool record;
    public List<string> winSentences = new();
    public List<string> noRecordSentences = new();

    /// <summary>The keys of the sentences a record may get.</summary>
    public static readonly string[] WinSentences =
    {
        "finish.win.01", "finish.win.02", "finish.win.03", "finish.win.04", "finish.win.05", "finish.win.06",
        "finish.win.07", "finish.win.08", "finish.win.09", "finish.win.10", "finish.win.11", "finish.win.12",
        "finish.win.13", "finish.win.14", "finish.win.15", "finish.win.16", "finish.win.17", "finish.win.18",
        "finish.win.19", "finish.win.20", "finish.win.21", "finish.win.22", "finish.win.23", "finish.win.24",
        "finish.win.25", "finish.win.26",
    };

    /// <summary>The keys of the sentences a finish without a record may get.</summary>
    public static readonly string[] NoRecordSentences =
    {
        "finish.close.01", "finish.close.02", "finish.close.03", "finish.close.04", "finish.close.05", "finish.close.06",
        "finish.close.07", "finish.close.08", "finish.close.09", "finish.close.10", "finish.close.11", "finish.close.12",
    };

    private AudioSource? audioSource;
    private Animator? animator;
    // Answers up to this serial are about earlier runs; the one shown is kept so the label is written only when it changes.
    private int answersBefore = int.MaxValue;
    private RunAnswer shownAnswer;
    private Color rankColor;
    // Offline is said in passing, dimmer than a rank.
    private static readonly Color OfflineColor = new(0.6f, 0.6f, 0.75f, 0.8f);

    public static string Offline => Strings.Text("online.offline");
    public static string WorldRankCaption => Strings.Text("finish.world_rank");

    protected override void Awake()
    {
        winSentences = new List<string>(WinSentences);
        noRecordSentences = new List<string>(NoRecordSentences);
        audioSource = GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
        if (worldRank != null) rankColor = worldRank.color;
    }

    /// <summary>Shown instead of a sentence when a replay finishes: it is the run again, not a new result.</summary>
    public static string ReplaySentence => Strings.Text("replay");

    /// <summary>This completion was a replay: nothing was earned and no skin is offered.</summary>
    public bool replay;

    /// <summary>Fills the panel with what the level-result service made of the run; it stores nothing itself.</summary>
    public void Show(LevelResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        particles?.SetActive(false);
        ShowStars(bestStars, 0);
        ShowStars(yourStars, 0);
        level_id = result.Level;
        level_3Stars = result.Time3Stars;
        level_2Stars = result.Time2Stars;
        level_yourTime = RunTimes.Seconds(result.Hundredths);
        record = result.NewRecord;
        replay = result.Replay;
        if (level != null) level.text = CustomLevel.ShownName() ?? Strings.Text("level.lvl") + " " + LevelsManager.instance.currentLevelNumber;
        if (yourTime != null) yourTime.text = RunTimes.Text(result.Hundredths);
        ShowStars(yourStars, result.Stars);
        if (nextStar != null) nextStar.text = result.Stars == 3 ? "" : Strings.Format("finish.until_next_star", RunTimes.Text(MissingForNextStar(result)));
        if (record)
        {
            Log.Info("<color=green>RECORD</color>");
            if (winSentenceText != null) winSentenceText.text = Sentence(winSentences);
            if (PrefKeys.Sound.Get() == 1) audioSource?.Play();
            // The record's confetti and flash are left out for a player who turned flashes off.
            if (particles != null && PrefKeys.Flashes.Get())
            {
                Log.Info("<color=green>PARTICULAS</color>");
                particles.SetActive(true);
                PlayParticles(particles);
            }
            animator?.SetBool(RecordParameter, true);
        }
        else if (winSentenceText != null) winSentenceText.text = replay ? ReplaySentence : Sentence(noRecordSentences);
        // The best as stored (a replay shows the player's record, which it never claims); the run itself when there is none.
        bool noBest = result.BestHundredths < 0;
        ShowStars(bestStars, noBest ? result.Stars : result.BestStars);
        if (bestTime != null) bestTime.text = RunTimes.Text(noBest ? result.Hundredths : result.BestHundredths);
        assistMark?.SetActive(!noBest && result.BestAssisted);
        AuthorTime(GAME.instance != null ? GAME.instance.authorTime : 0f);
        if (replay) miniPanelSkinRedem?.SetActive(false);
        else setPanelRedem();
        // This run reaches the games service after the panel opens: only a later answer is about it.
        answersBefore = replay ? int.MaxValue : Runtime.Current.Platform.Games.Answer.Serial;
        shownAnswer = default;
        if (worldRank != null) worldRank.text = "";
    }

    /// <summary>
    /// After three stars the author time is the next target; a run at or under it earns the fourth mark, kept
    /// beside the level's record (once earned it stays). A replay shows it and keeps nothing.
    /// </summary>
    public void AuthorTime(float author)
    {
        bool beaten = author > 0 && level_yourTime <= author;
        authorMark?.SetActive(beaten);
        if (beaten && !replay) PrefKeys.AuthorBeaten(level_id).Set(1);
        if (nextStar != null && author > 0 && level_yourTime <= level_3Stars)
            nextStar.text = beaten ? Strings.Text("finish.author_beaten") : Strings.Format("finish.next_author", RunTimes.Text(RunTimes.OfSeconds(author)));
    }

    protected override void Update()
    {
        var a = Runtime.Current.Platform.Games.Answer;
        if (a.Serial <= answersBefore || a == shownAnswer || worldRank == null) return;
        shownAnswer = a;
        worldRank.text = RankText(a);
        worldRank.color = a.State == RunAnswerState.Offline ? OfflineColor : rankColor;
    }

    /// <summary>The line for an answer: the rank when the service ranked the run, quietly offline when it could not.</summary>
    public static string RankText(RunAnswer a) => a.State switch
    {
        RunAnswerState.Ranked when a.Rank > 0 => WorldRankCaption + a.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
        RunAnswerState.Offline => Offline,
        _ => "",
    };

    // The time from the run down to the next star's threshold, in the run's own form.
    private static int MissingForNextStar(LevelResult r)
    {
        float threshold = r.Stars == 1 ? r.Time2Stars : r.Time3Stars;
        return Math.Max(0, r.Hundredths - RunTimes.OfSeconds(threshold));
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
        if (redem_caption != null) redem_caption.text = OfferCaption(Strings.Name(data.skinName));
        if (redem_Fire != null) SkinPaint.Fires(redem_Fire.Transform, data.colorsFire);
    }

    /// <summary>Called by the appearance animation: the offer shows on every positive multiple of four.</summary>
    public void redemSkinEnabled()
    {
        if (miniPanelSkinRedem == null) return;
        int n = PrefKeys.PanelFinal.Get();
        miniPanelSkinRedem.SetActive(!replay && n != 0 && (n & 3) == 0 && skinRedem != null);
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
        if (redem_caption != null && skinRedem != null) redem_caption.text = WonCaption(Strings.Name(skinRedem.skinData.skinName));
        SkinReveal.On(redem_Sprite?.GameObject);
    }

    public static string OfferCaption(string skin) => Strings.Format("offer.win_skin", skin);
    public static string WonCaption(string skin) => Strings.Format("offer.yours", skin);

    /// <summary>Called by the appearance animation: the closing sound, loud on a record.</summary>
    public void soundWinNewRecord()
    {
        if (PrefKeys.Sound.Get() == 0 || audioSource == null) return;
        audioSource.volume = record ? 0.5f : 0.1f;
        audioSource.clip = Resources.Load<AudioClip>(record ? WinSoundPath : OkSoundPath);
        audioSource.Play();
    }

    /// <summary>3 stars at or under the first threshold, 2 at or under the second, else 1 (also for NaN).</summary>
    public int calculateStars(float time) => LevelResults.Stars(time, level_3Stars, level_2Stars);

    // One sentence of the list of keys, in capitals whatever the table holds.
    private static string Sentence(List<string> keys) => keys.Count == 0 ? "" : Strings.Text(keys[GameRandom.Range(0, keys.Count)]).ToUpperInvariant();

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
