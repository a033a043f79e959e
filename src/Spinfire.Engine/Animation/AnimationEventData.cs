namespace Spinfire.Engine.Animation;

public sealed class AnimationEventData
{
    public float time;
    /// <summary>Parameterless method called on every component of the animated object that has it.</summary>
    public string function = "";
}
