using System.Numerics;

namespace Spinfire.Engine.Core;

/// <summary>
/// Base of everything that can be destroyed. A destroyed object reads as absent, which is how a
/// class-level instance that points into an unloaded scene stops counting.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    public string Name { get; set; } = "";

    /// <summary>False once destroyed (directly or with its scene).</summary>
    public bool IsAlive => !destroyed;

    /// <summary>True when <paramref name="o"/> is present and not destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Marks a game object or component for destruction at the end of this frame, or after a delay of game time.</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o is null || o.destroyed) return;
        Runtime.Current.Scenes.QueueDestroy(o, delay);
    }

    public static GameObject Instantiate(Template template, Vector3 position, float rotationDegrees = 0f, Transform? parent = null)
        => template.Instantiate(position, rotationDegrees, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null)
        => template.Instantiate(parent);

    public override string ToString() => $"{GetType().Name}({Name})";
}
