/*
 * Renders four text files in memory from the CommandLine tables and writes them below a chosen
 * directory. All pairs each relative path with its generator's text, and Write saves the pairs one
 * after another. The generators share no state: each fills its own StringBuilder in table order,
 * so reordering a table reorders the output. Help texts pass through the escaper of their format
 * (Roff, ZshText or FishText) on the way in, while the literal lines are already written in the
 * target's syntax.
 */
using System.Globalization;
using System.Text;

namespace Spinfire.Desktop;

/// <summary>
/// The manual page and the bash, zsh and fish completions, written from the command line's own table
/// (<see cref="CommandLine"/>). packaging/ holds the files as made by <c>spinfire --write-shell-files packaging</c>,
/// and the tests fail when they no longer match the table.
/// </summary>
internal static class ShellFiles
{
    /// <summary>
    /// These paths are relative to the directory given to Write. The suffix 6 is the manual section
    /// for games and matches the .TH line in Manual.
    /// </summary>
    public const string ManualPage = "spinfire.6";
    public const string Bash = "completions/spinfire.bash";
    /// <summary>
    /// zsh's completion system picks up files whose name starts with an underscore, so the name
    /// matters as much as the text.
    /// </summary>
    public const string Zsh = "completions/_spinfire";
    public const string Fish = "completions/spinfire.fish";

    public static IReadOnlyList<(string Path, string Text)> All() =>
        [(ManualPage, Manual()), (Bash, BashCompletion()), (Zsh, ZshCompletion()), (Fish, FishCompletion())];

    /// <summary>
    /// Every text is built before the first file is written. If a write then fails, the files
    /// already written stay, the error goes to stderr and the exit code is ExitFailed; exceptions
    /// other than the two caught here reach the caller.
    /// </summary>
    public static int Write(string dir, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            foreach (var (path, text) in All())
            {
                var file = Path.Combine(dir, path);
                // The path may hold a subfolder (completions), which has to exist before the
                // write; for the manual page this creates the target directory itself.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
                stdout.WriteLine(file);
            }
            return Program.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"spinfire: cannot write to {dir}: {e.Message}");
            return Program.ExitFailed;
        }
    }

    private static IEnumerable<OptionDef> Visible => CommandLine.Main.Where(o => !o.Hidden);

    // roff: a backslash and a minus are escaped, and a line may not start with a control character.
    private static string Roff(string text)
    {
        // The backslash goes first: the other way round, the one put before each minus would be
        // escaped too. `--data-dir` becomes `\-\-data\-dir`, and a single backslash becomes `\e`.
        var s = text.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
        // `\&` prints nothing, but it keeps a leading dot or quote from being read as a macro
        // call.
        return s.StartsWith('.') || s.StartsWith('\'') ? "\\&" + s : s;
    }

    public static string Manual()
    {
        var b = new StringBuilder();
        b.AppendLine(CultureInfo.InvariantCulture, $".TH SPINFIRE 6 \"\" \"spinfire {DesktopPlatform.AppVersion}\" \"Games\"");
        b.AppendLine(".SH NAME").AppendLine("spinfire \\- a 2D physics puzzle game: steer a spinning ball into the finish portal");
        b.AppendLine(".SH SYNOPSIS");
        foreach (var line in CommandLine.Synopsis) b.AppendLine(".br").AppendLine(Roff(line));
        b.AppendLine(".SH DESCRIPTION");
        b.AppendLine("The ball spins all the time; every click or tap pushes it the way it points. Without options the game opens");
        b.AppendLine("its window on the loading scene, as a launch from the application menu does. Options take their value as");
        // .BR alternates bold and roman, so the semicolon follows the option directly and is not
        // bold.
        b.AppendLine(".B \\-\\-opt value").AppendLine("or").AppendLine(".BR \\-\\-opt=value ;");
        b.AppendLine(".B \\-\\-").AppendLine("ends the options, and").AppendLine(".B \\-\\-help").AppendLine("anywhere on the line shows the help instead of running.");
        b.AppendLine(".SH OPTIONS");
        foreach (var o in Visible)
        {
            // .TP takes the next line as the term and what follows as its indented text, so the
            // term and the help must stay on separate lines, in this order.
            b.AppendLine(".TP");
            // A Short of '\0' means there is no one-letter spelling. With h and `--help` the term
            // reads `\fB\-h\fR, \fB\-\-help\fR`; a value name, when there is one, follows in
            // italics.
            string term = (o.Short != '\0' ? $"\\fB\\-{o.Short}\\fR, " : "") + $"\\fB{Roff(o.Name)}\\fR" + (o.Value != null ? $" \\fI{o.Value}\\fR" : "");
            b.AppendLine(term).AppendLine(Roff(o.Help));
        }
        b.AppendLine(".SH COMMANDS");
        foreach (var c in CommandLine.Commands)
        {
            b.AppendLine(".SS").AppendLine(CultureInfo.InvariantCulture, $"spinfire {c.Name} ACTION [\\-\\-data\\-dir DIR]");
            // The table's help is made into a sentence here, with a capital first letter and a
            // full stop. It must not be empty, or the index throws.
            b.AppendLine(Roff(char.ToUpperInvariant(c.Help[0]) + c.Help[1..] + "."));
            foreach (var (usage, help) in c.Actions) b.AppendLine(".TP").AppendLine(CultureInfo.InvariantCulture, $"\\fB{Roff(usage)}\\fR").AppendLine(Roff(help));
        }
        b.AppendLine(".SH EXIT STATUS");
        foreach (var (code, meaning) in CommandLine.ExitCodes) b.AppendLine(".TP").AppendLine(code.ToString(CultureInfo.InvariantCulture)).AppendLine(Roff(meaning));
        b.AppendLine(".SH ENVIRONMENT");
        foreach (var (name, meaning) in CommandLine.Environment) b.AppendLine(".TP").AppendLine(CultureInfo.InvariantCulture, $"\\fB{Roff(name)}\\fR").AppendLine(Roff(meaning));
        b.AppendLine(".SH FILES");
        foreach (var (path, meaning) in CommandLine.Files) b.AppendLine(".TP").AppendLine(CultureInfo.InvariantCulture, $"\\fI{Roff(path)}\\fR").AppendLine(Roff(meaning));
        b.AppendLine(".PP").AppendLine("With").AppendLine(".B \\-\\-data\\-dir DIR").AppendLine("all of them are in DIR.");
        b.AppendLine(".SH EXAMPLES");
        foreach (var (command, meaning) in CommandLine.Examples) b.AppendLine(".TP").AppendLine(CultureInfo.InvariantCulture, $"\\fB{Roff(command)}\\fR").AppendLine(Roff(meaning));
        return b.ToString();
    }

    private static string Words(IEnumerable<string> words) => string.Join(' ', words);

    /// <summary>
    /// The short spelling comes before the long one, each with its dashes: h and `--help` give
    /// `-h`, `--help`.
    /// </summary>
    private static IEnumerable<string> Spellings(IEnumerable<OptionDef> specs)
        => specs.SelectMany(o => o.Short != '\0' ? new[] { "-" + o.Short, o.Name } : [o.Name]);

    public static string BashCompletion()
    {
        var b = new StringBuilder();
        b.AppendLine("# bash completion for spinfire").AppendLine("_spinfire()").AppendLine("{");
        b.AppendLine("    local cur=${COMP_WORDS[COMP_CWORD]} prev=${COMP_WORDS[COMP_CWORD-1]} i cmd= at=0");
        // With only a newline as separator, compgen's results keep file names with spaces whole.
        // It also governs how compgen -W splits its list, which is why the word lists below are
        // joined with newlines and not spaces.
        b.AppendLine("    local IFS=$'\\n'");
        // Looks for the first command name before the cursor and keeps its position in `at`. A
        // `--` met earlier ends the options, so nothing is offered after it.
        b.AppendLine("    for ((i = 1; i < COMP_CWORD; i++)); do");
        b.AppendLine("        case ${COMP_WORDS[i]} in");
        b.AppendLine(CultureInfo.InvariantCulture, $"            {string.Join('|', CommandLine.Commands.Select(c => c.Name))}) cmd=${{COMP_WORDS[i]}}; at=$i; break ;;");
        b.AppendLine("            --) return ;;");
        b.AppendLine("        esac");
        b.AppendLine("    done");
        // The word before the cursor is checked before the command, so an option that waits for a
        // value gets its value completed wherever it stands.
        b.AppendLine("    case $prev in");
        foreach (var kind in new[] { ValueKind.File, ValueKind.Dir, ValueKind.Name, ValueKind.Number })
        {
            var names = CommandLine.Main.Where(o => !o.Hidden && o.Kind == kind).Select(o => o.Name).ToList();
            // A case arm without a pattern would be a syntax error in bash, so a kind that no
            // option uses gets no arm.
            if (names.Count == 0) continue;
            // Names and numbers cannot be guessed: a bare return offers nothing, where falling
            // through would list options in the value's place.
            string action = kind switch
            {
                ValueKind.File => "COMPREPLY=($(compgen -f -- \"$cur\")); return",
                ValueKind.Dir => "COMPREPLY=($(compgen -d -- \"$cur\")); return",
                _ => "return",
            };
            b.AppendLine(CultureInfo.InvariantCulture, $"        {string.Join('|', names)}) {action} ;;");
        }
        foreach (var o in CommandLine.Main.Where(o => o.Kind == ValueKind.Choice))
            b.AppendLine(CultureInfo.InvariantCulture, $"        {o.Name}) COMPREPLY=($(compgen -W '{string.Join("\n", o.Choices!)}' -- \"$cur\")); return ;;");
        b.AppendLine("    esac");
        b.AppendLine("    case $cmd in");
        foreach (var c in CommandLine.Commands)
        {
            // A usage starts with the action's word and may go on with its arguments; only that
            // first word is something to complete, so `export FILE` would give `export`.
            var actions = c.Actions.Select(a => a.Usage.Split(' ')[0]).Concat(Spellings(c.Options));
            b.AppendLine(CultureInfo.InvariantCulture, $"        {c.Name})");
            // Right after the command, or once a dash is typed, the actions and options are
            // offered; any later word is taken for a file.
            b.AppendLine("            if ((COMP_CWORD == at + 1)) || [[ $cur == -* ]]; then");
            b.AppendLine(CultureInfo.InvariantCulture, $"                COMPREPLY=($(compgen -W '{string.Join("\n", actions)}' -- \"$cur\"))");
            b.AppendLine("            else");
            b.AppendLine("                COMPREPLY=($(compgen -f -- \"$cur\"))");
            b.AppendLine("            fi");
            b.AppendLine("            return ;;");
        }
        b.AppendLine("    esac");
        // Reached only when no command was found and the previous word takes no value, since the
        // arms above return.
        b.AppendLine(CultureInfo.InvariantCulture, $"    COMPREPLY=($(compgen -W '{string.Join("\n", Spellings(Visible).Concat(CommandLine.Commands.Select(c => c.Name)))}' -- \"$cur\"))");
        b.AppendLine("}");
        // `-o filenames` lets bash treat the results as file names, quoting spaces and adding a
        // slash to folders.
        b.AppendLine("complete -o filenames -F _spinfire spinfire");
        return b.ToString();
    }

    // zsh: brackets, colons and quotes in a description are escaped.
    private static string ZshText(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "'\\''", StringComparison.Ordinal)
        .Replace("[", "\\[", StringComparison.Ordinal).Replace("]", "\\]", StringComparison.Ordinal).Replace(":", "\\:", StringComparison.Ordinal);

    public static string ZshCompletion()
    {
        var b = new StringBuilder();
        b.AppendLine("#compdef spinfire").AppendLine("# zsh completion for spinfire").AppendLine();
        b.AppendLine("local c at");
        b.AppendLine(CultureInfo.InvariantCulture, $"for c in {Words(CommandLine.Commands.Select(c => c.Name))}; do");
        // The (i) subscript gives the index of the first match, or one past the end when there is
        // none. A missing command therefore never passes the `at < CURRENT` test below.
        b.AppendLine("  at=${words[(i)$c]}");
        b.AppendLine("  if (( at < CURRENT )); then");
        b.AppendLine("    case $c in");
        foreach (var c in CommandLine.Commands)
        {
            b.AppendLine(CultureInfo.InvariantCulture, $"      {c.Name})");
            b.AppendLine("        if (( CURRENT == at + 1 )); then");
            b.AppendLine("          local -a actions");
            // _describe splits each entry at its first unescaped colon, so the colons within the
            // name and the help are escaped and the one between them is not.
            b.AppendLine(CultureInfo.InvariantCulture, $"          actions=({Words(c.Actions.Select(a => $"'{ZshText(a.Usage.Split(' ')[0])}:{ZshText(a.Help)}'"))})");
            b.AppendLine("          _describe action actions");
            b.AppendLine("        else");
            b.AppendLine(CultureInfo.InvariantCulture, $"          _arguments '*:file:_files' {Words(c.Options.Select(ZshOption))}");
            b.AppendLine("        fi ;;");
        }
        b.AppendLine("    esac");
        b.AppendLine("    return");
        b.AppendLine("  fi");
        b.AppendLine("done");
        b.AppendLine();
        // One command spread over many lines: each option line ends in a backslash, and the last
        // line, with the commands, must not. `-s` allows one-letter options to be stacked.
        b.AppendLine("_arguments -s \\");
        foreach (var o in Visible) b.AppendLine(CultureInfo.InvariantCulture, $"  {ZshOption(o)} \\");
        // The double colon makes the argument optional. Entries in the list are split at spaces,
        // so those within a help text are escaped: `list levels` becomes `list\ levels`.
        b.AppendLine(CultureInfo.InvariantCulture, $"  '1::command:(({Words(CommandLine.Commands.Select(c => $"{c.Name}\\:{ZshText(c.Help).Replace(" ", "\\ ", StringComparison.Ordinal)}"))}))'");
        return b.ToString();
    }

    /// <summary>
    /// Builds one _arguments spec. Kind chooses how the value is completed and Value whether there
    /// is one, so the two must agree in the table: kinds that fall to the last arm need a Value, as
    /// it is lowercased for the prompt.
    /// </summary>
    private static string ZshOption(OptionDef o)
    {
        string value = o.Kind switch
        {
            ValueKind.File => ":file:_files",
            ValueKind.Dir => ":folder:_files -/",
            ValueKind.Choice => $":mode:({Words(o.Choices!)})",
            ValueKind.None => "",
            _ => $":{o.Value!.ToLowerInvariant()}:",
        };
        // The trailing `=` lets zsh accept both `--opt value` and `--opt=value`.
        string name = o.Value != null ? o.Name + "=" : o.Name;
        string help = $"[{ZshText(o.Help)}]";
        // With a short spelling the braces stand outside the quotes, so zsh expands them into two
        // specs with the same help and value. The list in parentheses stops either spelling from
        // being offered once one of them is on the line.
        return o.Short != '\0' ? $"'(-{o.Short} {o.Name})'{{-{o.Short},{name}}}'{help}{value}'" : $"'{name}{help}{value}'";
    }

    /// <summary>
    /// Within fish's single quotes only the backslash and the quote need escaping, backslash first
    /// so that the quote's own is not doubled: `don't` becomes `'don\'t'`.
    /// </summary>
    private static string FishText(string s) => "'" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    public static string FishCompletion()
    {
        var b = new StringBuilder();
        b.AppendLine("# fish completion for spinfire");
        string commands = Words(CommandLine.Commands.Select(c => c.Name));
        // Turns file names off for the whole command; the lines below that need them turn them on
        // again with `-F`.
        b.AppendLine("complete -c spinfire -f");
        foreach (var o in Visible)
        {
            // fish wants the long name without its dashes, so the first two characters are cut:
            // `--data-dir` gives `data-dir`. Every option name in the table must start with two
            // dashes for this to hold. The condition offers these options only until a command is
            // typed.
            var line = new StringBuilder($"complete -c spinfire -n {FishText($"not __fish_seen_subcommand_from {commands}")} -l {o.Name[2..]}");
            if (o.Short != '\0') line.Append(CultureInfo.InvariantCulture, $" -s {o.Short}");
            // `-r` demands a value and `-F` allows files for it; `-x` demands one without offering
            // files.
            line.Append(o.Kind switch
            {
                ValueKind.File or ValueKind.Dir => " -r -F",
                ValueKind.Choice => $" -x -a {FishText(Words(o.Choices!))}",
                ValueKind.None => "",
                _ => " -x",
            });
            line.Append(CultureInfo.InvariantCulture, $" -d {FishText(o.Help)}");
            b.AppendLine(line.ToString());
        }
        foreach (var c in CommandLine.Commands)
        {
            b.AppendLine(CultureInfo.InvariantCulture, $"complete -c spinfire -n {FishText($"not __fish_seen_subcommand_from {commands}")} -a {c.Name} -d {FishText(c.Help)}");
            string actions = Words(c.Actions.Select(a => a.Usage.Split(' ')[0]));
            // An action is offered only after its command and until one of that command's actions
            // is on the line.
            foreach (var (usage, help) in c.Actions)
                b.AppendLine(CultureInfo.InvariantCulture, $"complete -c spinfire -n {FishText($"__fish_seen_subcommand_from {c.Name}; and not __fish_seen_subcommand_from {actions}")} -a {usage.Split(' ')[0]} -d {FishText(help)}");
            foreach (var o in c.Options)
                b.AppendLine(CultureInfo.InvariantCulture, $"complete -c spinfire -n {FishText($"__fish_seen_subcommand_from {c.Name}")} -l {o.Name[2..]}{(o.Short != '\0' ? $" -s {o.Short}" : "")}{(o.Value != null ? " -r -F" : "")} -d {FishText(o.Help)}");
            // Once both the command and an action are present, file names are allowed again for
            // the action's arguments.
            b.AppendLine(CultureInfo.InvariantCulture, $"complete -c spinfire -n {FishText($"__fish_seen_subcommand_from {actions}; and __fish_seen_subcommand_from {c.Name}")} -F");
        }
        return b.ToString();
    }
}
