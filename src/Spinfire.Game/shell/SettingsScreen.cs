using System.Globalization;

namespace Spinfire.Game.Shell;

/// <summary>
/// The settings screen, the same in the menu and over a level's pause panel. Every change is stored and applied
/// at once. Over a level it freezes game time and keeps every press and key from the level until it closes.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>Says what a key change did, or what the screen waits for.</summary>
    public Text? message;

    private static bool open;
    private static int closedOnFrame = -1;

    private readonly List<SettingRow> rows = new();
    private Canvas? canvas;
    private SettingRow? capturingRow;

    // While a key line waits, every key is its answer: none moves the focus or presses a button.
    private SettingRow? capturing
    {
        get => capturingRow;
        set
        {
            capturingRow = value;
            Runtime.Current.UI.KeysCaptured = value != null;
        }
    }
    private int captureFrame;
    private float savedTimeScale = 1f;
    private bool froze;
    private bool shownFullscreen;
    private Button? returnFocus;

    // Every key a capture may meet, read once.
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>The screen is open, or closed during this frame: the level takes none of this frame's presses.</summary>
    public static bool Blocking => open || closedOnFrame == Time.frameCount;
    public static bool IsOpen => open;
    /// <summary>The row waiting for a key, if any.</summary>
    public SettingRow? Capturing => capturing;

    internal static void ResetClassState()
    {
        open = false;
        closedOnFrame = -1;
    }

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        GetComponentsInChildren(rows, includeInactive: true);
        foreach (var r in rows) r.screen = this;
        if (canvas != null) canvas.Enabled = false;
    }

    /// <summary>Opens the screen (the gear of the main menu, the pause panel's button).</summary>
    public void Show()
    {
        if (open) return;
        SoundManager.i?.PlayClickSound();
        open = true;
        if (canvas != null) canvas.Enabled = true;
        // Over a level, time stands still until the screen closes.
        froze = Alive(CanvasController.instance);
        if (froze)
        {
            savedTimeScale = Time.timeScale;
            Time.timeScale = 0f;
        }
        capturing = null;
        Say("");
        RefreshAll();
        var ui = Runtime.Current.UI;
        // A player on the keys carries on from the first line, and comes back to the button that opened the screen.
        returnFocus = ui.FocusedButton;
        if (returnFocus != null && rows.Count > 0) ui.Focus(rows[0].Button);
    }

    /// <summary>Closes the screen: back to the menu or the pause panel it was opened from.</summary>
    public void Close()
    {
        if (!open) return;
        SoundManager.i?.PlayClickSound();
        capturing = null;
        open = false;
        closedOnFrame = Time.frameCount;
        if (canvas != null) canvas.Enabled = false;
        if (froze) Time.timeScale = savedTimeScale;
        froze = false;
        var ui = Runtime.Current.UI;
        if (ui.FocusedButton != null) ui.Focus(Alive(returnFocus) ? returnFocus : null);
        returnFocus = null;
    }

    /// <summary>Puts every key back on its first action.</summary>
    public void RestoreDefaultKeys()
    {
        capturing = null;
        KeyBindings.RestoreDefaults();
        SoundManager.i?.PlayClickSound();
        Say(Strings.Text("settings.keys_restored"));
        RefreshAll();
    }

    protected override void Update()
    {
        if (!open) return;
        if (capturing != null)
        {
            // The press that began the capture is not its answer.
            if (Time.frameCount > captureFrame) Capture();
            return;
        }
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB))
        {
            Close();
            return;
        }
        var focused = Runtime.Current.UI.FocusedButton;
        if (focused != null)
        {
            int by = Input.GetKeyDown(Key.Left) ? -1 : Input.GetKeyDown(Key.Right) ? 1 : 0;
            if (by != 0)
                foreach (var r in rows)
                    if (r.Button == focused) { Change(r, by); break; }
        }
        // F11 switches the window behind the screen's back; the line follows.
        if (PlayerSettings.Fullscreen != shownFullscreen) RefreshAll();
    }

    private void Capture()
    {
        var row = capturing!;
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var k = AllKeys[i];
            if (!Input.GetKeyDown(k)) continue;
            if (k is Key.Escape or Key.PadB)
            {
                capturing = null;
                Say("");
                row.Refresh();
                return;
            }
            var why = KeyBindings.WhyNot(k);
            if (why != null)
            {
                // The pad's own buttons keep their jobs; a capture waits on for a key.
                if (k is not (Key.PadA or Key.PadY or Key.PadStart)) Say(Strings.Format("settings.press_another", why));
                continue;
            }
            var action = row.Action;
            var result = KeyBindings.Assign(action, k, out var other);
            capturing = null;
            SoundManager.i?.PlayClickSound();
            Say(result == BindResult.Swapped
                ? Strings.Format("settings.key_swapped", KeyBindings.Name(k), ActionName(other), KeyBindings.Name(KeyBindings.KeyFor(other)))
                : Strings.Format("settings.key_set", ActionName(action), KeyBindings.Name(k)));
            RefreshAll();
            return;
        }
    }

    /// <summary>A row was pressed: a value moves on, a key row waits for its new key.</summary>
    internal void Pressed(SettingRow row)
    {
        if (!open) return;
        if (row.IsKey)
        {
            // Pressed again while it waits: the key that pressed it is the answer, read in Update.
            if (capturing == row) return;
            capturing = row;
            captureFrame = Time.frameCount;
            SoundManager.i?.PlayClickSound();
            Say(Strings.Format("settings.press_key_for", ActionName(row.Action)));
            RefreshAll();
            return;
        }
        Change(row, 1);
    }

    /// <summary>Steps a value row by one choice, wrapping at the ends.</summary>
    internal void Change(SettingRow row, int by)
    {
        if (!open || row.IsKey) return;
        capturing = null;
        switch (row.setting)
        {
            case Setting.MusicVolume: PlayerSettings.SetMusicVolume(Step(PlayerSettings.Volumes, PlayerSettings.MusicVolume, by)); break;
            case Setting.EffectsVolume: PlayerSettings.SetEffectsVolume(Step(PlayerSettings.Volumes, PlayerSettings.EffectsVolume, by)); break;
            case Setting.Fullscreen: PlayerSettings.SetFullscreen(!PlayerSettings.Fullscreen); break;
            case Setting.FrameRate: PlayerSettings.SetFrameCap(Step(PlayerSettings.FrameCaps, PlayerSettings.FrameRateCap, by)); break;
            case Setting.CameraShake: PrefKeys.CameraShake.Set(!PrefKeys.CameraShake.Get()); break;
            case Setting.Ghost: PrefKeys.Ghost.Set(!PrefKeys.Ghost.Get()); break;
            case Setting.GameSpeed: PrefKeys.GameSpeed.Set(Step(GameSpeed.Choices, GameSpeed.Percent(), by)); break;
            case Setting.OneSwitch: PrefKeys.OneSwitch.Set(!PrefKeys.OneSwitch.Get()); break;
            case Setting.Flashes: PrefKeys.Flashes.Set(!PrefKeys.Flashes.Get()); break;
            case Setting.InterfaceScale: PlayerSettings.SetInterfaceScale(Step(PlayerSettings.InterfaceScales, PlayerSettings.InterfaceScale, by)); break;
            case Setting.Language:
                var langs = Strings.Languages;
                int at = Array.IndexOf(langs, Runtime.Current.Content.Strings.Language);
                PlayerSettings.SetLanguage(langs[((at + by) % langs.Length + langs.Length) % langs.Length]);
                SoundManager.i?.PlayClickSound();
                // Every line's value speaks the new language too.
                Say("");
                RefreshAll();
                return;
            case Setting.Online:
                bool on = !PrefKeys.Online.Get();
                PrefKeys.Online.Set(on);
                Runtime.Current.Platform.Games.SetOnline(on);
                SoundManager.i?.PlayClickSound();
                Say(on && OnlineSettings.PlayerName(PlayerPrefs.Store) == null ? Strings.Text("settings.not_registered_here") : "");
                row.Refresh();
                return;
            // Shown only: a name is registered from the command line, an address given there or with --server.
            case Setting.PlayerName or Setting.Server: return;
        }
        // Heard at the new effects volume.
        SoundManager.i?.PlayClickSound();
        Say("");
        row.Refresh();
    }

    private static int Step(int[] choices, int value, int by)
    {
        int i = Array.IndexOf(choices, value);
        if (i < 0) i = choices.Length - 1;
        int n = choices.Length;
        return choices[((i + by) % n + n) % n];
    }

    /// <summary>What a row shows for its value.</summary>
    internal string ValueText(SettingRow row)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (row.setting)
        {
            case Setting.MusicVolume: return PlayerSettings.MusicVolume.ToString(inv) + " %";
            case Setting.EffectsVolume: return PlayerSettings.EffectsVolume.ToString(inv) + " %";
            case Setting.Fullscreen: return PlayerSettings.Fullscreen ? On : Off;
            case Setting.FrameRate: return PlayerSettings.FrameCapText(PlayerSettings.FrameRateCap);
            case Setting.CameraShake: return PrefKeys.CameraShake.Get() ? On : Off;
            case Setting.Ghost: return PrefKeys.Ghost.Get() ? On : Off;
            case Setting.GameSpeed: return GameSpeed.Percent().ToString(inv) + " %";
            case Setting.OneSwitch: return PrefKeys.OneSwitch.Get() ? On : Off;
            case Setting.Flashes: return PrefKeys.Flashes.Get() ? On : Off;
            case Setting.InterfaceScale: return PlayerSettings.InterfaceScale.ToString(inv) + " %";
            case Setting.Online: return PrefKeys.Online.Get() ? On : Off;
            case Setting.PlayerName: return OnlineSettings.PlayerName(PlayerPrefs.Store) ?? Strings.Text("settings.not_registered");
            case Setting.Server: return OnlineSettings.Server(PlayerPrefs.Store).TrimEnd('/');
            case Setting.Language: return Strings.Text("language.name");
            default: return capturing == row ? Strings.Text("settings.press_a_key") : KeyBindings.Name(KeyBindings.KeyFor(row.Action));
        }
    }

    private static string On => Strings.Text("on");
    private static string Off => Strings.Text("off");

    private void RefreshAll()
    {
        shownFullscreen = PlayerSettings.Fullscreen;
        foreach (var r in rows) r.Refresh();
    }

    private void Say(string text)
    {
        if (message != null) message.text = text;
    }

    private static string ActionName(GameAction a) => a switch
    {
        GameAction.Push => Strings.Text("action.push"),
        GameAction.Restart => Strings.Text("action.restart"),
        _ => Strings.Text("action.pause"),
    };

    protected override void OnDestroy()
    {
        // Leaving the scene with the screen open must not leave time frozen behind it.
        if (capturingRow != null) capturing = null;
        if (!open) return;
        open = false;
        if (froze) Time.timeScale = savedTimeScale;
    }
}
