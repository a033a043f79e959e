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

    protected internal override (string field, string message)? Check()
    {
        if (!(length >= 0)) return ("length", $"expected a length of 0 or more, found {length}");
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            if (!ClipBinding.TryParseProperty(c.property, out _)) return ($"curves[{i}].property", $"unknown property '{ContentText.Clip(c.property)}'");
            if (c.interpolation is not ("linear" or "step" or "smooth"))
                return ($"curves[{i}].interpolation", $"expected linear, step or smooth, found '{ContentText.Clip(c.interpolation)}'");
            for (int k = 1; k < c.keys.Count; k++)
                if (c.keys[k].X < c.keys[k - 1].X) return ($"curves[{i}].keys[{k}]", "keys must be in time order");
        }
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].function.Length == 0) return ($"events[{i}].function", "expected a method name, found an empty text");
            if (!(events[i].time >= 0) || events[i].time > length + 1e-4f)
                return ($"events[{i}].time", $"expected a time within the clip (0..{length}), found {events[i].time}");
        }
        return null;
    }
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
public sealed class Animation : Component, IAnimationPlayer, IBoundPlayer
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

    void IBoundPlayer.BindAll(ClipBinder bind)
    {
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
    /// <summary>A transition's source that matches every state.</summary>
    public const string AnyState = "Any";

    public List<string> parameters = new();
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    internal AnimatorGraph? graph;

    protected internal override (string field, string message)? Check()
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Length == 0) return ($"parameters[{i}]", "expected a parameter name, found an empty text");
            if (parameters.IndexOf(parameters[i]) != i) return ($"parameters[{i}]", $"parameter '{ContentText.Clip(parameters[i])}' is declared twice");
        }
        if (states.Count == 0) return ("states", "expected at least one state");
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].name.Length == 0 || states[i].name == AnyState) return ($"states[{i}].name", $"expected a state name, found '{ContentText.Clip(states[i].name)}'");
            if (states.FindIndex(s => s.name == states[i].name) != i) return ($"states[{i}].name", $"state '{ContentText.Clip(states[i].name)}' is defined twice");
            if (!(states[i].speed >= 0)) return ($"states[{i}].speed", $"expected a speed of 0 or more, found {states[i].speed}");
        }
        if (!states.Exists(s => s.name == defaultState)) return ("defaultState", $"no state '{ContentText.Clip(defaultState)}'");
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.from != AnyState && !states.Exists(s => s.name == t.from)) return ($"transitions[{i}].from", $"no state '{ContentText.Clip(t.from)}'");
            if (!states.Exists(s => s.name == t.to)) return ($"transitions[{i}].to", $"no state '{ContentText.Clip(t.to)}'");
            for (int k = 0; k < t.conditions.Count; k++)
                if (!parameters.Contains(t.conditions[k].parameter))
                    return ($"transitions[{i}].conditions[{k}].parameter", $"no parameter '{ContentText.Clip(t.conditions[k].parameter)}'");
            if (!(t.exitTime >= 0)) return ($"transitions[{i}].exitTime", $"expected 0 or more, found {t.exitTime}");
        }
        return null;
    }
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
