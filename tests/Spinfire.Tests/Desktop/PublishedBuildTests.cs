using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>
/// The README's publish command makes a folder that runs on its own: no .NET on the path, the game's
/// content, its native libraries, a menu entry and the icon beside it. Publishing takes about ten seconds
/// once the linux-x64 runtime packs are in the package cache (the first run downloads them).
/// </summary>
public sealed class PublishedBuildTests(ITestOutputHelper output) : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "spinfire-publish-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void ThePublishedFolderRunsWithoutDotnetAndCarriesItsMenuEntry()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64, "the published build is for linux-x64");
        var repo = RepoRoot();
        var dir = Path.Combine(work, "spinfire-linux-x64");
        // Its own build folders, so the published build never touches the ones these tests run from.
        var publish = Run("dotnet", repo, null, "publish", "src/Spinfire.Desktop", "-c", "Release", "-r", "linux-x64", "--self-contained",
            "-p:PublishReadyToRun=true", "-o", dir, "--artifacts-path", Path.Combine(work, "artifacts"));
        Assert.True(publish.code == 0, "publish failed:\n" + publish.text);

        foreach (var file in new[] { "spinfire", "libSDL3.so", "libe_sqlite3.so", "content/scenes/build.json", "spinfire.png", "spinfire.desktop", "install-desktop-entry.sh" })
            Assert.True(File.Exists(Path.Combine(dir, file)), $"{file} is missing from the published folder");
        if (OperatingSystem.IsLinux()) Assert.True(File.GetUnixFileMode(Path.Combine(dir, "spinfire")).HasFlag(UnixFileMode.UserExecute));
        using (var pe = new PEReader(File.OpenRead(Path.Combine(dir, "Spinfire.Game.dll"))))
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, "the game's code is not compiled ahead (ReadyToRun)");
        using (var fs = File.OpenRead(Path.Combine(dir, "spinfire.png")))
        {
            var icon = StbImageSharp.ImageResult.FromStream(fs);
            Assert.Equal((256, 256), (icon.Width, icon.Height));
        }
        var entry = File.ReadAllLines(Path.Combine(dir, "spinfire.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        foreach (var line in new[] { "Type=Application", "Name=Spinfire", "Exec=spinfire", "Icon=spinfire", "Terminal=false" })
            Assert.Contains(line, entry);

        // No dotnet on the path and no hint where one is: the folder brings its own runtime.
        var bare = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = work };
        var version = Run(Path.Combine(dir, "spinfire"), work, bare, "--version");
        Assert.Equal((0, "spinfire 0.1.0"), (version.code, version.stdout.Trim()));
        var played = Run(Path.Combine(dir, "spinfire"), work, bare, "--headless", "--frames", "120", "--scene", "level-1");
        Assert.True(played.code == 0, played.text);
        using var json = JsonDocument.Parse(played.stdout.Trim());
        Assert.Equal("level-1", json.RootElement.GetProperty("scene").GetString());

        // The menu entry the script writes runs the game from where the folder is.
        var data = Path.Combine(work, "xdg data");
        var installed = Run("sh", work, new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["XDG_DATA_HOME"] = data },
            Path.Combine(dir, "install-desktop-entry.sh"));
        Assert.True(installed.code == 0, installed.text);
        Assert.Contains($"Exec=\"{dir}/spinfire\"", File.ReadAllLines(Path.Combine(data, "applications", "spinfire.desktop")));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "spinfire.png")));
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Spinfire.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Spinfire.sln above the test binaries");
    }

    private (int code, string text, string stdout) Run(string exe, string cwd, Dictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = cwd, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        Directory.CreateDirectory(cwd);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(entireProcessTree: true); return (-1, "timed out", ""); }
        p.WaitForExit();
        output.WriteLine($"{Path.GetFileName(exe)} {string.Join(' ', args)}: exit {p.ExitCode}");
        return (p.ExitCode, stdout.Result + stderr.Result, stdout.Result);
    }
}
