/*
 * Describes a state machine as data: bool parameters, states, and transitions that refer to both
 * by name. Check returns the first problem it finds as a field path and message, or null when the
 * names resolve and the numbers are in range. AnimatorGraph.Build compiles the lists for playback
 * and stores the result here.
 */
namespace Spinfire.Engine.Animation;

public sealed class AnimatorController : DataAsset
{
    /// <summary>A transition's source that matches every state.</summary>
    public const string AnyState = "Any";

    public List<string> parameters = new();
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    /// <summary>
    /// Filled by the first Build and returned as it is afterwards, so items added to or removed
    /// from the lists later do not reach animators using this graph.
    /// </summary>
    internal AnimatorGraph? graph;

    protected internal override (string field, string message)? Check()
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Length == 0) return ($"parameters[{i}]", "expected a parameter name, found an empty text");
            // IndexOf finds the first occurrence, so the later duplicate is the one reported: in
            // run, run it is parameters[1].
            if (parameters.IndexOf(parameters[i]) != i) return ($"parameters[{i}]", $"parameter '{ContentText.Clip(parameters[i])}' is declared twice");
        }
        if (states.Count == 0) return ("states", "expected at least one state");
        for (int i = 0; i < states.Count; i++)
        {
            // The any-state word is reserved, because a transition's from could not tell a state
            // of that name from the wildcard.
            if (states[i].name.Length == 0 || states[i].name == AnyState) return ($"states[{i}].name", $"expected a state name, found '{ContentText.Clip(states[i].name)}'");
            if (states.FindIndex(s => s.name == states[i].name) != i) return ($"states[{i}].name", $"state '{ContentText.Clip(states[i].name)}' is defined twice");
            // Written as a negated test so that NaN is rejected too; a plain speed < 0 would let
            // it pass.
            if (!(states[i].speed >= 0)) return ($"states[{i}].speed", $"expected a speed of 0 or more, found {states[i].speed}");
        }
        if (!states.Exists(s => s.name == defaultState)) return ("defaultState", $"no state '{ContentText.Clip(defaultState)}'");
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.from != AnyState && !states.Exists(s => s.name == t.from)) return ($"transitions[{i}].from", $"no state '{ContentText.Clip(t.from)}'");
            // The wildcard is no target: no state may carry that name, so it ends up here as a
            // missing state.
            if (!states.Exists(s => s.name == t.to)) return ($"transitions[{i}].to", $"no state '{ContentText.Clip(t.to)}'");
            for (int k = 0; k < t.conditions.Count; k++)
                if (!parameters.Contains(t.conditions[k].parameter))
                    return ($"transitions[{i}].conditions[{k}].parameter", $"no parameter '{ContentText.Clip(t.conditions[k].parameter)}'");
            if (!(t.exitTime >= 0)) return ($"transitions[{i}].exitTime", $"expected 0 or more, found {t.exitTime}");
        }
        return null;
    }
}
