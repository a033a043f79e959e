/*
 * Holds a named state's optional clip and its speed, 1 by default.
 */
namespace Spinfire.Engine.Animation;

public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
}
