namespace Spinfire.Game.Shell;

/// <summary>
/// A line of the settings screen: the whole line is one button (a press moves the value on, Left and Right step
/// it), with arrows either side of the value for the mouse. A key line's press waits for the new key.
/// </summary>
[RequireComponent(typeof(Button))]
public sealed class SettingRow : Component
{
    public Setting setting;
    public Text? value;
    public Button? previous;
    public Button? next;

    internal SettingsScreen? screen;
    private Button? button;

    public Button Button => button ??= GetComponent<Button>()!;
    public bool IsKey => setting is Setting.PushKey or Setting.RestartKey or Setting.PauseKey;
    /// <summary>A line that shows a value the screen does not change.</summary>
    public bool IsShownOnly => setting is Setting.PlayerName or Setting.Server;
    public GameAction Action => setting switch
    {
        Setting.RestartKey => GameAction.Restart,
        Setting.PauseKey => GameAction.Pause,
        _ => GameAction.Push,
    };

    protected override void Awake()
    {
        Button.takesSideKeys = !IsKey;
        Button.onClick.AddListener(OnPressed);
        previous?.onClick.AddListener(OnPrevious);
        next?.onClick.AddListener(OnNext);
        // A key line has no values to step through.
        if (IsKey || IsShownOnly)
        {
            previous?.GameObject.SetActive(false);
            next?.GameObject.SetActive(false);
        }
    }

    private void OnPressed() => screen?.Pressed(this);
    private void OnPrevious() => screen?.Change(this, -1);
    private void OnNext() => screen?.Change(this, 1);

    internal void Refresh()
    {
        if (value != null && screen != null) value.text = screen.ValueText(this);
    }
}
