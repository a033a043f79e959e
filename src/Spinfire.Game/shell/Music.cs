namespace Spinfire.Game.Shell;

/// <summary>
/// The music: the menu's piece outside levels and the world's piece in them, one fading into the other when
/// the scene changes; quieter while the pause panel or the settings are open; silent with the sound switch
/// off. Stands on the sound manager's object, registered once and kept across scenes.
/// </summary>
public sealed class Music : Component
{
    public static Music? i;

    public MusicScore? menuMusic;
    /// <summary>The pieces of the worlds, in the order of the world list.</summary>
    public List<MusicScore> worldMusic = new();
    /// <summary>Seconds one piece takes to fade into the next.</summary>
    public float fadeSeconds = 1.5f;
    /// <summary>The music's level under the effects, and the share of it left while a panel is over the play.</summary>
    public float level = 0.6f;
    public float duckedLevel = 0.35f;
    /// <summary>Seconds to go down to the ducked level, or back up, and for the switch to silence it.</summary>
    public float glideSeconds = 0.4f;

    private MusicStream? current, fading;
    private AudioSystem? audio;
    private float fade = 1f, heard;

    public MusicScore? Playing => current?.Score;
    public MusicStream? Stream => current;
    internal MusicStream? Fading => fading;

    protected override void Awake()
    {
        if (Alive(i)) return;
        i = this;
        SceneManager.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The piece the scene wants: its world's in a level, the menu's anywhere else.</summary>
    public MusicScore? Wanted()
    {
        if (!Alive(GAME.instance)) return menuMusic;
        int w = LevelsManager.instance.currentWorldIndex;
        return w >= 0 && w < worldMusic.Count ? worldMusic[w] : menuMusic;
    }

    /// <summary>How loud the scene wants the music, before the fade: 0 with the sound switch off, lower under a panel.</summary>
    public float Target()
    {
        if (PrefKeys.Sound.Get() == 0) return 0f;
        bool paused = Alive(GAME.instance) && PrefKeys.MenuPause.Get() == 1;
        return level * (paused || SettingsScreen.IsOpen ? duckedLevel : 1f);
    }

    protected override void Update()
    {
        if (i != this) return;
        var audio = this.audio ??= Runtime.Current.Audio;
        var want = Wanted();
        if (want != current?.Score)
        {
            if (fading != null) audio.RemoveStream(fading);
            fading = current;
            current = want == null ? null : new MusicStream(want);
            if (current != null)
            {
                current.Gain = 0f;
                audio.AddStream(current);
            }
            fade = fading == null ? 1f : 0f;
            // Once a scene change: a player's log tells which piece a scene played.
            Spinfire.Engine.Core.Log.Info(want == null ? "music: none" : fading == null ? "music: " + want.name : "music: " + fading.Score.name + " fades into " + want.name);
        }
        // Real time: the fades go on while game time stands still under the pause panel.
        float dt = Time.unscaledDeltaTime;
        fade = fadeSeconds <= 0 ? 1f : MathF.Min(1f, fade + dt / fadeSeconds);
        float target = Target(), glide = glideSeconds <= 0 ? 1f : dt * level / glideSeconds;
        heard = heard < target ? MathF.Min(target, heard + glide) : MathF.Max(target, heard - glide);
        if (current != null) current.Gain = heard * fade;
        if (fading != null)
        {
            fading.Gain = heard * (1f - fade);
            if (fade >= 1f)
            {
                audio.RemoveStream(fading);
                fading = null;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (i != this) return;
        if (audio != null)
        {
            if (current != null) audio.RemoveStream(current);
            if (fading != null) audio.RemoveStream(fading);
        }
        i = null;
    }
}
