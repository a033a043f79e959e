namespace Spinfire.Engine.Core;

/// <summary>
/// Owns the loaded scenes, the component lists and the lifecycle: two-phase adds (everything exists and
/// is wired before any Awake), loads applied at the start of the next frame, destruction at the end of one.
/// </summary>
internal sealed class SceneSystem
{
    private readonly Runtime rt;
    private readonly List<Component> startQueue = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> lateList = new();
    private readonly List<Component> fixedList = new();
    private readonly List<(EngineObject obj, double due)> destroyQueue = new();
    private bool listsDirty;
    // Something may have changed whether a component waiting to start can start: one joined the queue, an
    // object's activity or a component's enabled flag changed, one was destroyed. Until then the queue waits as it is.
    private bool startsDue;
    private string? pendingLoad;

    public Scene? Active { get; private set; }
    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; } = new("DontDestroyOnLoad", -1) { State = SceneState.Live };
    public bool Building { get; set; }
    public List<string> BuildList { get; } = new();
    public event Action<Scene>? SceneUnloading;
    public event Action<Scene>? SceneLoaded;

    public SceneSystem(Runtime rt) => this.rt = rt;

    // ---------- loading ----------

    public void RequestLoad(string name)
    {
        if (!BuildList.Contains(name)) throw new ArgumentException($"Scene '{name}' is not in the build list.");
        pendingLoad = name;
    }

    public bool HasPendingLoad => pendingLoad != null;

    /// <summary>Step 1 of a frame: tear down the active scene and build the requested one.</summary>
    public void ApplyPendingLoad()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadNow(name);
    }

    public void LoadNow(string name)
    {
        // Build first: a scene that does not load leaves the current one untouched.
        var doc = rt.Content.LoadSceneDocument(name);
        if (Active != null) Unload(Active);
        var scene = new Scene(name, BuildList.IndexOf(name));
        Active = scene;
        Building = true;
        List<GameObject> built;
        try { built = rt.Content.BuildScene(doc, scene); }
        finally { Building = false; }
        scene.State = SceneState.Live;
        foreach (var root in built) AddRoot(scene, root);
        foreach (var root in built) Wake(root);
        SceneLoaded?.Invoke(scene);
    }

    private void Unload(Scene scene)
    {
        SceneUnloading?.Invoke(scene);
        // Tear down in reverse load order so children and late objects go first.
        for (int i = scene.roots.Count - 1; i >= 0; i--) DestroyNow(scene.roots[i]);
        scene.roots.Clear();
        scene.objects.Clear();
        scene.State = SceneState.Unloaded;
        for (int i = destroyQueue.Count - 1; i >= 0; i--)
            if (!EngineObject.Alive(destroyQueue[i].obj)) destroyQueue.RemoveAt(i);
        CompactLists();
    }

    private static void AddRoot(Scene scene, GameObject root)
    {
        scene.roots.Add(root);
        Register(scene, root);
    }

    private static void Register(Scene scene, GameObject go)
    {
        go.scene = scene;
        scene.objects.Add(go);
        foreach (var c in go.Transform.ChildList) Register(scene, c.GameObject);
    }

    /// <summary>Puts a freshly built object tree (a template copy) into the scene of its parent, or the active scene, and wakes it.</summary>
    public void AddBuilt(GameObject root)
    {
        var parent = root.Transform.Parent;
        var scene = parent?.GameObject.scene ?? Active ?? Persistent;
        if (parent != null) Register(scene, root);
        else AddRoot(scene, root);
        Wake(root);
    }

    /// <summary>An object made with <c>new GameObject()</c> during play joins the active scene at once.</summary>
    public void AddCreatedObject(GameObject go)
    {
        var scene = Active ?? Persistent;
        AddRoot(scene, go);
        go.hierActive = true;
    }

    public void MarkPersistent(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        var g = root.GameObject;
        if (g.scene == Persistent) return;
        if (g.scene != null)
        {
            g.scene.roots.Remove(g);
            RemoveObjects(g.scene, g);
        }
        AddRoot(Persistent, g);
    }

    private static void RemoveObjects(Scene scene, GameObject go)
    {
        scene.objects.Remove(go);
        foreach (var c in go.Transform.ChildList) RemoveObjects(scene, c.GameObject);
    }

    // ---------- activity ----------

    /// <summary>Walks a subtree and applies Awake/OnEnable/OnDisable where its activity changed.</summary>
    private void Wake(GameObject root) => ApplyActivity(root, root.Transform.Parent?.GameObject.hierActive ?? true);

    public void OnActiveChanged(GameObject go, bool nowActive) => ApplyActivity(go, go.Transform.Parent?.GameObject.hierActive ?? true);

    public void RefreshActivity(GameObject go) => ApplyActivity(go, go.Transform.Parent?.GameObject.hierActive ?? true);

    private void ApplyActivity(GameObject go, bool parentActive)
    {
        if (go.destroyed) return;
        startsDue = true;
        bool active = parentActive && go.ActiveSelf;
        bool firstTime = !go.awakened && active;
        if (active != go.hierActive || firstTime)
        {
            go.hierActive = active;
            var comps = go.ComponentList;
            if (active)
            {
                go.awakened = true;
                for (int i = 0; i < comps.Count; i++) Activate(comps[i]);
            }
            else
            {
                for (int i = 0; i < comps.Count; i++) Deactivate(comps[i]);
            }
        }
        var ch = go.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) ApplyActivity(ch[i].GameObject, active);
    }

    private void Activate(Component c)
    {
        if (c.destroyed) return;
        if (c.state == LifeState.Created)
        {
            c.hooks = HookTable.For(c.GetType());
            c.state = LifeState.Awake;
            startQueue.Add(c);
            startsDue = true;
            if ((c.hooks & Hooks.Awake) != 0) c.Awake();
        }
        if (c.Enabled && !c.enabledCalled && !c.destroyed && c.GameObject.hierActive)
        {
            c.enabledCalled = true;
            if ((c.hooks & Hooks.OnEnable) != 0) c.OnEnable();
        }
    }

    private static void Deactivate(Component c)
    {
        if (c.destroyed || !c.enabledCalled) return;
        c.enabledCalled = false;
        if ((c.hooks & Hooks.OnDisable) != 0) c.OnDisable();
    }

    public void OnComponentAdded(Component c)
    {
        if (c.GameObject.hierActive) Activate(c);
    }

    public void OnComponentEnabledChanged(Component c)
    {
        startsDue = true;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    // ---------- frame steps ----------

    /// <summary>Step 3: Start for components that are awake, active and enabled but not started.</summary>
    public void RunStarts()
    {
        if (!startsDue) return;
        startsDue = false;
        int n = startQueue.Count;
        int w = 0;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.destroyed) continue;
            if (i >= n || !c.IsActiveAndEnabled)
            {
                // Most of the queue waits (inactive panels): it is written back only where something left it.
                if (w != i) startQueue[w] = c;
                w++;
                continue;
            }
            c.state = LifeState.Started;
            if ((c.hooks & Hooks.Update) != 0) updateList.Add(c);
            if ((c.hooks & Hooks.LateUpdate) != 0) lateList.Add(c);
            if ((c.hooks & Hooks.FixedUpdate) != 0) fixedList.Add(c);
            if ((c.hooks & Hooks.Start) != 0) c.Start();
        }
        startQueue.RemoveRange(w, startQueue.Count - w);
    }

    public void RunUpdate() => Run(updateList, 0);
    public void RunLateUpdate() => Run(lateList, 1);
    public void RunFixedUpdate() => Run(fixedList, 2);

    private void Run(List<Component> list, int which)
    {
        if (rt.Probe is { } probe)
        {
            RunProbed(list, which, probe);
            return;
        }
        // Only components that started before this step are in the list; adds wait for the next Start step.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.enabledCalled) continue;
            switch (which)
            {
                case 0: c.Update(); break;
                case 1: c.LateUpdate(); break;
                default: c.FixedUpdate(); break;
            }
        }
    }

    /// <summary>As <see cref="Run"/>, telling the probe after each component's call.</summary>
    private static void RunProbed(List<Component> list, int which, IFrameProbe probe)
    {
        string part = which switch { 0 => "Update", 1 => "LateUpdate", _ => "FixedUpdate" };
        probe.Mark(part);
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.enabledCalled) continue;
            switch (which)
            {
                case 0: c.Update(); break;
                case 1: c.LateUpdate(); break;
                default: c.FixedUpdate(); break;
            }
            probe.Mark(part, c.GetType());
        }
    }

    // ---------- destruction ----------

    public void QueueDestroy(EngineObject o, double delay)
    {
        if (o.destroyQueued && delay <= 0) return;
        if (delay <= 0) o.destroyQueued = true;
        destroyQueue.Add((o, rt.Clock.GameTime + Math.Max(0, delay)));
    }

    /// <summary>Step 8: destroy everything whose time has come.</summary>
    public void ProcessDestroyQueue()
    {
        if (destroyQueue.Count > 0)
        {
            double now = rt.Clock.GameTime;
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var (obj, due) = destroyQueue[i];
                if (due > now + 1e-9) continue;
                destroyQueue[i] = (null!, 0);
                if (obj.destroyed) continue;
                if (obj is GameObject go) DestroyNow(go);
                else if (obj is Component c) DestroyComponent(c);
            }
            destroyQueue.RemoveAll(static e => e.obj is null);
        }
        if (listsDirty) CompactLists();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var ch = go.Transform.ChildList;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyNow(ch[i].GameObject);
        var comps = go.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i], detach: false);
        go.destroyed = true;
        go.hierActive = false;
        var parent = go.Transform.Parent;
        if (parent != null && !parent.GameObject.destroyed) RemoveLast(parent.ChildList, go.Transform);
        if (go.scene != null)
        {
            if (parent == null) RemoveLast(go.scene.roots, go);
            RemoveLast(go.scene.objects, go);
        }
    }

    // Objects go last first (children before parents, a scene's roots from the end), so the search starts there:
    // a whole scene torn down is then a walk, not a search of every list for every object.
    private static void RemoveLast<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
    }

    private void DestroyComponent(Component c, bool detach = true)
    {
        if (c.destroyed) return;
        startsDue = true;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            if ((c.hooks & Hooks.OnDisable) != 0) c.OnDisable();
        }
        if (c.state != LifeState.Created && (c.hooks & Hooks.OnDestroy) != 0) c.OnDestroy();
        c.state = LifeState.Destroyed;
        c.destroyed = true;
        c.StopAllCoroutines();
        if (detach) c.GameObject.DetachComponent(c);
        listsDirty = true;
    }

    private void CompactLists()
    {
        updateList.RemoveAll(static c => c.destroyed);
        lateList.RemoveAll(static c => c.destroyed);
        fixedList.RemoveAll(static c => c.destroyed);
        startQueue.RemoveAll(static c => c.destroyed);
        listsDirty = false;
    }

    // ---------- queries ----------

    public IEnumerable<Scene> Loaded()
    {
        if (Active != null) yield return Active;
        yield return Persistent;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var s in Loaded())
            foreach (var go in s.objects)
                if (!go.destroyed && go.Tag == tag && go.hierActive) return go;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in Loaded())
            foreach (var go in s.objects)
            {
                if (go.destroyed || (!includeInactive && !go.hierActive)) continue;
                var c = go.GetComponent<T>();
                if (c != null) return c;
            }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var s in Loaded())
            foreach (var go in s.objects)
            {
                if (go.destroyed || (!includeInactive && !go.hierActive)) continue;
                go.GetComponents(results);
            }
    }

    public void UnloadAll()
    {
        if (Active != null) Unload(Active);
        Active = null;
        for (int i = Persistent.roots.Count - 1; i >= 0; i--) DestroyNow(Persistent.roots[i]);
        Persistent.roots.Clear();
        Persistent.objects.Clear();
        CompactLists();
    }
}

/// <summary>Game-facing scene loader.</summary>
public static class SceneManager
{
    private static SceneSystem S => Runtime.Current.Scenes;

    /// <summary>Requests a load; it takes effect at the start of the next frame.</summary>
    public static void LoadScene(string name) => S.RequestLoad(name);

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= S.BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene at build index {buildIndex}.");
        S.RequestLoad(S.BuildList[buildIndex]);
    }

    public static string ActiveSceneName => S.Active?.Name ?? "";
    public static Scene? ActiveScene => S.Active;
    public static int sceneCountInBuildSettings => S.BuildList.Count;
    public static bool SceneExists(string name) => S.BuildList.Contains(name);

    /// <summary>
    /// Reads and checks a scene of the build ahead of its load, so the load itself is quick; with
    /// <paramref name="pictures"/>, the pictures it shows start decoding too (they are then held until it shows).
    /// </summary>
    public static void Prepare(string name, bool pictures = true)
    {
        if (!S.BuildList.Contains(name)) throw new ArgumentException($"Scene '{name}' is not in the build list.");
        if (pictures) Runtime.Current.Content.PrepareScene(name);
        else Runtime.Current.Content.LoadSceneDocument(name);
    }
    public static string SceneNameAt(int buildIndex) => S.BuildList[buildIndex];

    /// <summary>Keeps the object (its root) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => S.MarkPersistent(go);

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
        => S.FindObjectsOfType(results, includeInactive);
}
