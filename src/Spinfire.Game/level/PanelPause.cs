using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>The pause panel: slides open and shut and remembers across level scenes whether it was open.</summary>
public sealed class PanelPause : Component
{
    private Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (PlayerPrefs.HasKey("menuPause") && PlayerPrefs.GetInt("menuPause") == 1) Activate();
        else Desactivate();
    }

    public void Activate()
    {
        (animator ??= GetComponent<Animator>())?.SetBool("end", false);
        PlayerPrefs.SetInt("menuPause", 1);
    }

    public void Desactivate()
    {
        (animator ??= GetComponent<Animator>())?.SetBool("end", true);
        PlayerPrefs.SetInt("menuPause", 0);
    }

    /// <summary>Called by the closing animation when it has finished.</summary>
    public void SetActiveFalse() => GameObject.SetActive(false);
}
