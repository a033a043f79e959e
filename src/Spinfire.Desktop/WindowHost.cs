using System.Diagnostics;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

/// <summary>The game in a window: SDL's events in, frames out, sound topped up, paced to the game's frame rate.</summary>
internal sealed unsafe class WindowHost : IDisposable
{
    public const string Title = "Spinfire";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    private const float MaxFrameDelta = 0.25f;
    // Without vsync and without a rate asked for by the game, do not spin the processor flat out.
    private const int FallbackFrameRate = 60;

    private readonly Runtime runtime;
    private readonly DesktopPlatform platform;
    private SDL_Window* window;
    private SDL_Renderer* renderer;
    private readonly SdlRenderBackend backend;
    private readonly SdlAudioOutput? audio;
    private bool vsync;
    private float refreshRate;
    private readonly FramePacer pacer = new();
    private readonly List<PosixSignalRegistration> signals = new();
    private volatile bool stopSignalled;
    private bool quit;
    private readonly SdlInput input;
    private SDL_Cursor* handCursor;
    private bool handShown;
    private string? presentedScene;
    private readonly Stopwatch launchClock = Stopwatch.StartNew();

    public long FramesDrawn { get; private set; }
    public int PointerPresses => input.PointerPresses;

    /// <summary>A short notice after the game's name in the title bar, where the player sees it all session.</summary>
    public void ShowTitleNotice(string notice) => SDL_SetWindowTitle(window, $"{Title} ({notice})");

    private WindowPlacement windowed = new(0, 0, DefaultWidth, DefaultHeight, false);
    // What the player last asked for; the window manager may grant it later, or never.
    private bool wantFullscreen;

    /// <param name="runtime"></param>
    /// <param name="platform"></param>
    /// <param name="fullscreen">From the command line; null keeps the state the window was left in.</param>
    /// <param name="saved">Where the window was last time, or null for the default place and size.</param>
    public WindowHost(Runtime runtime, DesktopPlatform platform, bool? fullscreen, WindowPlacement? saved = null)
        : this(runtime, platform, fullscreen, Open(fullscreen, saved))
    {
    }

    /// <summary>The game in a window opened ahead (see <see cref="Open"/>), which it now owns and shows.</summary>
    /// <param name="runtime"></param>
    /// <param name="platform"></param>
    /// <param name="fullscreen">From the command line; null keeps the state the window was left in.</param>
    /// <param name="opened"></param>
    /// <param name="icon">The window's icon read ahead; null reads it here.</param>
    internal WindowHost(Runtime runtime, DesktopPlatform platform, bool? fullscreen, Opened opened, Icon? icon = null)
    {
        this.runtime = runtime;
        this.platform = platform;
        input = new SdlInput(runtime) { WindowToPixels = WindowToPixels };
        var (w, r, v, full) = opened.Take();
        window = (SDL_Window*)w;
        renderer = (SDL_Renderer*)r;
        vsync = v;
        wantFullscreen = full;
        // Heard from before the window shows: a desktop may ask a window to close as soon as it sees it.
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            signals.Add(PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; stopSignalled = true; }));
        try
        {
            SetIcon(icon ?? ReadIcon(Path.Combine(runtime.Content.ResourcesDir, "Sprites", "App", "icon.png")));
            SDL_SetWindowTitle(window, Title);
            Sdl.Check(SDL_ShowWindow(window), "SDL_ShowWindow");
            // The place given while hidden is applied once the window is mapped: wait for it, so the place noted
            // below, and the first frame, are the window's own.
            SDL_SyncWindow(window);
            windowed = opened.Placement ?? windowed;
            RememberWindowed();
            platform.Display.FullscreenFixedForLaunch = fullscreen != null;
            platform.Display.Report(wantFullscreen, fromWindow: false);
            Log.Info($"window: {SDL_GetCurrentVideoDriver()}, renderer {SDL_GetRendererName(renderer)}, vsync {(vsync ? "on" : "off")}, {(wantFullscreen ? "full screen" : "windowed")}");
            LogRendererAndDisplay();
            backend = new SdlRenderBackend(renderer);
            handCursor = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
            ReadRefreshRate();
            UpdateOutputSize();
        }
        catch
        {
            DestroyWindow();
            SDL_Quit();
            foreach (var s in signals) s.Dispose();
            signals.Clear();
            throw;
        }
        // Muted from the command line: no device is opened at all, so none is probed either.
        audio = runtime.Audio.Muted ? null : SdlAudioOutput.TryOpen();
        if (audio == null) runtime.Audio.Muted = true;
        platform.CanCapture = true;
    }

    /// <summary>
    /// Starts video and makes the window, placed and sized, with its renderer, still hidden: the slowest part of a
    /// launch, so the program does it while the game's content is read on a worker. Nothing here needs the game.
    /// </summary>
    /// <param name="fullscreen">From the command line; null keeps the state the window was left in.</param>
    /// <param name="saved">Where the window was last time, or null for the default place and size.</param>
    internal static Opened Open(bool? fullscreen, WindowPlacement? saved)
    {
        StartVideo();
        SDL_Window* window = null;
        SDL_Renderer* renderer = null;
        try
        {
            // Hidden until placed (and until the game is ready), so it does not flash up somewhere else first.
            var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
            bool wantFullscreen = fullscreen ?? saved?.Fullscreen ?? false;
            // A placement from another set of displays (or a hand-edited file) is brought onto these.
            // A first window is placed too: left to itself it opens at its full size centred on a display smaller
            // than it, partly off screen.
            var areas = UsableAreas();
            var placed = saved != null ? WindowSettings.Fit(saved, areas) : WindowSettings.First(DefaultWidth, DefaultHeight, areas);
            if (wantFullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
            // Named as it shows: what looks for the game's window finds it placed and listening, not half made.
            window = Sdl.NotNull(SDL_CreateWindow("", placed?.Width ?? DefaultWidth, placed?.Height ?? DefaultHeight, flags), "SDL_CreateWindow");
            // The renderer before any placement: making it may make the window anew (for an OpenGL one), which
            // would forget a place given before.
            renderer = SDL_CreateRenderer(window, (byte*)null);
            if (renderer == null)
            {
                Log.Warn($"no accelerated renderer ({SDL_GetError()}); drawing in software");
                renderer = Sdl.NotNull(SDL_CreateRenderer(window, "software"), "SDL_CreateRenderer");
            }
            bool vsync = SDL_SetRenderVSync(renderer, 1);
            // Below this the interface's smallest controls and texts get too small to use.
            Sdl.Check(SDL_SetWindowMinimumSize(window, WindowSettings.MinWidth, WindowSettings.MinHeight), "SDL_SetWindowMinimumSize");
            if (placed != null) SDL_SetWindowPosition(window, placed.X, placed.Y);
            if (saved == null) FitToDisplayScale(window);
            // No display mode given means fullscreen is borderless at the desktop's own resolution.
            Sdl.Check(SDL_SetWindowFullscreenMode(window, null), "SDL_SetWindowFullscreenMode");
            // Large pictures decoded from here on are kept at the size this window shows them at.
            int ow, oh;
            if (SDL_GetCurrentRenderOutputSize(renderer, &ow, &oh)) Texture.SetShownLimit(ow, oh);
            return new Opened(window, renderer, vsync, wantFullscreen, placed);
        }
        catch
        {
            if (renderer != null) SDL_DestroyRenderer(renderer);
            if (window != null) SDL_DestroyWindow(window);
            SDL_Quit();
            throw;
        }
    }

    /// <summary>A hidden window and its renderer from <see cref="Open"/>; disposed untaken (the game failed to start), it closes them and video.</summary>
    internal sealed class Opened(SDL_Window* window, SDL_Renderer* renderer, bool vsync, bool wantFullscreen, WindowPlacement? placement) : IDisposable
    {
        private bool taken;

        /// <summary>The placement it was opened at, fitted to the displays; null when there was no display to fit to.</summary>
        public WindowPlacement? Placement { get; } = placement;

        /// <summary>See <see cref="SdlRenderBackend.WarmUp"/>; on the thread that opened it, before it is taken.</summary>
        public void WarmUp()
        {
            if (!taken) SdlRenderBackend.WarmUp(renderer);
        }

        public (nint window, nint renderer, bool vsync, bool wantFullscreen) Take()
        {
            if (taken) throw new InvalidOperationException("The window already has its host.");
            taken = true;
            return ((nint)window, (nint)renderer, vsync, wantFullscreen);
        }

        public void Dispose()
        {
            if (taken) return;
            taken = true;
            SDL_DestroyRenderer(renderer);
            SDL_DestroyWindow(window);
            SDL_Quit();
        }
    }

    /// <summary>Which video drivers were tried and why, for the log.</summary>
    public static string VideoChoice { get; private set; } = "";
    private static bool videoReported;

    /// <summary>
    /// Starts SDL's video and events, which the window needs; the program may call it early, as it takes a while.
    /// Calling it again only counts up: SDL_Quit in <see cref="Dispose"/> ends it all.
    /// </summary>
    public static void StartVideo()
    {
        // SIGTERM and Ctrl+C end the loop like closing the window does; we handle them, not SDL.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_APP_NAME, Title);
        SDL_SetAppMetadata(Title, DesktopPlatform.AppVersion, "spinfire");
        var (drivers, reason) = VideoDriver.Choose(Environment.GetEnvironmentVariable);
        if (drivers != null) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, drivers);
        VideoChoice = $"{drivers ?? "SDL's own order"} ({reason}{(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? ", DISPLAY=" + d : "")})";
        // Which display it looked for goes with the failure: "x11 not available" alone does not say DISPLAY was wrong.
        Sdl.Check(SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS), $"opening the display with {VideoChoice}");
        if (videoReported) return;
        videoReported = true;
        int v = SDL_GetVersion();
        Log.Info($"SDL {SDL_VERSIONNUM_MAJOR(v)}.{SDL_VERSIONNUM_MINOR(v)}.{SDL_VERSIONNUM_MICRO(v)} ({SDL_GetRevision()}), video driver {SDL_GetCurrentVideoDriver()}, tried {VideoChoice}");
    }

    // Gamepads are welcome, not needed: their subsystem starts after the first frame is up (finding devices
    // takes a while), and a machine without it still plays with mouse and keys.
    private static void StartGamepads()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD)) Log.Warn($"no gamepad support: {SDL_GetError()}");
    }

    /// <summary>Undoes <see cref="StartVideo"/> when no window came of it.</summary>
    public static void StopVideo() => SDL_Quit();

    /// <summary>Runs until the window is closed, the game quits, a stop signal arrives, or <paramref name="quitAfter"/> frames (0: never).</summary>
    /// <param name="quitAfter"></param>
    /// <param name="screenshotFrame"></param>
    /// <param name="screenshotFile"></param>
    /// <param name="script">Test hook: input posted by frame number; the frames are then all 1/60 s long, so a
    /// window run is the same from one time to the next.</param>
    public void Run(int quitAfter = 0, int screenshotFrame = 0, string? screenshotFile = null, IReadOnlyList<ScriptedInput>? script = null)
    {
        int nextScripted = 0;
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        while (true)
        {
            PumpEvents();
            FreeDropTexts();
            if (quit || stopSignalled) break;

            long now = clock.ElapsedTicks;
            float delta = Math.Min((float)((now - last) / (double)Stopwatch.Frequency), MaxFrameDelta);
            last = now;
            if (script != null)
            {
                delta = 1f / 60f;
                for (; nextScripted < script.Count && script[nextScripted].Frame <= FramesDrawn + 1; nextScripted++)
                    if (script[nextScripted].Dropped is string file) PushDrop(file);
                    else runtime.PostInput(script[nextScripted].Event);
            }
            DrawFrame(delta, screenshotFrame, screenshotFile);

            if (runtime.QuitRequested || (quitAfter > 0 && FramesDrawn >= quitAfter)) break;
            Pace(clock);
        }
        SavePlacement();
        Log.Info($"window closed after {FramesDrawn} frames: {PointerPresses} pointer presses, {backend.DrawCalls} draw calls");
    }

    /// <summary>One frame of the window after its events are pumped: the game's frame, drawn and presented, sound topped up.</summary>
    private void DrawFrame(float delta, int screenshotFrame = 0, string? screenshotFile = null)
    {
        UpdateOutputSize();
        backend.StartHostFrame();
        if (ReplaySession.Active) ReplayFrames(delta);
        else runtime.Frame(delta, backend);
        UpdateCursor();
        FramesDrawn++;
        // Captured before presenting: after a present the back buffer's contents are undefined.
        if (FramesDrawn == screenshotFrame && screenshotFile != null) Capture(screenshotFile);
        if (platform.PendingScreenshot is { } pending) { platform.PendingScreenshot = null; Capture(pending); }
        Sdl.Check(SDL_RenderPresent(renderer), "SDL_RenderPresent");
        // The start-up benchmark waits for this line; it also tells a slow start from a slow game in a player's log.
        if (FramesDrawn == 1)
            Log.Info($"first frame presented {Program.Launch.Elapsed.TotalMilliseconds:0} ms after launch ({System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled by the JIT in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)");
        if (FramesDrawn == 1) StartGamepads();
        if (!ReferenceEquals(runtime.ActiveSceneName, presentedScene))
        {
            // The start-up benchmark reads these: when each scene first reached the screen.
            presentedScene = runtime.ActiveSceneName;
            Log.Info($"scene {presentedScene} first presented {launchClock.Elapsed.TotalMilliseconds:0} ms after the window opened");
        }
        audio?.TopUp(runtime.Audio);
    }

    /// <summary>Benchmark hook: one unpaced frame of 1/60 s with whatever input was posted; false once the window is closing.</summary>
    internal bool StepFrame()
    {
        PumpEvents();
        if (quit || stopSignalled) return false;
        DrawFrame(1f / 60f);
        return !runtime.QuitRequested;
    }

    // A replay runs whole physics steps, one a frame, exactly as the headless host does, so it is the run
    // step for step whatever this display's frame times are; the real time decides only how many.
    private void ReplayFrames(float delta)
    {
        const float step = 1f / 60f;
        // The wait before the launch is skipped: its steps run at once, undrawn, so the level stands as it did then.
        for (int i = 0; i < MaxSkippedStepsPerFrame && ReplaySession.BeforeLaunch && !runtime.QuitRequested; i++) runtime.Frame(step);
        if (ReplaySession.Paused)
        {
            // Game time stands still, but the frame runs, so the replay's keys are heard.
            replayTime = 0;
            runtime.Frame(delta, backend);
            return;
        }
        replayTime += delta * ReplaySession.Speed;
        int n = (int)(replayTime / step + 1e-4);
        if (n > MaxReplayStepsPerFrame) { n = MaxReplayStepsPerFrame; replayTime = 0; }
        else replayTime -= n * step;
        if (n == 0)
        {
            runtime.Redraw(backend);
            return;
        }
        for (int i = 0; i < n; i++) runtime.Frame(step, i == n - 1 ? backend : null);
    }

    // An hour of waiting is 216,000 steps; at this many a frame it is gone in well under a second.
    private const int MaxSkippedStepsPerFrame = 20_000;
    private const int MaxReplayStepsPerFrame = 8;
    private double replayTime;

    private void Pace(Stopwatch clock)
    {
        int cap = platform.Display.FrameCap;
        // A cap the player chose stands in for the rate the game asks for.
        int fps = cap > 0 ? cap : cap == FrameCap.Unlimited ? 0 : Time.targetFrameRate;
        if (cap == FrameCap.Unlimited)
        {
            pacer.WaitAfterFrame(clock.ElapsedTicks, 0);
            return;
        }
        // Vsync already holds frames to the display; only a slower rate asked for by the game needs waiting.
        if (vsync && (fps <= 0 || (refreshRate > 0 && fps >= refreshRate - 1))) fps = 0;
        else if (fps <= 0) fps = vsync ? 0 : FallbackFrameRate;
        long wait = pacer.WaitAfterFrame(clock.ElapsedTicks, fps > 0 ? Stopwatch.Frequency / fps : 0);
        if (wait > 0) SDL_DelayPrecise((ulong)(wait * (1_000_000_000.0 / Stopwatch.Frequency)));
    }

    private void Capture(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null) Directory.CreateDirectory(folder);
            backend.WritePng(path);
            Log.Info($"screenshot: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SdlException)
        {
            Log.Warn($"screenshot {path} failed: {e.Message}");
        }
    }

    private void UpdateOutputSize()
    {
        int w, h;
        Sdl.Check(SDL_GetCurrentRenderOutputSize(renderer, &w, &h), "SDL_GetCurrentRenderOutputSize");
        input.OutputWidth = w;
        input.OutputHeight = h;
        runtime.SetScreenSize(w, h);
        Texture.SetShownLimit(w, h);
    }

    // The renderer's limits and the display it opened on: what a report of a black or blurred window needs.
    private void LogRendererAndDisplay()
    {
        long maxTexture = SDL_GetNumberProperty(SDL_GetRendererProperties(renderer), "SDL.renderer.max_texture_size", 0);
        int pw, ph;
        SDL_GetCurrentRenderOutputSize(renderer, &pw, &ph);
        Log.Info($"renderer limits: textures up to {maxTexture}x{maxTexture}, output {pw}x{ph} pixels, pixel density {SDL_GetWindowPixelDensity(window):0.##}");
        var display = SDL_GetDisplayForWindow(window);
        var mode = SDL_GetCurrentDisplayMode(display);
        string size = mode == null ? $"mode unknown ({SDL_GetError()})"
            : mode->refresh_rate > 0 ? $"{mode->w}x{mode->h} at {mode->refresh_rate:0.##} Hz" : $"{mode->w}x{mode->h}, refresh rate unknown";
        int count;
        var all = SDL_GetDisplays(&count);
        if (all != null) SDL_free(all);
        Log.Info($"display: {SDL_GetDisplayName(display) ?? "unnamed"}, {size}, scale {SDL_GetDisplayContentScale(display):0.##}, {count} display(s)");
    }

    private void ReadRefreshRate()
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
        refreshRate = mode != null ? mode->refresh_rate : 0;
    }

    // A scripted drop's file name, kept until the pump that delivers its event has run.
    private readonly List<nint> dropTexts = new();

    /// <summary>Test hook: a file dropped onto the window, as SDL's own drop event in SDL's queue, so it takes the player's path.</summary>
    private void PushDrop(string file)
    {
        var text = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(file);
        dropTexts.Add(text);
        var e = default(SDL_Event);
        e.drop.type = SDL_EventType.SDL_EVENT_DROP_FILE;
        e.drop.windowID = SDL_GetWindowID(window);
        e.drop.data = (byte*)text;
        if (!SDL_PushEvent(&e)) Log.Warn($"cannot push a drop event: {SDL_GetError()}");
    }

    private void FreeDropTexts()
    {
        foreach (var t in dropTexts) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(t);
        dropTexts.Clear();
    }

    private void PumpEvents()
    {
        input.Pump();
        if (input.Quit) quit = true;
        if (input.DisplayChanged) { input.DisplayChanged = false; ReadRefreshRate(); }
        if (input.FullscreenReported is { } granted)
        {
            input.FullscreenReported = null;
            wantFullscreen = granted;
            platform.Display.Report(granted, fromWindow: true);
        }
        if (input.WindowChanged) { input.WindowChanged = false; RememberWindowed(); }
        if (input.FullscreenToggled) { input.FullscreenToggled = false; SwitchFullscreen(!wantFullscreen, fromWindow: true); }
        var display = platform.Display;
        if (display.PendingFullscreen is { } asked) { display.PendingFullscreen = null; SwitchFullscreen(asked, fromWindow: false); }
        if (display.FrameCapChanged) { display.FrameCapChanged = false; ApplyFrameCap(display.FrameCap); }
    }

    // Vsync belongs to the cap of that name; any other cap paces by the clock alone.
    private void ApplyFrameCap(int cap)
    {
        bool want = cap == FrameCap.Vsync;
        if (want == vsync) return;
        if (!SDL_SetRenderVSync(renderer, want ? 1 : 0)) { Log.Warn($"cannot switch vsync {(want ? "on" : "off")}: {SDL_GetError()}"); return; }
        vsync = want;
        Log.Info($"frame cap {(cap == FrameCap.Vsync ? "vsync" : cap == FrameCap.Unlimited ? "unlimited" : cap + " fps")}");
    }

    // A hand over anything that can be pressed, the arrow elsewhere.
    private void UpdateCursor()
    {
        bool hand = runtime.UI.PointerOverButton;
        if (hand == handShown || handCursor == null) return;
        handShown = hand;
        SDL_SetCursor(hand ? handCursor : SDL_GetDefaultCursor());
    }

    private void SwitchFullscreen(bool on, bool fromWindow)
    {
        if (on == wantFullscreen) { platform.Display.Report(on, fromWindow); return; }
        if (!SDL_SetWindowFullscreen(window, on))
        {
            Log.Warn($"cannot switch fullscreen: {SDL_GetError()}");
            return;
        }
        wantFullscreen = on;
        platform.Display.Report(on, fromWindow);
        Log.Info(on ? "fullscreen on" : "fullscreen off");
    }

    /// <summary>Notes the plain window's place and size; full screen, maximised and minimised states are not a placement.</summary>
    private void RememberWindowed()
    {
        const SDL_WindowFlags notPlain = SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_MINIMIZED;
        // While full screen is asked for, the window may be moved about on its way there.
        if (wantFullscreen || (SDL_GetWindowFlags(window) & notPlain) != 0) return;
        int x, y, w, h;
        if (!SDL_GetWindowPosition(window, &x, &y) || !SDL_GetWindowSize(window, &w, &h)) return;
        windowed = new WindowPlacement(x, y, w, h, false);
    }

    // The state asked for is kept: it is what the player chose, granted or not yet.
    private void SavePlacement() => WindowSettings.Save(platform.StateFolder, windowed with { Fullscreen = wantFullscreen });

    /// <summary>
    /// A first window is as big on the screen as the desktop's scale asks: 1280x720 at scale 1, 2560x1440 pixels at
    /// GDK_SCALE=2 on X11. Where the system already scales window points (Wayland, macOS) the pixel density covers
    /// it and the points stay. Never larger than the display's usable area, and kept at 16:9.
    /// </summary>
    private static void FitToDisplayScale(SDL_Window* window)
    {
        float density = SDL_GetWindowPixelDensity(window);
        float scale = SDL_GetWindowDisplayScale(window) / (density > 0 ? density : 1);
        if (scale <= 1.01f) return;
        int w = (int)MathF.Round(DefaultWidth * scale), h = (int)MathF.Round(DefaultHeight * scale);
        SDL_Rect usable;
        if (SDL_GetDisplayUsableBounds(SDL_GetDisplayForWindow(window), &usable) && usable.w > 0 && usable.h > 0)
        {
            float fit = Math.Min(1f, Math.Min(usable.w / (float)w, usable.h / (float)h));
            w = (int)(w * fit);
            h = (int)(h * fit);
        }
        if (w <= DefaultWidth) return;
        if (!SDL_SetWindowSize(window, w, h)) { Log.Warn($"cannot size the window for scale {scale:0.##}: {SDL_GetError()}"); return; }
        SDL_SetWindowPosition(window, (int)SDL_WINDOWPOS_CENTERED, (int)SDL_WINDOWPOS_CENTERED);
        Log.Info($"window sized {w}x{h} for the display's scale {scale:0.##}");
    }

    /// <summary>The usable area of every connected display, the primary one first.</summary>
    private static List<DisplayArea> UsableAreas()
    {
        var list = new List<DisplayArea>();
        int count;
        var displays = SDL_GetDisplays(&count);
        if (displays == null) return list;
        try
        {
            var primary = SDL_GetPrimaryDisplay();
            for (int i = 0; i < count; i++)
            {
                SDL_Rect r;
                if (!SDL_GetDisplayUsableBounds(displays[i], &r) && !SDL_GetDisplayBounds(displays[i], &r)) continue;
                if (r.w <= 0 || r.h <= 0) continue;
                var area = new DisplayArea(r.x, r.y, r.w, r.h);
                if (displays[i] == primary) list.Insert(0, area);
                else list.Add(area);
            }
            return list;
        }
        finally { SDL_free(displays); }
    }

    /// <summary>The window's icon as decoded pixels, or why there is none; any thread.</summary>
    internal sealed record Icon(StbImageSharp.ImageResult? Image, string? Problem);

    internal static Icon ReadIcon(string png)
    {
        try { return new Icon(StbImageSharp.ImageResult.FromMemory(BoundedFile.Read(png, Texture.MaxFileBytes, "a picture"), StbImageSharp.ColorComponents.RedGreenBlueAlpha), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return new Icon(null, $"no window icon from {png}: {e.Message}");
        }
    }

    private void SetIcon(Icon icon)
    {
        if (icon.Image is not { } img)
        {
            Log.Warn(icon.Problem ?? "no window icon");
            return;
        }
        fixed (byte* px = img.Data)
        {
            var surface = SDL_CreateSurfaceFrom(img.Width, img.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)px, img.Width * 4);
            if (surface == null) { Log.Warn($"no window icon: {SDL_GetError()}"); return; }
            if (!SDL_SetWindowIcon(window, surface)) Log.Warn($"no window icon: {SDL_GetError()}");
            SDL_DestroySurface(surface);
        }
    }

    // Mouse events come in window points; the game works in output pixels (they differ on high-density screens).
    private (float, float) WindowToPixels(float x, float y)
    {
        float px, py;
        if (!SDL_RenderCoordinatesFromWindow(renderer, x, y, &px, &py)) return (x, y);
        return (px, py);
    }

    private void DestroyWindow()
    {
        platform.CanCapture = false;
        backend?.Dispose();
        if (renderer != null) { SDL_DestroyRenderer(renderer); renderer = null; }
        if (window != null) { SDL_DestroyWindow(window); window = null; }
    }

    public void Dispose()
    {
        audio?.Dispose();
        input.Dispose();
        if (handCursor != null) { SDL_DestroyCursor(handCursor); handCursor = null; }
        DestroyWindow();
        SDL_Quit();
        foreach (var s in signals) s.Dispose();
        signals.Clear();
    }
}
