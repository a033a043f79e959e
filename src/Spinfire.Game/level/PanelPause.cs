namespace Spinfire.Game.Level;

/// <summary>
/// The pause panel: slides open and shut, and while it is open the level's game time stands still (timer,
/// physics, mechanisms, orbs, ghost), so the run goes on from where it stood. A level always starts with it
/// shut. A replay never opens it and never touches its stored state.
/// </summary>
public sealed class PanelPause : Component
{
    private static bool open;
    private static int closedOnFrame = -1;

    [ContentName(ContentNameKind.AnimatorParameter)] internal const string EndParameter = "end";

    private Animator? animator;

    /// <summary>The panel is open over the level.</summary>
    public static bool IsOpen => open;

    /// <summary>Open, or closed during this frame: the level takes none of this frame's presses.</summary>
    public static bool Blocking => open || closedOnFrame == Time.frameCount;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        // A level frozen before it begins is a trap (its launch would do nothing): every level starts running.
        Close(remember: !ReplaySession.Active);
    }

    public void Activate()
    {
        if (ReplaySession.Active) return;
        (animator ??= GetComponent<Animator>())?.SetBool(EndParameter, false);
        PrefKeys.MenuPause.Set(1);
        open = true;
        Time.paused = true;
    }

    public void Desactivate()
    {
        if (ReplaySession.Active) return;
        bool was = open;
        Close(remember: true);
        if (was) closedOnFrame = Time.frameCount;
        // The speed may have been changed in the settings while the panel was open.
        GameSpeed.Apply();
        var recorder = RunRecorder.instance;
        if (Alive(recorder)) recorder!.ShowStats();
    }

    private void Close(bool remember)
    {
        (animator ??= GetComponent<Animator>())?.SetBool(EndParameter, true);
        if (remember && PrefKeys.MenuPause.Get() != 0) PrefKeys.MenuPause.Set(0);
        if (open) Time.paused = false;
        open = false;
    }

    /// <summary>Leaving the level (home, levels, next, restart): the panel's open state stays behind.</summary>
    public static void Forget()
    {
        if (!ReplaySession.Active && PrefKeys.MenuPause.Get() != 0) PrefKeys.MenuPause.Set(0);
        if (open) Time.paused = false;
        open = false;
    }

    protected override void OnDestroy()
    {
        // The scene went while the panel was open: the next one must not start frozen.
        if (open) Time.paused = false;
        open = false;
    }

    /// <summary>Called by the closing animation when it has finished.</summary>
    public void SetActiveFalse() => GameObject.SetActive(false);

    internal static void ResetClassState()
    {
        open = false;
        closedOnFrame = -1;
    }
}
