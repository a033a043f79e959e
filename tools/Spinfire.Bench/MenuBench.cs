using System.Globalization;

namespace Spinfire.Bench;

/// <summary>The menu scene on the headless host, drawn to a null backend: idle, and paging the level select.</summary>
internal static class MenuBench
{
    internal static HeadlessHost StartMenu(bool lesson = false)
    {
        GameBoot.Register();
        var prefs = BenchPrefs.Returning(lessonDone: !lesson);
        var host = new HeadlessHost(prefs: prefs) { Backend = new NullBackend() };
        host.LoadScene(MainMenuManager.MenuScene);
        host.RunFrames(5);
        if (!lesson) MainMenuManager.instance!.ShowMenu(Menu.Levels);
        return host;
    }

    /// <summary>
    /// A new player's menu with the lesson's overlay up: each of its stages 1 to 5 in turn, the shade following the
    /// lit control and the hand animating every frame, the pointer moving over it.
    /// </summary>
    private static int LessonFrameAlloc()
    {
        using var host = StartMenu(lesson: true);
        var lesson = GameObject.FindObjectOfType<tutorialMenu>() ?? throw new InvalidOperationException("the menu shows no lesson overlay");
        const int framesPerStage = 600;
        double worst = 0;
        // Warm-up past the JIT's tiering at stage 1, then one measured pass per stage.
        for (int i = 0; i < 40; i++)
        {
            host.Runtime.PostInput(new InputEvent(InputEventType.PointerMove, 100 + i * 25, 300));
            host.RunFrames(75);
        }
        for (int stage = 1; stage <= 5; stage++)
        {
            if (stage > 1) lesson.NextAction();
            // The stage change itself (new hint text, a page turn) may allocate; its settled frames may not.
            host.RunFrames(120);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < framesPerStage; f++)
            {
                if (f % 10 == 0) host.Runtime.PostInput(new InputEvent(InputEventType.PointerMove, 200 + f, 400));
                host.RunFrames(1);
            }
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)framesPerStage;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lesson stage {stage} ({lesson.animator!.currentStateName}): {perFrame:0.##} bytes/frame over {framesPerStage} frames"));
            worst = Math.Max(worst, perFrame);
        }
        Console.WriteLine("goal: 0 bytes/frame while the menu lesson shows");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"menu-frame-alloc: {worst:0.##} bytes/frame"));
        return 0;
    }

    /// <summary>One page forward and back, each slide played to its end.</summary>
    private static void Slides(HeadlessHost host, int pairs)
    {
        var lm = LevelsManager.instance;
        for (int i = 0; i < pairs; i++)
        {
            lm.NextPage();
            host.RunFrames(30);
            lm.PreviousPage();
            host.RunFrames(30);
        }
    }

    public static int FrameAlloc(string[] args)
    {
        if (Array.IndexOf(args, "--lesson") >= 0) return LessonFrameAlloc();
        using var host = StartMenu();
        var lm = LevelsManager.instance;
        // Warm-up past the JIT's tiering: idle frames, hovering, and slides through every page.
        for (int i = 0; i < 40; i++)
        {
            host.Runtime.PostInput(new InputEvent(InputEventType.PointerMove, 100 + i * 25, 300));
            Slides(host, 2);
        }
        host.RunFrames(3000);

        const int idleFrames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(idleFrames);
        double idle = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)idleFrames;

        // A slide: the frame that turns the page rebuilds the new page's labels; the frames that move the grids may not allocate.
        long turning = 0, moving = 0;
        int turns = 0, movingFrames = 0;
        int slides = args.Length > 0 && int.TryParse(args[0], out var k) ? k : 20;
        for (int i = 0; i < slides; i++)
        {
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            if (i % 2 == 0) lm.NextPage(); else lm.PreviousPage();
            host.RunFrames(1);
            long t1 = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(29);
            long t2 = GC.GetAllocatedBytesForCurrentThread();
            turning += t1 - t0;
            moving += t2 - t1;
            turns++;
            movingFrames += 29;
        }
        double slide = moving / (double)movingFrames;
        Console.WriteLine("goal: 0 bytes/frame idle and while the grids slide; only the frame that turns the page may allocate");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle: {idle:0.##} bytes/frame over {idleFrames} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"slide: {slide:0.##} bytes/frame over {movingFrames} frames of moving grids"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"page turn (labels of the new page rebuilt): {turning / (double)turns:0} bytes per turn"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"menu-frame-alloc: {Math.Max(idle, slide):0.##} bytes/frame"));
        return 0;
    }
}
