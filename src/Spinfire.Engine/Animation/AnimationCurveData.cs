using System.Numerics;

namespace Spinfire.Engine.Animation;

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
