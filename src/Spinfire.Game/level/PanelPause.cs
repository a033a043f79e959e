using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>The pause panel: slides open and shut and remembers across level scenes whether it was open.</summary>
public sealed class PanelPause : Component
{
    [ContentName(ContentNameKind.AnimatorParameter)] internal const string EndParameter = "end";

    private Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (PrefKeys.MenuPause.Exists() && PrefKeys.MenuPause.Get() == 1) Activate();
        else Desactivate();
    }

    public void Activate()
    {
        (animator ??= GetComponent<Animator>())?.SetBool(EndParameter, false);
        PrefKeys.MenuPause.Set(1);
    }

    public void Desactivate()
    {
        (animator ??= GetComponent<Animator>())?.SetBool(EndParameter, true);
        PrefKeys.MenuPause.Set(0);
        // The speed may have been changed in the settings while the panel was open.
        GameSpeed.Apply();
        var recorder = RunRecorder.instance;
        if (Alive(recorder)) recorder!.ShowStats();
    }

    /// <summary>Called by the closing animation when it has finished.</summary>
    public void SetActiveFalse() => GameObject.SetActive(false);
}
