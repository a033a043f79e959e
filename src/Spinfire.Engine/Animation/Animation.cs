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
public sealed class Animation : Component
{
    public List<AnimationClip> clips { get; set; } = new();
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; }
    public bool useUnscaledTime { get; set; }
    public bool isPlaying => false;
    public bool Play(string clipName) => false;
    public bool Play() => false;
    public AnimationClip? GetClip(string clipName) => null;
    public void Stop() { }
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

/// <summary>A state machine over clips, driven by bool parameters.</summary>
public sealed class Animator : Component
{
    public AnimatorController? controller { get; set; }
    public bool useUnscaledTime { get; set; }
    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    public string currentStateName => "";
    public float normalizedTime => 0;
    public void Play(string stateName) { }
}

/// <summary>Advances clip players and state machines after Update and fires their events.</summary>
public sealed class AnimationSystem
{
    private readonly Runtime rt;
    internal AnimationSystem(Runtime rt) => this.rt = rt;
    internal void Update(float deltaTime, float unscaledDeltaTime) { }
}
