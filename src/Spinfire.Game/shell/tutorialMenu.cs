using System.Numerics;

namespace Spinfire.Game.Shell;

/// <summary>
/// The first launch's walk through the menus: the shop, one page on, back, the level select and into the
/// first level. The overlay dims everything but the control its hint points at; a click there (or the keys
/// on it) is this overlay's, so the menu action runs once, from here.
/// </summary>
public sealed class tutorialMenu : Component
{
    public const int LastStage = 6;
    /// <summary>A held pointer must travel further left than this to count as the swipe.</summary>
    public const float SwipePixels = 75f;

    /// <summary>What the overlay says at stages 1 to 5, as a mouse player reads it (a click or a drag for a tap or a swipe).</summary>
    public static readonly string[] Hints =
    {
        "menulesson.skins.mouse",
        "menulesson.more_skins.mouse",
        "menulesson.back.mouse",
        "menulesson.play.mouse",
        "menulesson.first_level.mouse",
    };

    // The same hints for the keyboard and the pad: the keys and buttons that do each stage here.
    private static readonly string[] KeyHints =
    {
        "menulesson.skins.keys",
        "menulesson.more_skins.keys",
        "menulesson.back.keys",
        "menulesson.play.keys",
        "menulesson.first_level.keys",
    };
    private static readonly string[] PadHints =
    {
        "menulesson.skins.pad",
        "menulesson.more_skins.pad",
        "menulesson.back.pad",
        "menulesson.play.pad",
        "menulesson.first_level.pad",
    };

    /// <summary>The hint of <paramref name="stage"/> in the words of the device in the player's hand.</summary>
    public static string Hint(int stage) => Prompts.For(Hints[stage - 1], KeyHints[stage - 1], PadHints[stage - 1]);

    // The bool parameters by stage, made once: a stage change builds no text.
    [ContentName(ContentNameKind.AnimatorParameter, On = nameof(animator))]
    private static readonly string[] StageNames = { "1", "2", "3", "4", "5", "6" };

    public int action;
    public Animator? animator;
    public GameObject? GridLevels;
    public float mouseStartX;

    /// <summary>The real controls the hint points at in stages 1 to 4; stage 5 points at the slot it loads.</summary>
    public List<RectTransform> pointAt = new();
    /// <summary>The lit, clickable window over the control: this overlay's only button.</summary>
    public RectTransform? hole;
    /// <summary>The four dim panes around the hole, which also keep clicks off everything else.</summary>
    public RectTransform? shadeTop, shadeBottom, shadeLeft, shadeRight;
    public RectTransform? hint;
    /// <summary>What stage 2's drag turns: the hint keeps clear of it as of the lit arrow.</summary>
    public RectTransform? swipeArea;
    public Text? hintText;
    /// <summary>Reference pixels the lit window reaches beyond the control, and the gap to the hint.</summary>
    public float holePadding = 12f;
    public float hintGap = 40f;
    /// <summary>Reference pixels the hint keeps from the picture's sides.</summary>
    public float hintMargin = 24f;
    /// <summary>Reference pixels the hint's backing adds around its sentence.</summary>
    public float hintPadding = 90f;

    private RectTransform? root;
    private Canvas? canvas;
    private Button? holeButton;
    private bool swipeArmed;
    private readonly List<Button> buttonScratch = new();
    private readonly List<Rect> otherControls = new();
    private int laidOutStage = -1;
    private Rect laidOutArea, laidOutTarget;
    private Vector2 hintAt;
    private int hintVersion;

    protected override void Start()
    {
        root = GetComponent<RectTransform>();
        canvas = GetComponent<Canvas>();
        holeButton = hole?.GetComponent<Button>();
        // Stage 1 points at the main menu's SKINS, whichever screen the menu was asked to open on.
        if (Alive(MainMenuManager.instance)) MainMenuManager.instance!.ShowMenu(Menu.Main);
        NextAction();
    }

    public void NextAction()
    {
        action++;
        if (action > LastStage) return;
        animator?.SetBool(StageNames[action - 1], true);
        ShowHint();
        switch (action)
        {
            case 2: OpenShop(); break;
            case 3: NextPage(); break;
            case 4: BackToMenu(); break;
            case 5: Play(); break;
            case 6: PlayTutorial(); break;
        }
        // Laid out at once: a second press queued in this same frame must meet the new stage's lit control.
        Frame();
    }

    private void ShowHint()
    {
        if (action < 1 || action > Hints.Length || hintText == null) return;
        hintVersion = Runtime.Current.LastInput.Version;
        hintText.text = Hint(action);
        // The backing fits the sentence, up to the width of the picture.
        if (hint != null)
            hint.sizeDelta = new Vector2(Math.Clamp(hintText.preferredWidth + hintPadding, 320f, 1180f), hint.sizeDelta.Y);
    }

    /// <summary>The lit control's click: the stage's own action, once.</summary>
    public void PressHole()
    {
        if (action >= 1 && action < LastStage) NextAction();
    }

    public void OpenShop() => MainMenuManager.instance?.ShowSkinMenuSelectedSkin();

    public void NextPage() => SelectSkinManager.instance?.NextPage();

    public void BackToMenu() => SelectSkinManager.instance?.back();

    public void Play() => MainMenuManager.instance?.ShowLevelsMenu();

    public void PlayTutorial()
    {
        var slot = FirstSlot();
        slot?.GameObject.GetComponent<LevelSlot>()?.LoadLevel();
        PrefKeys.TutorialMenu.Set(1);
        GameObject.SetActive(false);
    }

    private Transform? FirstSlot() => GridLevels != null && GridLevels.Transform.ChildCount > 0 ? GridLevels.Transform.GetChild(0) : null;

    protected override void Update()
    {
        if (action == 2) DetectSwipe();
        if (action is < 1 or >= LastStage || Covered()) return;
        // The keys' own ways: Right (the d-pad) turns the shop's page, Escape (the gamepad's B) goes back.
        if ((action == 2 && Input.GetKeyDown(Key.Right)) || (action == 3 && DesktopControls.BackPressed()))
        {
            NextAction();
            return;
        }
        // Space and the gamepad's A find no button until one has the focus: give them the lit one.
        var ui = Runtime.Current.UI;
        if (ui.FocusedButton == null && holeButton != null && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.PadA))) ui.Focus(holeButton);
    }

    private void DetectSwipe()
    {
        if (Input.GetMouseButtonDown(0))
        {
            // Where the (last) press of this frame began, also when it moved on within the frame.
            mouseStartX = Input.GetPointerDown(Input.pointerDownCount - 1).Position.X;
            swipeArmed = true;
        }
        if (!swipeArmed || !Input.GetMouseButton(0)) return;
        if (Input.mousePosition.X < mouseStartX - SwipePixels)
        {
            swipeArmed = false;
            // The drag took the press over: its release must not also click the control it ends on.
            Runtime.Current.UI.CancelPress();
            NextAction();
        }
    }

    /// <summary>The age question or the rate prompt is up: the keys are theirs until it is answered.</summary>
    private static bool Covered()
    {
        var menu = MainMenuManager.instance;
        if (!Alive(menu)) return false;
        return (menu!.Politic != null && menu.Politic.ActiveInHierarchy) || (menu.rateUsPanel != null && menu.rateUsPanel.ActiveInHierarchy);
    }

    protected override void LateUpdate()
    {
        // The hint follows the player to another device at once.
        if (hintVersion != Runtime.Current.LastInput.Version) ShowHint();
        Frame();
    }

    /// <summary>Lays the lit window over the control of this stage, the shade around it and the hint beside it.</summary>
    public void Frame()
    {
        if (root == null || hole == null || action is < 1 or >= LastStage) return;
        var area = root.ScreenRect;
        if (area.width <= 0 || area.height <= 0) return;
        var target = action <= pointAt.Count ? pointAt[action - 1] : FirstSlot()?.GameObject.GetComponent<RectTransform>();
        bool shown = target != null && target.GameObject.ActiveInHierarchy;
        if (hole.GameObject.ActiveSelf != shown) hole.GameObject.SetActive(shown);
        float scale = canvas?.scaleFactor ?? 1f;
        // Normalised to the overlay, y up as anchors count it; with no target the shade closes over everything.
        float x0 = 0.5f, x1 = 0.5f, y0 = 0.5f, y1 = 0.5f;
        if (shown)
        {
            var r = target!.ScreenRect;
            float pad = holePadding * scale;
            x0 = Math.Clamp((r.x - pad - area.x) / area.width, 0f, 1f);
            x1 = Math.Clamp((r.xMax + pad - area.x) / area.width, 0f, 1f);
            y0 = Math.Clamp(1f - (r.yMax + pad - area.y) / area.height, 0f, 1f);
            y1 = Math.Clamp(1f - (r.y - pad - area.y) / area.height, 0f, 1f);
            Place(hole, new Vector2(x0, y0), new Vector2(x1, y1));
        }
        Place(shadeTop, new Vector2(0, y1), new Vector2(1, 1));
        Place(shadeBottom, new Vector2(0, 0), new Vector2(1, y0));
        Place(shadeLeft, new Vector2(0, y0), new Vector2(x0, y1));
        Place(shadeRight, new Vector2(x1, y0), new Vector2(1, y1));
        PlaceHint(x0, x1, y0, y1, area, scale);
    }

    /// <summary>What the hint of the stage on show points at, in window pixels: the lit window, and at stage 2 the skins it turns.</summary>
    public Rect TargetBox
    {
        get
        {
            if (hole == null || !hole.GameObject.ActiveInHierarchy) return default;
            var box = hole.ScreenRect;
            if (action == 2 && swipeArea != null && swipeArea.GameObject.ActiveInHierarchy) box = CaptionLayout.Union(box, swipeArea.ScreenRect);
            return box;
        }
    }

    /// <summary>The hint's box in window pixels as laid out now.</summary>
    public Rect HintBox => hint?.ScreenRect ?? default;

    // The hint goes where it covers neither the lit control nor what the stage speaks of, and as little of the
    // other controls as can be: below, above, beside, then along the bottom or the top of the picture.
    // Worked out when the stage, the window or the control's place changes, not every frame.
    private void PlaceHint(float x0, float x1, float y0, float y1, Rect area, float scale)
    {
        if (hint == null) return;
        var target = TargetBox;
        // A control that pulses or slides a little keeps its hint where it is.
        if (laidOutStage != action || !Near(laidOutArea, area, 0.5f) || !Near(laidOutTarget, target, 6f))
        {
            laidOutStage = action;
            laidOutArea = area;
            laidOutTarget = target;
            hintAt = ChooseHintCentre(target, area, scale);
        }
        var at = new Vector2((hintAt.X - area.x) / area.width, 1f - (hintAt.Y - area.y) / area.height);
        hint.anchorMin = at;
        hint.anchorMax = at;
        hint.pivot = new Vector2(0.5f, 0.5f);
        hint.anchoredPosition = Vector2.Zero;
    }

    private Vector2 ChooseHintCentre(Rect target, Rect area, float scale)
    {
        float w = hint!.sizeDelta.X * scale, h = hint.sizeDelta.Y * scale;
        float gap = hintGap * scale, margin = hintMargin * scale;
        float minX = area.x + margin + w * 0.5f, maxX = area.xMax - margin - w * 0.5f;
        float cx = minX > maxX ? area.x + area.width * 0.5f : Math.Clamp(target.x + target.width * 0.5f, minX, maxX);
        float cy = target.y + target.height * 0.5f;
        GatherOtherControls();
        Span<Vector2> tries = stackalloc Vector2[]
        {
            new(cx, target.yMax + gap + h * 0.5f),
            new(cx, target.y - gap - h * 0.5f),
            new(target.xMax + gap + w * 0.5f, cy),
            new(target.x - gap - w * 0.5f, cy),
            new(area.x + area.width * 0.5f, area.yMax - margin - h * 0.5f),
            new(area.x + area.width * 0.5f, area.y + margin + h * 0.5f),
        };
        var best = tries[0];
        float bestCost = float.MaxValue;
        foreach (var c in tries)
        {
            var box = new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
            if (box.x < area.x - 0.5f || box.xMax > area.xMax + 0.5f || box.y < area.y - 0.5f || box.yMax > area.yMax + 0.5f) continue;
            if (CaptionLayout.Overlap(box, target)) continue;
            float cost = 0;
            foreach (var o in otherControls) cost += CaptionLayout.OverlapArea(box, o);
            if (cost < bestCost)
            {
                best = c;
                bestCost = cost;
            }
        }
        return best;
    }

    // The menu's other visible controls: the hint keeps off them as far as it can, though they are shaded.
    private void GatherOtherControls()
    {
        otherControls.Clear();
        buttonScratch.Clear();
        SceneManager.FindObjectsOfType(buttonScratch);
        foreach (var b in buttonScratch)
        {
            if (!b.IsActiveAndEnabled || Within(b.Transform)) continue;
            var canvasOf = b.GameObject.GetComponentInParent<Canvas>();
            if (canvasOf == null || !canvasOf.Enabled) continue;
            var r = b.GetComponent<RectTransform>()?.ScreenRect ?? default;
            if (r.width > 0 && r.height > 0) otherControls.Add(r);
        }
        buttonScratch.Clear();
    }

    /// <summary>The boxes of the visible controls the hint does not point at, as last gathered.</summary>
    public IReadOnlyList<Rect> OtherControls => otherControls;

    private bool Within(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    private static bool Near(in Rect a, in Rect b, float by)
        => MathF.Abs(a.x - b.x) <= by && MathF.Abs(a.y - b.y) <= by && MathF.Abs(a.xMax - b.xMax) <= by && MathF.Abs(a.yMax - b.yMax) <= by;

    private static void Place(RectTransform? t, Vector2 min, Vector2 max)
    {
        if (t == null) return;
        t.anchorMin = min;
        t.anchorMax = max;
        t.anchoredPosition = Vector2.Zero;
    }
}
