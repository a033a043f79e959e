using System.Numerics;

namespace Spinfire.Engine;

/// <summary>
/// Keyed properties over time plus events that call a method by name on the animated object.
/// Property names: "position.x", "position.y", "rotation", "scale", "scale.x", "scale.y", "active",
/// "color.r/g/b/a" (SpriteRenderer or Graphic on the target), "anchoredPosition.x/y", "sizeDelta.x/y".
/// </summary>
public sealed class AnimationClip : DataAsset
{
    public float length = 1f;
    public bool loop;
    public List<AnimationCurveData> curves = new();
    public List<AnimationEventData> events = new();
}

public sealed class AnimationCurveData
{
    /// <summary>Child path from the animated object; empty for the object itself.</summary>
    public string path = "";
    public string property = "";
    /// <summary>(time, value) pairs in time order.</summary>
    public List<Vector2> keys = new();
    /// <summary>"linear", "step" or "smooth".</summary>
    public string interpolation = "linear";
}

public sealed class AnimationEventData
{
    public float time;
    /// <summary>Parameterless method called on every component of the animated object that has it.</summary>
    public string function = "";
}

/// <summary>Plays clips by name (one at a time).</summary>
public sealed class Animation : Component, IAnimationPlayer
{
    public List<AnimationClip> clips { get; set; } = new();
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; }
    public bool useUnscaledTime { get; set; }

    private readonly Playhead head = new();
    private Dictionary<AnimationClip, ClipBinding>? bindings;
    private bool playing;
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
        Runtime.CurrentOrNull?.Animation.Unregister(this);
    }

    void IAnimationPlayer.Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (!playing || head.Ended) return;
        head.Advance(this, useUnscaledTime ? unscaledDeltaTime : deltaTime);
    }
}

public sealed class AnimatorController : DataAsset
{
    public List<string> parameters = new();
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
}

public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
}

public sealed class AnimatorTransition
{
    /// <summary>Source state name; "Any" for any state.</summary>
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Waits until the source clip has played to <see cref="exitTime"/> (normalised) before leaving.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public bool value = true;
}
