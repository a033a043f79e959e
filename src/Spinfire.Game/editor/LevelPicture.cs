using System.Diagnostics;

namespace Spinfire.Game.Editor;

/// <summary>
/// A level's thumbnail: its scene loaded by the real loader and drawn by the engine's CPU renderer, in its world's look,
/// with its interface hidden, the way the shipped levels' pictures are captured. It needs a process with no game runtime
/// (the command line); a running game asks a child process of itself (<see cref="StartChild"/>), as PROVE does.
/// </summary>
public static class LevelPicture
{
    /// <summary>The size of a shipped level's picture.</summary>
    public const int Width = 320, Height = 180;
    // Drawn at twice the size and averaged down, so edges are smooth.
    private const int Over = 2;
    private const string Scene = LevelScene.Prefix + "picture";

    /// <summary>The PNG of a level scene (or package) file; a file the loader refuses throws its one line.</summary>
    public static byte[] Paint(string sceneFile)
    {
        GameBoot.Register();
        var backend = new SoftwareRenderBackend { ClearColor = Color.Black };
        using (var host = new Spinfire.Engine.Hosting.HeadlessHost(width: Width * Over, height: Height * Over, dataFolder: Path.GetTempPath()))
        {
            host.Runtime.AddSceneFile(Scene, sceneFile);
            host.LoadScene(Scene);
            host.RunFrames(1);
            // A thumbnail shows the level, not its buttons.
            if (CanvasController.instance is { } cc && EngineObject.Alive(cc)) cc.GameObject.SetActive(false);
            host.Backend = backend;
            host.RunFrames(1);
        }
        return Encode(Shrink(backend.Pixels, backend.Width, backend.Height));
    }

    /// <summary>Averages each Over x Over block of the drawn frame into one pixel, and rounds the corners as the slots' frame does.</summary>
    private static byte[] Shrink(byte[] src, int w, int h)
    {
        var px = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int dy = 0; dy < Over; dy++)
                    for (int dx = 0; dx < Over; dx++)
                    {
                        int sx = Math.Min(w - 1, x * Over + dx), sy = Math.Min(h - 1, y * Over + dy);
                        int i = (sy * w + sx) * 4;
                        r += src[i]; g += src[i + 1]; b += src[i + 2];
                    }
                int o = (y * Width + x) * 4, n = Over * Over;
                px[o] = (byte)(r / n); px[o + 1] = (byte)(g / n); px[o + 2] = (byte)(b / n);
                px[o + 3] = Corner(x, y);
            }
        return px;
    }

    // The slot draws its picture 192 x 108 under a frame whose line runs 4 units inside the edge with corners of
    // radius 22: the shipped pictures end on that line, and so does this one.
    private const float Scale = Width / 192f, Inset = 4f * Scale, Radius = 22f * Scale;

    private static byte Corner(int x, int y)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, Inset + Radius, Width - Inset - Radius), cy = Math.Clamp(py, Inset + Radius, Height - Inset - Radius);
        float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        return (byte)(255 * Math.Clamp(Radius + 0.5f - d, 0f, 1f));
    }

    private static byte[] Encode(byte[] px)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Draws the thumbnail of <paramref name="levelFile"/> into <paramref name="pngFile"/> (atomically) in a child process:
    /// `spinfire levels thumbnail LEVEL PNG`. Null when the child cannot start; the caller disposes the process.
    /// </summary>
    public static Process? StartChild(string levelFile, string pngFile, IReadOnlyList<string>? command = null)
    {
        command ??= LevelProver.ThisProgram();
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        for (int i = 1; i < command.Count; i++) psi.ArgumentList.Add(command[i]);
        psi.ArgumentList.Add("levels");
        psi.ArgumentList.Add("thumbnail");
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(Path.GetFullPath(levelFile));
        psi.ArgumentList.Add(Path.GetFullPath(pngFile));
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        try
        {
            p.Start();
            // Nobody reads them, so they must not fill their pipes and stop the child.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Spinfire.Engine.Core.Log.Warn($"cannot start the thumbnail painter: {e.Message}");
            p.Dispose();
            return null;
        }
    }
}
