namespace Spinfire.Engine.Animation;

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
