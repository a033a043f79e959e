/*
 * Lets tests read the order of engine calls as text such as "A.Start", and trigger a scene load or
 * a destroy from inside a frame. The journal is static and shared by all probes, so a test must
 * clear it first.
 */
namespace Spinfire.Tests.Engine;

/// <summary>Records its lifecycle calls in a shared journal, tagged with its name.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";
    public string loadOnUpdate = "";
    public bool destroyOtherOnUpdate;
    public GameObject? other;

    protected internal override void Awake() => Journal.Add(label + ".Awake");
    protected internal override void OnEnable() => Journal.Add(label + ".OnEnable");
    protected internal override void Start() => Journal.Add(label + ".Start");
    protected internal override void Update()
    {
        Journal.Add(label + ".Update");
        // Reset after the request, so one setting asks for one load.
        if (loadOnUpdate.Length > 0) { SceneManager.LoadScene(loadOnUpdate); loadOnUpdate = ""; }
        if (destroyOtherOnUpdate && other != null) { Destroy(other); destroyOtherOnUpdate = false; }
    }
    protected internal override void OnDisable() => Journal.Add(label + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(label + ".OnDestroy");
}
