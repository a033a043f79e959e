/*
 * Drives the desktop window frame by frame through menus, recorded flights and the level editor,
 * and saves chosen frames as PNGs. Run sets up preferences and a temporary data folder before it
 * builds the platform, runtime and window, which all scenes then share. The local function Shot
 * steps the window itself, so a picture always uses up one frame of the sequence. Frame counts are
 * fixed, so two runs take their pictures at the same points.
 */
using System.Globalization;

namespace Spinfire.Bench;

/// <summary>
/// render-shots DIR: the real window's pictures of every menu screen (main, level select, shop, settings, stats), a few
/// levels in flight (their recorded wins, at fixed frames) and the editor with a crowded level, written as PNGs. Two
/// builds' folders compared pixel by pixel show whether a change to the drawing changed what a player sees.
/// </summary>
internal static class ShotsBench
{
    private static readonly string[] Levels = { "level-1", "level-7", "level-12", "level-23", "level-35", "level-41", "level-48", "level-50" };
    /// <summary>
    /// Counted from 1 and in ascending order: the last entry is also the length each flight is
    /// given.
    /// </summary>
    private static readonly int[] FlightFrames = { 45, 150 };

    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: render-shots DIR");
            return 2;
        }
        var outDir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(outDir);
        GameBoot.Register();
        var dataDir = Path.Combine(Path.GetTempPath(), "spinfire-shots-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        try
        {
            PlayerPrefs.Store = BenchPrefs.Returning();
            PrefKeys.Tutorial.Set("");
            var platform = new Spinfire.Desktop.DesktopPlatform(dataDir);
            using var runtime = new Runtime(new ContentStore(ContentStore.Locate()), platform);
            runtime.Audio.Muted = true;
            using var window = new Spinfire.Desktop.WindowHost(runtime, platform, fullscreen: false);
            platform.Display.SetFrameCap(FrameCap.Unlimited);
            int shots = 0;
            // The request must be set before the step, as the frame drawn by that step is the one
            // to be saved.
            void Shot(string name)
            {
                platform.PendingScreenshot = Path.Combine(outDir, name + ".png");
                window.StepFrame();
                shots++;
            }

            runtime.LoadSceneNow(MainMenuManager.MenuScene);
            for (int i = 0; i < 30; i++) window.StepFrame();
            foreach (var screen in MenuScreens.Names)
            {
                MenuScreens.Show(screen);
                for (int i = 0; i < 60; i++) window.StepFrame();
                Shot("menu-" + screen);
            }

            var flights = LevelFlight.All(runtime.BuildList);
            if (flights == null) return 1;
            foreach (var f in flights)
            {
                if (Array.IndexOf(Levels, f.Scene) < 0) continue;
                int frame = 0;
                // The callback must step exactly one frame per call, by Shot or by StepFrame but
                // not both, or the picture would shift against the recorded input.
                f.Fly(runtime, () =>
                {
                    frame++;
                    if (Array.IndexOf(FlightFrames, frame) >= 0) Shot($"{f.Scene}-{frame}");
                    else window.StepFrame();
                }, FlightFrames[^1]);
            }

            var entry = EditorSession.Store.Create("CROWD", EditorFrameBench.CrowdedLevel());
            EditorSession.Open(entry.Id);
            var doc = EditorSession.Doc!;
            runtime.LoadSceneNow(EditorSession.EditorScene);
            for (int i = 0; i < 10; i++) window.StepFrame();
            // Selects the pieces at the end of the list: with 300 pieces and 40 to select, indices
            // 260 to 299.
            int first = doc.Pieces.Count - EditorFrameBench.Selected;
            for (int i = first; i < doc.Pieces.Count; i++) doc.Select(i, add: true);
            for (int i = 0; i < 5; i++) window.StepFrame();
            Shot("editor-crowd");
            EditorSession.Close();
            Console.WriteLine($"render-shots: {shots} pictures in {outDir}");
            return 0;
        }
        finally
        {
            // Also runs after a failure. Window and runtime, declared inside the try, are already
            // disposed here, so the folder is deleted after they have closed.
            EditorSession.Reset();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
