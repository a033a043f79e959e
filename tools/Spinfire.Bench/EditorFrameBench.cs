/*
 * Measures the level editor while a selection is dragged across a crowded level, headless or in
 * the real window. Both ways store a generated level through the static EditorSession, open it,
 * load the editor scene, select the last pieces, press on the first of those and post one pointer
 * move per frame. The session must be open before its document is read, and the drag must have
 * begun before anything is measured. Headless, the result is bytes per frame; in the window it is
 * the frame rate beside the menu's. Each way resets the session and deletes its temporary folder
 * even when it throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Spinfire.Bench;

/// <summary>The editor's canvas with a crowded level: 500 pieces, 50 of them dragged by the pointer, frame after frame.</summary>
internal static class EditorFrameBench
{
    /// <summary>
    /// Selected must not exceed Pieces, or the index of the first dragged piece goes negative.
    /// Warmup and Frames count headless frames only; the window run has its own block sizes.
    /// </summary>
    public const int Pieces = 500, Selected = 50, Warmup = 240, Frames = 600;

    /// <summary>A level of <see cref="Pieces"/> pieces: the blank level's walls and portals, spikes and saws in rows, some walls.</summary>
    public static string CrowdedLevel()
    {
        var doc = new EditorDocument(EditorDocument.NewLevelJson());
        int n = doc.Pieces.Count;
        // The blank level's own pieces count towards the total, so n starts at their number while
        // i numbers only the added ones.
        for (int i = 0; n < Pieces; i++, n++)
        {
            // 24 columns and 12 rows, one unit apart, give 288 places; after that pieces land on
            // occupied ones. Piece 300 gets column 12 and row 0, so (0.5, -5.5).
            var at = new Vector2(-11.5f + i % 24, -5.5f + i / 24 % 12);
            // Of every ten added pieces one is a wall, one a saw and eight are spikes.
            var kind = (i % 10) switch { 0 => PieceKind.Wall, 1 => PieceKind.Saw, _ => PieceKind.Spike };
            doc.Add(kind, at);
        }
        return doc.ToJson();
    }

    /// <summary>
    /// "--window" counts only as the first argument; "--detail" may stand anywhere but is read only
    /// by the headless run. A drag that fails to start or end throws, so no figure is printed for
    /// it.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--window") return Window();
        GameBoot.Register();
        var dir = Path.Combine(Path.GetTempPath(), "spinfire-editor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block resets the
            // session and deletes its data folder.
            using var host = new HeadlessHost(dataFolder: dir);
            var backend = new NullBackend();
            // The headless host draws nothing without a backend, and the figure would then leave
            // out the draw path.
            host.Backend = backend;
            var entry = EditorSession.Store.Create("CROWD", CrowdedLevel());
            EditorSession.Open(entry.Id);
            var doc = EditorSession.Doc!;
            host.LoadScene(EditorSession.EditorScene);
            host.RunFrames(5);
            var editor = GameObject.FindObjectOfType<LevelEditor>()!;
            // With 500 pieces this is 450: the last 50 are selected.
            int first = doc.Pieces.Count - Selected;
            for (int i = first; i < doc.Pieces.Count; i++) doc.Select(i, add: true);
            host.RunFrames(2);
            var from = editor.ToScreen(doc.Pieces[first].Position);
            host.Press(from.X, from.Y);
            host.RunFrames(1);
            if (!editor.Dragging) throw new InvalidOperationException("the press did not start a drag");
            // Shared by all calls of Drag, so the measured frames carry on along the circle where
            // the warm-up left it.
            int frame = 0;
            void Drag(int frames)
            {
                for (int i = 0; i < frames; i++, frame++)
                {
                    // Round and round over a few units, so the snapped offset changes most frames.
                    float a = frame * 0.05f;
                    // At 0.05 radians a frame one turn takes about 126 frames, so the 600 measured
                    // frames make nearly five turns.
                    host.Post(new InputEvent(InputEventType.PointerMove, from.X + 120 * MathF.Cos(a), from.Y + 80 * MathF.Sin(a)));
                    host.RunFrames(1);
                }
            }
            Drag(Warmup);
            // The stopwatch is made before the count starts: its own 40 bytes were the only ones counted.
            var sw = new Stopwatch();
            // Counts this thread's allocations only; work on other threads would not show in the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            Drag(Frames);
            sw.Stop();
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
            if (args.Contains("--detail"))
            {
                // Swapped in after the measurement, because this backend builds a string per call.
                // It goes to the error stream, apart from the figures.
                var list = new CallListBackend();
                host.Backend = list;
                Drag(1);
                list.Print(Console.Error);
            }
            // Let go 120 pixels right of the press, so the drag ends with a real offset and should
            // leave an undo step, which the check below asks for.
            host.Release(from.X + 120, from.Y);
            host.RunFrames(1);
            if (editor.Dragging || doc.UndoDepth == 0) throw new InvalidOperationException("the release did not end the drag as one move");
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"{Pieces} pieces, {Selected} dragged, {Frames} frames after {Warmup} of warm-up, headless with the whole draw path");
            Console.WriteLine("goal: 0 bytes/frame while dragging; 60 frames/s in the real window");
            Console.WriteLine(string.Create(inv, $"frame time: {sw.Elapsed.TotalMilliseconds / Frames:0.###} ms/frame ({Frames / sw.Elapsed.TotalSeconds:0} frames/s)"));
            Console.WriteLine(string.Create(inv, $"editor-frame: {bytes:0.##} bytes/frame"));
            return 0;
        }
        finally
        {
            EditorSession.Reset();
            // A folder that cannot be deleted for an I/O error is left behind rather than failing
            // a finished run.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The real window, unpaced: the editor dragging 50 of 500 pieces, in turns with the main menu as the reference,
    /// seven blocks of 120 frames each after a warm-up round; the medians.
    /// </summary>
    private static int Window()
    {
        GameBoot.Register();
        var dataDir = Path.Combine(Path.GetTempPath(), "spinfire-editor-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        try
        {
            // Set before the runtime is made, so no new player's prompt stands over the menu or
            // the editor.
            var prefs = BenchPrefs.Returning();
            PlayerPrefs.Store = prefs;
            var platform = new Spinfire.Desktop.DesktopPlatform(dataDir);
            using var runtime = new Runtime(new ContentStore(ContentStore.Locate()), platform);
            runtime.Audio.Muted = true;
            // Declared last, so disposed first: the window goes before the runtime it draws.
            using var window = new Spinfire.Desktop.WindowHost(runtime, platform, fullscreen: false);
            // With a cap, menu and editor could both sit at the same limit and their ratio would
            // say nothing.
            platform.Display.SetFrameCap(FrameCap.Unlimited);
            var entry = EditorSession.Store.Create("CROWD", CrowdedLevel());
            var editorFps = new List<double>();
            var menuFps = new List<double>();
            double bytes = 0;
            int calls = 0;
            const int blocks = 7, frames = 120;
            // Round -1 is the warm-up: it does everything the others do, but its figures are
            // dropped.
            for (int b = -1; b < blocks; b++)
            {
                runtime.LoadSceneNow(MainMenuManager.MenuScene);
                // These frames let the scene change settle outside the timed block.
                for (int i = 0; i < 30; i++) window.StepFrame();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < frames; i++) window.StepFrame();
                if (b >= 0) menuFps.Add(frames / Stopwatch.GetElapsedTime(start).TotalSeconds);

                EditorSession.Open(entry.Id);
                var doc = EditorSession.Doc!;
                runtime.LoadSceneNow(EditorSession.EditorScene);
                for (int i = 0; i < 10; i++) window.StepFrame();
                var editor = GameObject.FindObjectOfType<LevelEditor>()!;
                // Worked out anew each round, since the level is opened again and the selection
                // starts over.
                int first = doc.Pieces.Count - Selected;
                for (int i = first; i < doc.Pieces.Count; i++) doc.Select(i, add: true);
                for (int i = 0; i < 2; i++) window.StepFrame();
                var from = editor.ToScreen(doc.Pieces[first].Position);
                runtime.PostInput(new InputEvent(InputEventType.PointerDown, from.X, from.Y));
                window.StepFrame();
                if (!editor.Dragging) throw new InvalidOperationException("the press did not start a drag");
                int frame = 0;
                void Drag()
                {
                    float a = frame++ * 0.05f;
                    runtime.PostInput(new InputEvent(InputEventType.PointerMove, from.X + 120 * MathF.Cos(a), from.Y + 80 * MathF.Sin(a)));
                    window.StepFrame();
                }
                // A quarter turn, roughly, to get the drag going before the counters are read.
                for (int i = 0; i < 30; i++) Drag();
                long before = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
                for (int i = 0; i < frames; i++) Drag();
                // Read the count first: the list of rates growing was the only allocation the blocks counted.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                var elapsed = Stopwatch.GetElapsedTime(start);
                if (b >= 0)
                {
                    editorFps.Add(frames / elapsed.TotalSeconds);
                    // The draw calls are those of the last block's final frame, while the bytes
                    // keep the worst block.
                    calls = runtime.Render.LastDrawCalls;
                    bytes = Math.Max(bytes, allocated / (double)frames);
                }
                runtime.PostInput(new InputEvent(InputEventType.PointerUp, from.X, from.Y));
                window.StepFrame();
                // Closed each round, so the next one opens the stored level afresh after the
                // menu's turn.
                EditorSession.Close();
            }
            // Of seven sorted rates this takes index 3, the middle one, so a single disturbed
            // block does not move the result.
            double dragging = editorFps.OrderBy(x => x).ElementAt(editorFps.Count / 2);
            double menu = menuFps.OrderBy(x => x).ElementAt(menuFps.Count / 2);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"menu (reference): {menu:0.0} fps unpaced"));
            Console.WriteLine(string.Create(inv, $"editor dragging {Selected} of {Pieces} pieces: {dragging:0.0} fps unpaced, {dragging / menu:0.00} x the menu, worst block {bytes:0.##} bytes/frame, {calls} draw calls"));
            Console.WriteLine("goal: 60 frames/s");
            Console.WriteLine(string.Create(inv, $"editor-frame: {dragging:0.0} fps"));
            return 0;
        }
        finally
        {
            EditorSession.Reset();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
