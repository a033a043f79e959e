namespace Spinfire.Engine.Core;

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
