/*
 * Builds animation clips in code and records which animation events reach a component. A clip
 * starts in Make, and the Curve and Event extensions change that same clip and hand it back, so
 * calls chain. Player then puts the clips on a game object but leaves starting them to the caller.
 * EventProbe goes on the animated object, and Calls keeps the order in which its methods were
 * reached.
 */
using System.Numerics;

namespace Spinfire.Tests.Animation;

/// <summary>Small clips built in code.</summary>
internal static class Clips
{
    public static AnimationClip Make(string name, float length, bool loop = false)
        => new() { name = name, length = length, loop = loop };

    public static AnimationClip Curve(this AnimationClip clip, string property, string path, string interpolation, params float[] timeValue)
    {
        var c = new AnimationCurveData { path = path, property = property, interpolation = interpolation };
        // Times and values alternate, so 0, 0, 1, 60 gives the keys (0, 0) and (1, 60). A last
        // number without a partner is dropped.
        for (int i = 0; i + 1 < timeValue.Length; i += 2) c.keys.Add(new Vector2(timeValue[i], timeValue[i + 1]));
        clip.curves.Add(c);
        return clip;
    }

    public static AnimationClip Curve(this AnimationClip clip, string property, params float[] timeValue)
        => clip.Curve(property, "", "linear", timeValue);

    public static AnimationClip Event(this AnimationClip clip, float time, string function)
    {
        clip.events.Add(new AnimationEventData { time = time, function = function });
        return clip;
    }

    public static Spinfire.Engine.Animation.Animation Player(GameObject go, params AnimationClip[] clips)
    {
        var a = go.AddComponent<Spinfire.Engine.Animation.Animation>();
        a.clips.AddRange(clips);
        if (clips.Length > 0) a.clip = clips[0];
        return a;
    }
}

/// <summary>Records the animation events it receives; <see cref="OnEnd"/> lets a case misbehave inside one.</summary>
public sealed class EventProbe : Component
{
    public List<string> Calls { get; } = new();
    public Action<EventProbe>? OnEnd { get; set; }

    public void Hit() => Calls.Add("Hit");
    public void Mid() => Calls.Add("Mid");
    public void Began() => Calls.Add("Began");
    public void After() => Calls.Add("After");

    public void End()
    {
        // Recorded before the callback, so the call is in the list even when OnEnd throws.
        Calls.Add("End");
        OnEnd?.Invoke(this);
    }
}
