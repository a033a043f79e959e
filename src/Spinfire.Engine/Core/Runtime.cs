namespace Spinfire.Engine.Core;

/// <summary>
/// One game: the scenes, the clock, input and the engine systems, stepped one frame at a time by a host.
/// Only one runtime is current at a time; the game's class-level state lives as long as the process, so
/// hosts reset it between runs.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? current;

    public static Runtime Current => current ?? throw new InvalidOperationException("No game runtime is running.");
    internal static Runtime? CurrentOrNull => current;

    internal readonly Clock Clock = new();
    internal readonly InputState InputState = new();
    internal readonly SceneSystem Scenes;
    internal readonly Timers Timers;
    /// <summary>Platform service events, drained on the game-loop thread right after the frame's input.</summary>
    public ServiceEventQueue Services { get; } = new();

    public ContentStore Content { get; }
    public PhysicsSystem Physics { get; }
    public RenderSystem Render { get; }
    public UISystem UI { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public IPlatformServices Platform { get; set; }
    /// <summary>Set while a full-window overlay (a sponsor clip) owns the pointer and keys; the game sees none.</summary>
    internal bool InputCaptured { get; set; }
    /// <summary>A full-window overlay (a sponsor clip) is up.</summary>
    public bool OverlayShown => InputCaptured;

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public bool QuitRequested { get; internal set; }

    /// <summary>
    /// No frame of this runtime is ever shown (a server flying submitted runs): work that only changes what a
    /// frame would show, and nothing that a flight depends on, may be left out.
    /// </summary>
    public bool Unseen { get; set; }

    /// <summary>Benchmark hook: told after each part of a frame, and after each component's call, which part ran.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>Runs after every reset of the game's class-level state; the game assembly hooks in here.</summary>
    public static event Action? ResetStatics;

    public Runtime(ContentStore content, IPlatformServices platform)
    {
        if (current != null) throw new InvalidOperationException("Another game runtime is still running; dispose it first.");
        // Read first: a build list that fails to load must not leave a half-made runtime current.
        var buildList = content.ReadBuildList();
        current = this;
        Content = content;
        Platform = platform;
        Scenes = new SceneSystem(this);
        Timers = new Timers(this);
        Physics = new PhysicsSystem(this);
        Render = new RenderSystem(this);
        UI = new UISystem(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this);
        Scenes.BuildList.AddRange(buildList);
        Scenes.SceneUnloading += s => Physics.OnSceneUnloading(s);
        ResetStatics?.Invoke();
    }

    /// <summary>Makes an assembly's component and data-asset types known to the content loader.</summary>
    public static void RegisterContentTypes(System.Reflection.Assembly assembly) => TypeRegistry.Register(assembly);

    public IReadOnlyList<string> BuildList => Scenes.BuildList;
    public string ActiveSceneName => Scenes.Active?.Name ?? "";
    public int FrameCount => Clock.FrameCount;
    public double GameTime => Clock.GameTime;
    /// <summary>Seconds of real time the frames so far have covered.</summary>
    public double RealTime => Clock.RealTime;

    /// <summary>Loads a scene at once (outside a frame): the first scene of a run.</summary>
    /// <summary>Adds a scene read from a file of its own to the end of the build list; see <see cref="ContentStore.AddSceneFile"/>.</summary>
    public void AddSceneFile(string name, string file)
    {
        Content.AddSceneFile(name, file);
        if (!Scenes.BuildList.Contains(name)) Scenes.BuildList.Add(name);
    }

    public void LoadSceneNow(string name)
    {
        if (!Scenes.BuildList.Contains(name)) throw new ArgumentException($"Scene '{name}' is not in the build list.");
        Scenes.LoadNow(name);
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// Sees every input event first, in order, before the interface and the frame's input state do; an event it
    /// returns true for is taken and goes no further. The game installs it to turn events into its own actions.
    /// </summary>
    public Func<InputEvent, bool>? InputHook { get; set; }

    /// <summary>Called once a frame's input has been delivered, before any Start or Update: where a press acts.</summary>
    public Action? InputDelivered { get; set; }

    /// <summary>Queues an input event for the next frame. Game-loop thread only.</summary>
    public void PostInput(InputEvent e)
    {
        LastInput.Saw(e);
        InputState.Enqueue(e);
    }

    private readonly Queue<string> droppedFiles = new();

    /// <summary>A file the player dropped on the window, kept until a screen takes it. Game-loop thread only.</summary>
    public void PostDroppedFile(string path)
    {
        // A burst of drops is a handful of files; more than that is not a player's gesture.
        if (droppedFiles.Count < 64) droppedFiles.Enqueue(path);
    }

    /// <summary>The oldest dropped file not yet taken by a screen.</summary>
    public bool TakeDroppedFile(out string path) => droppedFiles.TryDequeue(out path!);

    /// <summary>The device the player touched last, for prompts that name it.</summary>
    public LastInput LastInput { get; } = new();

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds and draws it to <paramref name="backend"/> when given.</summary>
    public void Frame(float realDelta, IRenderBackend? backend = null)
    {
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = realDelta;
        c.RealTime += realDelta;
        c.DeltaTime = c.Paused ? 0f : realDelta * c.TimeScale * c.GameSpeed;
        c.GameTime += c.DeltaTime;

        var probe = Probe;
        probe?.Mark("before the frame");
        // 1. a load requested during the previous frame
        Scenes.ApplyPendingLoad();
        probe?.Mark("scene load");
        // 2. input, one event at a time in the order it came: the interface answers each press and release
        DeliverInput();
        probe?.Mark("input");
        Services.Drain(c.RealTime);
        probe?.Mark("service events");
        // 3. Start
        Scenes.RunStarts();
        probe?.Mark("Start");
        // 4. Update before the fixed steps, so a push given for a press this frame acts in this frame's
        //    first physics step rather than waiting a frame behind the steps already run
        Scenes.RunUpdate();
        probe?.Mark("Update");
        // 5. fixed steps due by the accumulated game time; a slow frame runs several, capped
        c.FixedAccumulator += c.DeltaTime;
        int steps = 0;
        while (c.FixedAccumulator >= Clock.FixedStep - 1e-7 && steps < Clock.MaxFixedStepsPerFrame)
        {
            c.FixedAccumulator -= Clock.FixedStep;
            c.InFixedStep = true;
            try
            {
                Scenes.RunFixedUpdate();
                probe?.Mark("FixedUpdate");
                Physics.Step(Clock.FixedStep);
                probe?.Mark("physics contacts");
            }
            finally { c.InFixedStep = false; }
            steps++;
        }
        if (steps == Clock.MaxFixedStepsPerFrame && c.FixedAccumulator > Clock.FixedStep) c.FixedAccumulator = 0;
        // 6. animation, then delayed calls and routines
        Animation.Update(c.DeltaTime, c.UnscaledDeltaTime);
        probe?.Mark("animation");
        Timers.Step();
        probe?.Mark("timers and routines");
        // 7. LateUpdate
        Scenes.RunLateUpdate();
        probe?.Mark("LateUpdate");
        // 8. draw
        if (backend != null) Render.Draw(backend, ScreenWidth, ScreenHeight);
        probe?.Mark("draw");
        // 9. destruction
        Scenes.ProcessDestroyQueue();
        probe?.Mark("destruction");
        // 10. voices run out in real time even when no host pulls samples
        Audio.EndFrame(c.UnscaledDeltaTime);
        probe?.Mark("audio");
    }

    /// <summary>Draws the current state again without running a frame (a paused replay).</summary>
    public void Redraw(IRenderBackend backend) => Render.Draw(backend, ScreenWidth, ScreenHeight);

    private void DeliverInput()
    {
        // Only a pointer event is placed against the picture: a frame without events (a replay's) looks for no camera.
        if (InputState.HasQueued) InputState.Picture = Render.PictureRect(ScreenWidth, ScreenHeight);
        InputState.BeginFrame();
        UI.BeginInput();
        var hook = InputHook;
        while (InputState.Take(out var e))
        {
            if (hook != null && hook(e)) continue;
            InputState.Apply(ref e);
            if (e.Type is InputEventType.PointerDown or InputEventType.PointerUp) UI.OnPointerEvent(e);
        }
        UI.EndInput();
        InputDelivered?.Invoke();
    }

    public void Dispose()
    {
        Scenes.UnloadAll();
        Timers.Clear();
        Audio.StopAll();
        if (current == this) current = null;
    }
}
