namespace Spinfire.Engine;

/// <summary>Where a scene is in its life.</summary>
public enum SceneState
{
    /// <summary>Its objects are being built; nothing of it has woken.</summary>
    Loading,
    /// <summary>Woken and running.</summary>
    Live,
    /// <summary>Torn down; its objects are destroyed.</summary>
    Unloaded,
}

/// <summary>A loaded scene: its root objects in load order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal readonly List<GameObject> objects = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public SceneState State { get; internal set; } = SceneState.Loading;
    /// <summary>True from the moment the scene is woken until it is unloaded.</summary>
    public bool Live => State == SceneState.Live;
    public IReadOnlyList<GameObject> Roots => roots;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public override string ToString() => Name;
}
