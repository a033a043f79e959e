/*
 * Names a bool parameter and the value a transition needs.
 */
namespace Spinfire.Engine.Animation;

public sealed class AnimatorCondition
{
    public string parameter = "";
    public bool value = true;
}
