/*
 * Plays one clip at a time on its GameObject. Either Play finds a clip and passes it to Start,
 * which binds it on first use and hands the binding to the playhead; each Tick from the animation
 * system then moves that playhead on. OnEnable registers for those ticks and OnDisable ends them,
 * but the playing flag survives a disable.
 */
namespace Spinfire.Engine.Animation;

/// <summary>Plays clips by name (one at a time).</summary>
public sealed class Animation : Component, IAnimationPlayer, IBoundPlayer
{
    public List<AnimationClip> clips { get; set; } = new();
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; }
    public bool useUnscaledTime { get; set; }

    private readonly Playhead head = new();
    private Dictionary<AnimationClip, ClipBinding>? bindings;
    private bool playing;
    /// <summary>
    /// Set by the first automatic start and not cleared here, so enabling the component again does
    /// not restart the clip.
    /// </summary>
    private bool autoPlayed;

    int IAnimationPlayer.Slot { get; set; } = -1;

    /// <summary>True while a clip runs; a non-looping clip stops (holding its last frame) at its end.</summary>
    public bool isPlaying => playing && !head.Ended;

    public bool Play(string clipName)
    {
        var c = GetClip(clipName);
        if (c == null)
        {
            Log.Warn($"Animation on '{Name}': no clip named '{clipName}'");
            return false;
        }
        Start(c);
        return true;
    }

    public bool Play()
    {
        if (clip == null) return false;
        Start(clip);
        return true;
    }

    public AnimationClip? GetClip(string clipName)
    {
        // The list comes first: on equal names its earliest match wins over the default clip,
        // which need not be in the list.
        foreach (var c in clips)
            if (c != null && c.name == clipName) return c;
        return clip != null && clip.name == clipName ? clip : null;
    }

    public void Stop()
    {
        playing = false;
        head.Interrupt();
    }

    private void Start(AnimationClip c)
    {
        bindings ??= new Dictionary<AnimationClip, ClipBinding>();
        if (!bindings.TryGetValue(c, out var b))
        {
            b = ClipBinding.Bind(c, GameObject);
            bindings[c] = b;
        }
        playing = true;
        head.Start(b);
    }

    void IBoundPlayer.BindAll(ClipBinder bind)
    {
        // Clips already bound keep their binding. The text passed along tells the binder which
        // field the clip came from, such as clips[2].
        bindings ??= new Dictionary<AnimationClip, ClipBinding>();
        for (int i = 0; i < clips.Count; i++)
            if (!bindings.ContainsKey(clips[i])) bindings[clips[i]] = bind(clips[i], $"clips[{i}]");
        if (clip != null && !bindings.ContainsKey(clip)) bindings[clip] = bind(clip, "clip");
    }

    protected internal override void OnEnable()
    {
        Runtime.Current.Animation.Register(this);
        if (playAutomatically && !autoPlayed)
        {
            autoPlayed = true;
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        head.Interrupt();
        // There may be no runtime left when this is called, hence CurrentOrNull here and Current
        // in OnEnable.
        Runtime.CurrentOrNull?.Animation.Unregister(this);
    }

    void IAnimationPlayer.Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (!playing || head.Ended) return;
        head.Advance(this, useUnscaledTime ? unscaledDeltaTime : deltaTime);
    }
}
