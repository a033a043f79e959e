/*
 * Builds a copy of the installable folder under an awkwardly named parent, runs its install script
 * with a private XDG_DATA_HOME, and checks the menu entry that comes out. The entry goes through
 * desktop-file-validate, then ExecArguments decodes its Exec line into an argument list, and the
 * decoded program is started. That program is a small shell script that records its own path and
 * argument count, so the test can compare what ran with what was meant to run. Run starts the
 * external processes and hands back exit code and output for the assertions.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Spinfire.Tests.Desktop;

/// <summary>
/// The installable folder's menu entry, installed from folders with awkward names: the entry must validate and
/// its Exec, read back by the desktop entry rules, must name the program in that folder and nothing else.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per theory case, so each folder name gets its own root and cases
    /// can't see one another's files.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("spinfire-entry-").FullName;

    public void Dispose()
    {
        // A failed cleanup is swallowed so that it can't turn a passing case into a failure.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Names whose characters mean something to a shell, to the quoting in Exec or to its % codes,
    /// plus non-ASCII text. A name copied into the entry unescaped would fail validation, decode
    /// wrongly or split into several arguments.
    /// </summary>
    public static TheoryData<string> Folders => new()
    {
        "Games & Fun",
        "pipe|folder",
        "100% fun",
        "$HOME and $(echo x)",
        "say \"hi\" it's `here`",
        "back\\slash",
        "Jeux vidéo ☄ ゲーム",
        "semi;colon #hash ~tilde *star ?what (paren) <angle>",
    };

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void TheEntryValidatesAndItsExecNamesTheProgramInTheFolder(string folder)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the menu entry is for Linux desktops");
        var validator = new[] { "/usr/bin/desktop-file-validate", "/usr/local/bin/desktop-file-validate" }.FirstOrDefault(File.Exists);
        // CI installs the validator; elsewhere it is welcome, not needed.
        Skip.If(validator == null && Environment.GetEnvironmentVariable(VirtualDisplay.RequiredVariable) != "1", "desktop-file-validate is not installed (Debian: desktop-file-utils)");
        // Reached with null only when the required variable is "1", which turns a missing
        // validator into a failure instead of a skip.
        Assert.True(validator != null, "desktop-file-validate is not installed (Debian: desktop-file-utils)");

        var dir = Path.Combine(root, folder, "spinfire-linux-x64");
        var packaging = Path.Combine(TestHost.RepoRoot(), "packaging");
        // File.Copy doesn't create folders, so the subfolder has to exist before the packaging
        // files are copied with their relative paths.
        Directory.CreateDirectory(Path.Combine(dir, "completions"));
        foreach (var f in Directory.GetFiles(packaging, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(dir, Path.GetRelativePath(packaging, f)));
        File.Copy(Path.Combine(TestHost.RepoContent(), "resources", "Sprites", "App", "icon.png"), Path.Combine(dir, "spinfire.png"));
        // Stands in for the game: says which program ran and with what.
        var ran = Path.Combine(root, "ran.txt");
        // The output path sits directly under root, outside the awkward folder, so plain single
        // quotes are enough for it here.
        File.WriteAllText(Path.Combine(dir, "spinfire"), $"#!/bin/sh\nprintf '%s\\n' \"$0\" \"$#\" > '{ran}'\n");
        // The bits are rwxr-xr-x (755). Without the execute bit, starting the program from the
        // decoded path would fail.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(Path.Combine(dir, "spinfire"), (UnixFileMode)0b111_101_101);

        // The space in this path makes the script cope with an awkward destination as well as an
        // awkward source.
        var data = Path.Combine(root, "xdg data");
        var (code, text) = Run("/bin/sh", new() { ["XDG_DATA_HOME"] = data }, Path.Combine(dir, "install-desktop-entry.sh"));
        Assert.True(code == 0, text);
        var entry = Path.Combine(data, "applications", "spinfire.desktop");
        var validated = Run(validator!, [], entry);
        // Empty output is required besides exit code 0, so a mere warning from the validator fails
        // the case too.
        Assert.True(validated.code == 0 && validated.text.Length == 0, $"{entry} does not validate:\n{validated.text}\n{File.ReadAllText(entry)}");

        var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        var argv = ExecArguments(exec);
        // Exactly one argument is expected: an unquoted space in the path would have split it into
        // more.
        Assert.Equal([Path.Combine(dir, "spinfire")], argv);
        // The program it names is the one in the folder, and it runs.
        var started = Run(argv[0], []);
        Assert.True(started.code == 0, started.text);
        Assert.Equal([Path.Combine(dir, "spinfire"), "0"], File.ReadAllLines(ran));

        foreach (var installed in new[] { "icons/hicolor/256x256/apps/spinfire.png", "metainfo/io.github.spinfire.Spinfire.metainfo.xml", "man/man6/spinfire.6",
            "bash-completion/completions/spinfire", "fish/vendor_completions.d/spinfire.fish" })
            Assert.True(File.Exists(Path.Combine(data, installed)), $"{installed} was not installed");
    }

    /// <summary>An Exec value read as a launcher reads it: the string escapes first, then the quoting, then %%.</summary>
    private static List<string> ExecArguments(string value)
    {
        // The first pass undoes the string escapes only. A backslash in the folder name is doubled
        // for the quoting and doubled again for the string, so four in the file become two here
        // and one after the second pass.
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"bad string escape \\{c} in {value}") });
        }
        var args = new List<string>();
        var arg = new StringBuilder();
        // "any" remembers that a quote was opened, so that "" still counts as an (empty) argument
        // although nothing was appended.
        bool quoted = false, any = false;
        var text = s.ToString();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"') { quoted = false; continue; }
                if (c == '\\')
                {
                    char next = text[++i];
                    Assert.True(next is '"' or '`' or '$' or '\\', $"\\{next} is not an escape inside quotes: {value}");
                    arg.Append(next);
                    continue;
                }
                Assert.True(c is not ('`' or '$' or '"'), $"{c} must be escaped inside quotes: {value}");
            }
            else if (c == '"') { quoted = any = true; continue; }
            else if (c == ' ') { if (any || arg.Length > 0) args.Add(arg.ToString()); arg.Clear(); any = false; continue; }
            else Assert.True("\t\n'\\><~|&;$*?#()`".IndexOf(c, StringComparison.Ordinal) < 0, $"{c} must be quoted: {value}");
            // Checked inside and outside quotes alike: "100% fun" must appear as "100%% fun", and
            // the second % is consumed here so that one is appended.
            if (c == '%')
            {
                char code = text[++i];
                Assert.True(code == '%', $"%{code} is a field code, not part of the path: {value}");
            }
            arg.Append(c);
        }
        Assert.False(quoted, $"unclosed quote: {value}");
        // No space follows the last argument, so the loop hasn't added it yet.
        if (any || arg.Length > 0) args.Add(arg.ToString());
        return args;
    }

    private static (int code, string text) Run(string exe, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs. Waiting first could hang, because a child
        // that fills a pipe blocks until someone reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
