/*
 * Reflects over the exported types of each project's assembly and checks that a source file exists
 * where the namespace and type name say it should, collecting all misses into one failure message.
 */
using Xunit;

namespace Spinfire.Tests;

/// <summary>
/// A newcomer finds a type by its name: each public type sits in the folder its namespace names (the game's
/// lowercase folders in PascalCase) in a file named for it, or in a part named Type.Part.cs.
/// </summary>
public class SourceLayoutTests
{
    /// <summary>
    /// Naming an assembly through one of its types also loads it. The test searches only loaded
    /// assemblies, and Single throws if the name is not among them.
    /// </summary>
    public static TheoryData<string, string> Projects => new()
    {
        { "src/Spinfire.Engine", typeof(Component).Assembly.GetName().Name! },
        { "src/Spinfire.Game", typeof(GameBoot).Assembly.GetName().Name! },
        { "src/Spinfire.Desktop", typeof(Spinfire.Desktop.Program).Assembly.GetName().Name! },
        { "tools/Spinfire.LevelCheck", typeof(Spinfire.LevelCheck.Program).Assembly.GetName().Name! },
        { "tests/Spinfire.Tests", typeof(SourceLayoutTests).Assembly.GetName().Name! },
    };

    [Theory, MemberData(nameof(Projects))]
    public void EveryPublicTypeHasAFileNamedForItInItsNamespaceFolder(string project, string assembly)
    {
        var dir = Path.Combine(TestHost.RepoRoot(), project);
        var root = Path.GetFileName(project);
        var asm = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == assembly);
        var missing = new List<string>();
        foreach (var t in asm.GetExportedTypes().Where(t => !t.IsNested))
        {
            var ns = t.Namespace ?? "";
            Assert.True(ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal), $"{t.FullName} is outside {root}");
            var folder = dir;
            // Matches folders without regard to case: Spinfire.Game.Shell leads from the project
            // folder to "shell" or "Shell". The root namespace has no parts left and stays in the
            // project folder.
            foreach (var part in ns.Length > root.Length ? ns[(root.Length + 1)..].Split('.') : [])
                folder = Directory.GetDirectories(folder).FirstOrDefault(d => string.Equals(Path.GetFileName(d), part, StringComparison.OrdinalIgnoreCase)) ?? Path.Combine(folder, part);
            // Reflection names a generic type with its arity, as in Pool`1, while its file would
            // be Pool.cs.
            var name = t.Name.Split('`')[0];
            // Directory.Exists has to come before GetFiles, which throws on a missing folder.
            if (!File.Exists(Path.Combine(folder, name + ".cs")) && (!Directory.Exists(folder) || Directory.GetFiles(folder, name + ".*.cs").Length == 0))
                missing.Add($"{t.FullName} in {Path.GetRelativePath(dir, folder)}/{name}.cs");
        }
        Assert.True(missing.Count == 0, "public types without their file:\n" + string.Join('\n', missing));
    }
}
