/*
 * Plays the part of an advert service in two halves: the service keeps the load and show state,
 * and the player component draws one clip and drives it frame by frame. A load sets Loaded, a show
 * spends it and creates the player, and the player calls back on a click, at its end and on
 * closing. Closing undoes the pause and starts the next load, so the cycle repeats. An event goes
 * through the runtime's queue to the handler registered when it is delivered. A full viewing
 * reports show success, finish, close, then loaded; closing early leaves out finish.
 */
using System.Globalization;
using System.Numerics;

namespace Spinfire.Engine.Platform;

/// <summary>
/// A rewarded-video service of the game's own: no network, no ad network. A "video" is a sponsor clip made
/// from the game's content, played full-window over the game with a countdown and a close control. It
/// loads a few seconds after initialising and after every show, pauses game time and holds the game's
/// sounds while it plays, and reports every event through the runtime's service queue.
/// </summary>
public sealed class LocalRewardedVideoService : IRewardedVideoService
{
    public const string ReelPath = "Ads/SponsorReel";

    /// <summary>Real seconds from a request to load until a video is ready.</summary>
    public double LoadSeconds { get; set; } = 2.0;
    /// <summary>When set, the clip plays this long instead of the reel's own length.</summary>
    public float? ClipSeconds { get; set; }
    /// <summary>How long the "reward earned" card stays before the clip closes itself.</summary>
    public float EndCardSeconds { get; set; } = 1.5f;
    /// <summary>
    /// Read when a load completes and when a show is asked for, so a change during the loading wait
    /// still counts for that load.
    /// </summary>
    public AdFill Fill { get; set; } = AdFill.Normal;

    public bool Initialized { get; private set; }
    /// <summary>
    /// True from the end of a load until a show spends it.
    /// </summary>
    public bool Loaded { get; private set; }
    public bool Showing => player != null;
    /// <summary>
    /// Null until the game has given an answer.
    /// </summary>
    public bool? UnderAgeOfConsent { get; private set; }

    private Action<AdEvent, string>? handler;
    private bool loading;
    private SponsorClipPlayer? player;
    /// <summary>
    /// Game speed from before the clip; meaningful only while a player exists.
    /// </summary>
    private float savedTimeScale = 1f;
    /// <summary>
    /// The runtime whose sounds and input were taken, kept so that closing gives them back to the
    /// same one.
    /// </summary>
    private Runtime? runtime;

    public void Initialize()
    {
        if (Initialized)
        {
            // Every menu entry asks again; that is expected, so it is noted, not warned about.
            Log.Info("advertising: already initialised; nothing to do");
            return;
        }
        Initialized = true;
        runtime = Runtime.Current;
        Log.Info($"advertising: local sponsor clips initialised ({Fill})");
        RequestLoad();
    }

    public void SetUnderAgeOfConsent(bool underAge)
    {
        UnderAgeOfConsent = underAge;
        Log.Info("advertising: under-age-of-consent tag = " + (underAge ? "true" : "false"));
    }

    public bool IsRewardedVideoReady() => Initialized && Loaded && player == null;

    public void SetRewardedVideoHandler(Action<AdEvent, string>? handler) => this.handler = handler;

    /// <summary>
    /// The checks run before any game state is touched, so a refused show leaves time, sound and
    /// input as they were. Refusals arrive as queued events, not as exceptions or a return value.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (!Initialized) { Report(AdEvent.AdEventShowFail, "the advert service is not initialised"); return; }
        if (player != null) { Report(AdEvent.AdEventShowFail, "a video is already showing"); return; }
        if (!Loaded) { Report(AdEvent.AdEventShowFail, "no video is loaded"); return; }
        // The loaded video is spent even though nothing plays, and a new load begins, so the next
        // attempt gets as far as this again.
        if (Fill == AdFill.FailToShow)
        {
            Loaded = false;
            Report(AdEvent.AdEventShowFail, "the video could not be played");
            RequestLoad();
            return;
        }
        // An empty reel must be refused here, because the player shows slide 0 while it is being
        // built.
        var reel = Runtime.Current.Content.Load<SponsorReel>(ReelPath);
        if (reel == null || reel.slides.Count == 0)
        {
            Report(AdEvent.AdEventShowFail, $"no sponsor clip in the content ({ReelPath})");
            return;
        }
        Loaded = false;
        var rt = Runtime.Current;
        runtime = rt;
        // Saved before the zero is written. A game running at 0.5 returns to 0.5, and one already
        // paused at 0 stays paused after the clip.
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        rt.Audio.Held = true;
        rt.InputCaptured = true;
        player = SponsorClipPlayer.Create(this, reel, ClipSeconds ?? reel.length, EndCardSeconds);
        Log.Info("advertising: showing a sponsor clip of " + (ClipSeconds ?? reel.length).ToString("0.#", CultureInfo.InvariantCulture) + " s");
        Report(AdEvent.AdEventShowSuccess, "");
    }

    /// <summary>The player's end: the clip ran to its end (reward) or was closed before it.</summary>
    internal void ClipFinished() => Report(AdEvent.AdEventFinish, "");

    internal void ClipClicked() => Report(AdEvent.AdEventClick, "");

    /// <summary>
    /// Mirrors the changes made by the show, and must run once per clip. The player is cleared
    /// first, so the service counts as free again by the time the handler hears of the close.
    /// </summary>
    internal void ClipClosed()
    {
        var rt = runtime ?? Runtime.Current;
        player = null;
        rt.InputCaptured = false;
        rt.Audio.Held = false;
        Time.timeScale = savedTimeScale;
        Report(AdEvent.AdEventClose, "");
        RequestLoad();
    }

    private void RequestLoad()
    {
        // Keeps at most one load pending, and starts none while a video is waiting to be shown.
        if (loading || Loaded) return;
        loading = true;
        // The callback already runs from the queue, so it delivers directly instead of posting a
        // second time.
        Queue.PostAfter(LoadSeconds, () =>
        {
            loading = false;
            if (Fill == AdFill.NoFill)
            {
                Deliver(AdEvent.AdEventLoadFail, "no fill");
                return;
            }
            Loaded = true;
            Deliver(AdEvent.AdEventLoaded, "");
        });
    }

    /// <summary>
    /// Falls back to the current runtime so that a show refused before initialising can still be
    /// reported.
    /// </summary>
    private ServiceEventQueue Queue => (runtime ?? Runtime.Current).Services;

    // Events never reach the handler inside the call that caused them, only from the frame's queue.
    private void Report(AdEvent e, string error) => Queue.Post(() => Deliver(e, error));

    private void Deliver(AdEvent e, string error)
    {
        if (e == AdEvent.AdEventShowFail) Log.Warn("advertising: show failed: " + error);
        handler?.Invoke(e, error);
    }
}

/// <summary>The full-window sponsor clip. It runs on real time, since game time is paused under it.</summary>
internal sealed class SponsorClipPlayer : Component
{
    private LocalRewardedVideoService service = null!;
    private SponsorReel reel = null!;
    /// <summary>
    /// All in real seconds: elapsed stops at length, then afterEnd counts towards endCard.
    /// </summary>
    private float length, endCard, elapsed, afterEnd;
    private bool finished, closed;
    /// <summary>
    /// No slide or second is ever -1, so the first comparison always differs and the first values
    /// get written.
    /// </summary>
    private int slide = -1, shownSeconds = -1;

    private Image picture = null!, glow = null!, fill = null!;
    private Text caption = null!, countdown = null!;
    private GameObject countdownBadge = null!;
    private RectTransform fillRect = null!;
    private float barWidth;

    internal static SponsorClipPlayer Create(LocalRewardedVideoService service, SponsorReel reel, float length, float endCard)
    {
        var root = new GameObject("SponsorClip");
        // Keeps the clip across a scene change; without its closing call the game would stay
        // paused and silent.
        SceneManager.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 30000;
        canvas.expand = true;
        var p = root.AddComponent<SponsorClipPlayer>();
        p.service = service;
        p.reel = reel;
        // The floor keeps the divisions by length in Update away from zero.
        p.length = Math.Max(0.1f, length);
        p.endCard = Math.Max(0f, endCard);
        // Comes last because building reads the reel and hooks the service's click method.
        p.Build(root.Transform);
        return p;
    }

    private void Build(Transform root)
    {
        // The backdrop takes every press, so nothing of the game under it can be reached.
        var back = root.GameObject.AddComponent<Image>();
        back.color = new Color(0.03f, 0.01f, 0.08f, 1f);

        var font = reel.font;
        glow = Element(root, "Glow", new Vector2(0, 40), new Vector2(460, 460)).GameObject.AddComponent<Image>();
        glow.sprite = reel.halo ?? reel.badge;
        glow.raycastTarget = false;
        var pic = Element(root, "Picture", new Vector2(0, 40), new Vector2(300, 300));
        picture = pic.GameObject.AddComponent<Image>();
        picture.preserveAspect = true;
        pic.GameObject.AddComponent<Button>().onClick.AddListener(service.ClipClicked);

        caption = Label(root, "Caption", new Vector2(0, -190), new Vector2(1180, 70), 46, font, TextAnchor.MiddleCenter);
        var logo = Element(root, "Logo", new Vector2(40, -28), new Vector2(220, 70), new Vector2(0, 1), new Vector2(0, 1));
        var logoImage = logo.GameObject.AddComponent<Image>();
        logoImage.sprite = reel.logo;
        logoImage.preserveAspect = true;
        logoImage.raycastTarget = false;
        // An image without a sprite draws as a plain box, as the bar does, so a missing logo is
        // made transparent.
        if (reel.logo == null) logoImage.color = Color.Clear;
        var tag = Label(root, "Sponsored", new Vector2(40, -104), new Vector2(640, 44), 26, font, TextAnchor.MiddleLeft, new Vector2(0, 1));
        tag.text = Strings.Text("clip.tag");
        tag.color = new Color(0.7f, 0.7f, 0.9f, 1f);

        var badge = Element(root, "Countdown", new Vector2(-150, -30), new Vector2(76, 76), new Vector2(1, 1), new Vector2(1, 1));
        countdownBadge = badge.GameObject;
        var badgeImage = countdownBadge.AddComponent<Image>();
        badgeImage.sprite = reel.badge;
        badgeImage.color = new Color(0.35f, 0.25f, 0.7f, 1f);
        badgeImage.raycastTarget = false;
        countdown = Label(badge.Transform, "Seconds", Vector2.Zero, new Vector2(76, 76), 36, font, TextAnchor.MiddleCenter);

        var close = Element(root, "Close", new Vector2(-40, -30), new Vector2(76, 76), new Vector2(1, 1), new Vector2(1, 1));
        var closeImage = close.GameObject.AddComponent<Image>();
        closeImage.sprite = reel.badge;
        closeImage.color = new Color(0.85f, 0.25f, 0.45f, 1f);
        close.GameObject.AddComponent<Button>().onClick.AddListener(Close);
        var icon = Element(close.Transform, "Icon", Vector2.Zero, new Vector2(40, 40)).GameObject.AddComponent<Image>();
        icon.sprite = reel.closeIcon;
        icon.raycastTarget = false;

        var bar = Element(root, "Bar", new Vector2(0, 40), new Vector2(-160, 10), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f));
        var barImage = bar.GameObject.AddComponent<Image>();
        barImage.color = new Color(1f, 1f, 1f, 0.15f);
        barImage.raycastTarget = false;
        fillRect = Element(bar.Transform, "Fill", Vector2.Zero, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        fill = fillRect.GameObject.AddComponent<Image>();
        fill.color = new Color(1f, 0.6f, 0.2f, 1f);
        fill.raycastTarget = false;
        // The bar is 160 narrower than its parent: 1120 for a width of 1280.
        barWidth = 1280 - 160;
        Show(0);
    }

    /// <summary>
    /// With no anchors given the element sits at the parent's centre. A lone anchorMin also becomes
    /// anchorMax and pivot, pinning a fixed-size element by that point: (0, 1) holds it by the top
    /// left corner.
    /// </summary>
    private static RectTransform Element(Transform parent, string name, Vector2 at, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? rt.anchorMin;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return rt;
    }

    private static Text Label(Transform parent, string name, Vector2 at, Vector2 size, float fontSize, Font? font, TextAnchor align, Vector2? anchor = null)
    {
        var t = Element(parent, name, at, size, anchor, anchor).GameObject.AddComponent<Text>();
        t.font = font;
        t.fontSize = fontSize;
        t.alignment = align;
        t.raycastTarget = false;
        t.outlineColor = new Color(0.05f, 0.02f, 0.12f, 0.9f);
        t.outlineWidth = 2;
        return t;
    }

    /// <summary>
    /// Called every frame, but touches the images and text only when the slide changes. The index
    /// must lie within the reel's slides.
    /// </summary>
    private void Show(int index)
    {
        if (index == slide) return;
        slide = index;
        var s = reel.slides[index];
        picture.sprite = s.picture;
        caption.text = Strings.Name(s.caption);
        glow.color = s.glow.WithAlpha(0.6f);
    }

    protected internal override void Update()
    {
        // Keeps a closed clip from acting again should another update still reach it.
        if (closed) return;
        float dt = Time.unscaledDeltaTime;
        var input = Runtime.Current.InputState;
        // Escape (the pad's B) is the keyboard's close control; after the reward, Enter, Space and the pad's A close too.
        if (input.KeyDown(Key.Escape) || input.KeyDown(Key.PadB)
            || finished && (input.KeyDown(Key.Return) || input.KeyDown(Key.Space) || input.KeyDown(Key.PadA)))
        {
            Close();
            return;
        }
        if (!finished)
        {
            elapsed = Math.Min(length, elapsed + dt);
            int n = reel.slides.Count;
            // With 3 slides over 9 s, 4 s gives 1.33 and so slide 1. At 9 s the result is 3, which
            // the Min brings back to the last slide, 2.
            Show(Math.Min(n - 1, (int)(elapsed / length * n)));
            // Rounds up, so 8.9 s left reads 9 and 0 is reached only at the very end.
            int left = (int)MathF.Ceiling(length - elapsed);
            if (left != shownSeconds)
            {
                shownSeconds = left;
                countdown.text = left.ToString(CultureInfo.InvariantCulture);
            }
            // Pinned at its left edge, the fill grows rightwards; half the clip gives half the
            // bar's width.
            fillRect.sizeDelta = new Vector2(barWidth * elapsed / length, 0);
            float spin = elapsed * 90f;
            picture.Transform.LocalRotation = spin;
            // Swings the picture's scale between 0.94 and 1.06.
            float pulse = 1f + 0.06f * MathF.Sin(elapsed * 6f);
            picture.Transform.LocalScale = new Vector3(pulse, pulse, 1);
            // Reached exactly, since elapsed is capped at length. The reward is reported here,
            // once, before any close, so closing during the end card does not lose it.
            if (elapsed >= length)
            {
                finished = true;
                picture.Transform.LocalRotation = 0;
                caption.text = Strings.Text("clip.reward");
                countdownBadge.SetActive(false);
                service.ClipFinished();
            }
            return;
        }
        // Counting starts on the frame after the finish, so an endCard of 0 closes the clip on
        // that frame.
        afterEnd += dt;
        if (afterEnd >= endCard) Close();
    }

    /// <summary>
    /// Reached from the close button, the keys and the end card's timeout. The flag lets only the
    /// first through, so the saved game speed is restored once and one close event is sent.
    /// </summary>
    private void Close()
    {
        if (closed) return;
        closed = true;
        Destroy(GameObject);
        service.ClipClosed();
    }
}
