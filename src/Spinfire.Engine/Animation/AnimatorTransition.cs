namespace Spinfire.Engine.Animation;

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
