/*
 * Keeps the shipped shell files in step with the command line's table. One test compares the text
 * that ShellFiles.All makes with the files under packaging, so a change to the table that alters
 * that text fails until they are written again. Another looks for each visible name in the help,
 * the manual page and the completions, and the last runs the bash completion in a real bash.
 */
using Xunit;

namespace Spinfire.Tests.Desktop;

/// <summary>The manual page and the completions: made from the command line's table, shipped as made, and working.</summary>
public sealed class ShellFilesTests
{
    private static string Packaging() => Path.Combine(TestHost.RepoRoot(), "packaging");

    [Fact]
    public void TheShippedFilesAreTheOnesTheTableMakes()
    {
        foreach (var (path, text) in ShellFiles.All())
        {
            var file = Path.Combine(Packaging(), path);
            Assert.True(File.Exists(file) && File.ReadAllText(file) == text,
                $"packaging/{path} is not what the command line's table makes; run: dotnet run --project src/Spinfire.Desktop -c Release -- --write-shell-files packaging");
        }
    }

    [Fact]
    public void EveryOptionAndCommandIsInTheHelpTheManualAndEachCompletion()
    {
        var texts = ShellFiles.All().Select(f => (Path: f.Path, Text: f.Text)).Append((Path: "--help", Text: CommandLine.Help())).ToList();
        // An action's usage begins with its name, so the part before the first space is taken.
        // Hidden options are left out here and must appear in none of the texts, as the last
        // assertion checks.
        var names = CommandLine.Main.Where(o => !o.Hidden).Select(o => o.Name)
            .Concat(CommandLine.Commands.SelectMany(c => c.Actions.Select(a => a.Usage.Split(' ')[0]).Append(c.Name)));
        foreach (var name in names)
            foreach (var (path, text) in texts)
            {
                // roff writes a minus as \-.
                string spelled = path.EndsWith(".6", StringComparison.Ordinal) ? name.Replace("-", "\\-", StringComparison.Ordinal) : name;
                // Fish completions declare a long option without its dashes, so --mute is looked
                // for as mute.
                string bare = path.EndsWith(".fish", StringComparison.Ordinal) ? spelled.TrimStart('-') : spelled;
                Assert.True(text.Contains(bare, StringComparison.Ordinal), $"{path} does not mention {name}");
            }
        Assert.DoesNotContain(CommandLine.Main.Where(o => o.Hidden), o => texts.Any(t => t.Text.Contains(o.Name, StringComparison.Ordinal)));
    }

    public static TheoryData<string, string> BashCases => new()
    {
        { "spinfire --fu", "--fullscreen" },
        { "spinfire --ads ''", "normal nofill fail" },
        { "spinfire prefs ''", "list get set-int set-text export import --data-dir -h --help" },
        { "spinfire --data-dir x runs ''", "list export --data-dir -h --help --last" },
        { "spinfire runs export --l", "--last" },
        { "spinfire -V", "-V" },
    };

    [SkippableTheory]
    [MemberData(nameof(BashCases))]
    public void BashCompletesOptionsChoicesAndActions(string line, string expected)
    {
        Skip.IfNot(File.Exists("/bin/bash"), "no bash here");
        // Plays bash's part in a completion: COMP_WORDS holds the words, COMP_CWORD the index of
        // the last one, and _spinfire leaves its answers in COMPREPLY. A closing '' is an empty
        // word, as after a typed space, so "spinfire prefs ''" has three words and the index 2.
        var script = $"source '{Path.Combine(Packaging(), ShellFiles.Bash)}'; COMP_WORDS=({line}); COMP_CWORD=$((${{#COMP_WORDS[@]}} - 1)); _spinfire; echo \"${{COMPREPLY[*]}}\"";
        var psi = new System.Diagnostics.ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEnd();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal((0, expected, ""), (p.ExitCode, stdout.Trim().ReplaceLineEndings(" "), stderr));
    }
}
