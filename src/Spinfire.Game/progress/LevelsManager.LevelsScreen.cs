using System.Globalization;

namespace Spinfire.Game.Progress;

// The screen side of the level select: one world per page, two grids that slide, swipes, arrows, dots.
public sealed partial class LevelsManager
{
    /// <summary>Farther than this many pixels sideways, a held pointer turns the page.</summary>
    public const float SwipeDistance = 75f;

    internal const string PageLeftClip = "GridsLeft", PageRightClip = "GridsRigth";
    [ContentName(ContentNameKind.AnimationClip, On = nameof(animation))] internal static readonly string[] PageClips = [PageLeftClip, PageRightClip];

    public GameObject? levelSlots;
    public GameObject? levelSlotsNext;
    public Animation? animation;
    public Text? totalStarsText;
    public Text? worldTitle;
    public GameObject? buttonPreviousPage;
    public GameObject? buttonNextPage;
    public PanelStarsRequired? panelStarsRequired;
    public PanelStarsRequired? panelStarsRequiredNext;
    public GameObject? Points;
    /// <summary>A line for the player under the grid (a run that cannot be replayed); fades by itself.</summary>
    public Text? notice;
    /// <summary>The LEADERBOARD panel a slot opens.</summary>
    public LeaderboardPanel? leaderboard;
    public float noticeSeconds = 4f;
    /// <summary>The dots' colours: every page, and the page shown.</summary>
    public Color pointColor = Color.White;
    public Color currentPointColor = Color.Black;

    public float mouseStartX;
    public bool canChangePage;
    public bool tutorial;

    private readonly List<LevelSlot> slotsScratch = new();
    private readonly List<Image> pointsScratch = new();
    private Canvas? ownCanvas;
    private float openingEndsAt = float.NegativeInfinity;

    protected override void Start()
    {
        tutorial = PrefKeys.TutorialMenu.Exists();
        Time.timeScale = 1f;
        var menu = MainMenuManager.instance;
        if (Alive(menu)) menu!.rateUsPanel?.SetActive(false);
        worlds = Resources.LoadAll<ScriptableWorld>(WorldsPath);
        currentWorldIndex = PrefKeys.CurrentPageIndex.Get();
        currentLevelWorldIndex = 0;
        currentLevelNumber = "";
        // A saved page beyond the shipped worlds (content shrank) opens the last one instead of failing.
        if (worlds.Count > 0 && (currentWorldIndex < 0 || currentWorldIndex >= worlds.Count))
            currentWorldIndex = Math.Clamp(currentWorldIndex, 0, worlds.Count - 1);
        if (worlds.Count == 0) return;
        if (worldTitle != null) worldTitle.text = Strings.Name(worlds[currentWorldIndex].worldName);
        if (currentWorldIndex == 0) buttonPreviousPage?.SetActive(false);
        if (currentWorldIndex == worlds.Count - 1) buttonNextPage?.SetActive(false);
        if (totalStarsText != null) totalStarsText.text = PrefKeys.TotalStars.Get().ToString(CultureInfo.InvariantCulture);
        setPoints();
        LoadPage(currentWorldIndex, levelSlots, panelStarsRequired);
    }

    /// <summary>The page reacts to swipes and the back key only while it is the screen on show.</summary>
    private bool Shown => (ownCanvas ??= GetComponent<Canvas>()) is not { } c || c.Enabled;

    private int prefetchedWorld = -1;
    private int preparedWorld = -1;
    private int bakedWorld = -1;

    protected override void Update()
    {
        if (!Shown) return;
        // The page's world is the one a press is about to open: its backdrop decodes meanwhile, off this thread, and
        // goes to the renderer a picture a frame once decoded, so the level's first frame only draws it.
        if (prefetchedWorld != currentWorldIndex && currentWorldIndex >= 0 && currentWorldIndex < worlds.Count)
        {
            prefetchedWorld = currentWorldIndex;
            if (worlds[currentWorldIndex].prefabFondo is { } backdrop)
                foreach (var t in backdrop.PrefetchPictures()) Runtime.Current.Render.UploadAhead(t);
        }
        // A frame later its first level, the one a new world opens with, is read ahead: its load is then only the build.
        else if (preparedWorld != prefetchedWorld && prefetchedWorld >= 0)
        {
            preparedWorld = prefetchedWorld;
            if (worlds[preparedWorld].levels is [var first, ..] && SceneManager.SceneExists(LevelScene.Prefix + first.ToString(CultureInfo.InvariantCulture)))
                SceneManager.Prepare(LevelScene.Prefix + first.ToString(CultureInfo.InvariantCulture), pictures: false);
        }
        // And a frame after that, the text sizes its labels show are made on workers (the first level of a launch
        // would otherwise measure every glyph of each of them in its first frame), and the rest of the pictures it
        // shows (the doors over it) decode and go to the renderer like the backdrop.
        else if (bakedWorld != preparedWorld && preparedWorld >= 0)
        {
            bakedWorld = preparedWorld;
            if (worlds[bakedWorld].levels is [var first, ..] && SceneManager.SceneExists(LevelScene.Prefix + first.ToString(CultureInfo.InvariantCulture)))
            {
                string level = LevelScene.Prefix + first.ToString(CultureInfo.InvariantCulture);
                var content = Runtime.Current.Content;
                foreach (var t in content.PrepareScene(level)) Runtime.Current.Render.UploadAhead(t);
                Font.BakeAheadFor(content.BuildDry(level));
            }
        }
        // The board over the grid has the pointer and Escape to itself.
        if (Alive(leaderboard) && leaderboard!.Blocking) return;
        if (Input.GetMouseButtonDown(0))
        {
            // Where the touch began, even when it moved on within the same frame.
            mouseStartX = Input.GetPointerDown(Input.pointerDownCount - 1).Position.X;
            canChangePage = true;
        }
        if (Input.GetMouseButton(0) && canChangePage && tutorial)
        {
            float x = Input.mousePosition.X;
            if (x > mouseStartX + SwipeDistance) { PreviousPage(); SwipeDone(); }
            else if (x < mouseStartX - SwipeDistance) { NextPage(); SwipeDone(); }
        }
        if (Input.GetMouseButtonUp(0)) canChangePage = true;
        // While the menu lesson waits for its first level, Escape would leave it pointing at a hidden screen.
        if (DesktopControls.BackPressed() && !RatePromptShown() && !MainMenuManager.TutorialShown) back();
    }

    // Escape belongs to the rate prompt while it is up (it closes itself).
    private static bool RatePromptShown()
    {
        var menu = MainMenuManager.instance;
        return Alive(menu) && menu!.rateUsPanel != null && menu.rateUsPanel.ActiveInHierarchy;
    }

    private void SwipeDone()
    {
        canChangePage = false;
        // The finger that turned the page must not also start the level it lifts over.
        Runtime.Current.UI.CancelPress();
    }

    public void back()
    {
        SoundManager.i?.PlayClickSound();
        MainMenuManager.instance?.ShowMenu(Menu.Main);
    }

    public void PreviousPage() => ChangePage(-1, PageLeftClip);

    public void NextPage() => ChangePage(1, PageRightClip);

    private void ChangePage(int by, string clip)
    {
        int old = currentWorldIndex;
        int to = old + by;
        if (to < 0 || to >= worlds.Count) return;
        animation?.Play(clip);
        currentWorldIndex = to;
        LoadPage(old, levelSlots, panelStarsRequired);
        LoadPage(currentWorldIndex, levelSlotsNext, panelStarsRequiredNext);
        setPoints();
        hideArrows();
        SoundManager.i?.PlayDashSound();
    }

    public void hideArrows()
    {
        buttonPreviousPage?.SetActive(false);
        buttonNextPage?.SetActive(false);
    }

    /// <summary>Brings back the arrows that lead somewhere; the slide clips call it when they end.</summary>
    public void checkArrows()
    {
        buttonPreviousPage?.SetActive(currentWorldIndex >= 1);
        buttonNextPage?.SetActive(currentWorldIndex + 1 < worlds.Count);
    }

    public void setPoints()
    {
        if (Points == null) return;
        pointsScratch.Clear();
        Points.GetComponentsInChildren(pointsScratch, includeInactive: true);
        for (int i = 0; i < pointsScratch.Count; i++) pointsScratch[i].color = pointColor;
        if (currentWorldIndex >= 0 && currentWorldIndex < pointsScratch.Count) pointsScratch[currentWorldIndex].color = currentPointColor;
    }

    /// <summary>Fills a grid's slots with world <paramref name="worldIndex"/>, its overlay driven by the lock step.</summary>
    public void LoadPage(int worldIndex, GameObject? slots, PanelStarsRequired? _panelBlock)
    {
        if (worldIndex < 0 || worldIndex >= worlds.Count) return;
        var world = worlds[worldIndex];
        bool blocked = LockStep(worldIndex, world, _panelBlock);
        if (slots == null) return;
        SlotsOf(slots, slotsScratch);
        int n = slotsScratch.Count;
        for (int i = 0; i < n; i++)
        {
            var slot = slotsScratch[i];
            if (i >= world.levels.Count)
            {
                slot.GameObject.SetActive(false);
                continue;
            }
            slot.GameObject.SetActive(true);
            slot.worldIndex = worldIndex;
            slot.levelWorldIndex = i;
            int id = world.levels[i];
            int display = i + 1 + worldIndex * n;
            var info = LevelRecords.getLevelInfo(id.ToString(CultureInfo.InvariantCulture));
            if (info is { } record) slot.SetLevelInfo(id, display, record.record, world.color, blocked, record.stars);
            else slot.SetLevelInfo(id, display, "-:-", world.color, blocked, 0);
        }
    }

    /// <summary>The grid's slots: its LevelSlot children, hidden ones included, in child order.</summary>
    internal static void SlotsOf(GameObject grid, List<LevelSlot> into)
    {
        into.Clear();
        var t = grid.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var slot = t.GetChild(i).GameObject.GetComponent<LevelSlot>();
            if (slot != null) into.Add(slot);
        }
    }

    /// <summary>Locked, opening or open; drives the overlay and says whether the page's slots are blocked.</summary>
    private bool LockStep(int w, ScriptableWorld world, PanelStarsRequired? panel)
    {
        if (worldTitle != null) worldTitle.text = Strings.Name(world.worldName);
        int total = PrefKeys.TotalStars.Get();
        int required = world.starsRequired;
        bool blocked;
        if (total < required)
        {
            panel?.GameObject.SetActive(true);
            panel?.Play(PanelStarsRequired.BlockClip);
            blocked = true;
        }
        else if (IsWorldUnlocked(world) || required <= 0)
        {
            panel?.GameObject.SetActive(false);
            blocked = false;
        }
        else
        {
            panel?.GameObject.SetActive(true);
            float length = panel?.Play(PanelStarsRequired.UnlockClip) ?? 0f;
            openingEndsAt = MathF.Max(openingEndsAt, Time.time + length);
            blocked = false;
            UnlockWorld(world);
            if (w == 1 || (w == 3 && !PrefKeys.Rated.Exists()))
                Invoke(nameof(showRateUsPanel), length + RatePromptAfter);
        }
        if (panel != null)
        {
            panel.enableHardcoreLocker(w == 4);
            panel.SetStarsRequired(required);
        }
        return blocked;
    }

    public void ShowNotice(string text)
    {
        if (notice == null) return;
        notice.text = text;
        CancelInvoke(nameof(HideNotice));
        if (text.Length > 0) Invoke(nameof(HideNotice), noticeSeconds);
    }

    public void HideNotice()
    {
        if (notice != null) notice.text = "";
    }

    /// <summary>Seconds after a world's opening has ended before the rate prompt comes up.</summary>
    public const float RatePromptAfter = 0.3f;

    /// <summary>The rate prompt, once the screen is clear: never over a world opening, another panel or another screen.</summary>
    public void showRateUsPanel()
    {
        var menu = MainMenuManager.instance;
        if (!Alive(menu) || menu!.rateUsPanel == null) return;
        if (SomethingOver(menu))
        {
            Invoke(nameof(showRateUsPanel), RatePromptAfter);
            return;
        }
        menu.rateUsPanel.SetActive(true);
    }

    private bool SomethingOver(MainMenuManager menu)
    {
        if (!Shown || SettingsScreen.IsOpen || MainMenuManager.TutorialShown) return true;
        if (menu.Politic != null && menu.Politic.ActiveInHierarchy) return true;
        if (menu.quitConfirm != null && menu.quitConfirm.IsShown) return true;
        if (Runtime.Current.OverlayShown) return true;
        var stats = GameObject.FindObjectOfType<StatsPanel>();
        if (stats != null && stats.GameObject.ActiveInHierarchy) return true;
        // Another world's opening began meanwhile.
        return Time.time < openingEndsAt;
    }
}
