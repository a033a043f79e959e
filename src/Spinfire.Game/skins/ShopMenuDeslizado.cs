namespace Spinfire.Game.Skins;

/// <summary>The shop's swipe paging and back key; idle until the menu tutorial is done.</summary>
public sealed class ShopMenuDeslizado : Component
{
    /// <summary>A press must travel further than this many window pixels to turn a page.</summary>
    public const float SwipePixels = 75f;

    public float mouseStartX;
    public bool canChangePage;
    public bool tutorialDone;

    private Canvas? screen;

    protected override void Start()
    {
        tutorialDone = PrefKeys.TutorialMenu.Exists();
        screen = GameObject.GetComponentInParent<Canvas>();
    }

    protected override void Update()
    {
        if (!tutorialDone) return;
        // The menu hides the shop by its canvas only; swipes and Escape on the other screens are theirs.
        if (screen != null && !screen.Enabled) return;
        if (Input.GetMouseButtonDown(0))
        {
            // Where the (last) press of this frame began, also when its release came in the same frame.
            mouseStartX = Input.GetPointerDown(Input.pointerDownCount - 1).Position.X;
            canChangePage = true;
        }
        if (Input.GetMouseButton(0) && canChangePage)
        {
            float x = Input.mousePosition.X;
            if (x > mouseStartX + SwipePixels)
            {
                SelectSkinManager.instance?.PreviousPage();
                canChangePage = false;
                // The swipe took the press over: its release must not also press a slot.
                Runtime.Current.UI.CancelPress();
            }
            else if (x < mouseStartX - SwipePixels)
            {
                SelectSkinManager.instance?.NextPage();
                canChangePage = false;
                Runtime.Current.UI.CancelPress();
            }
        }
        if (Input.GetMouseButtonUp(0)) canChangePage = true;
        if (DesktopControls.BackPressed())
        {
            SoundManager.i?.PlayClickSound();
            SelectSkinManager.BackToMain();
        }
    }

    /// <summary>Called when a page-turn clip ends: brings back the arrows the turn hid.</summary>
    public void checkArrows() => SelectSkinManager.instance?.checkArrows();
}
