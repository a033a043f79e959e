// usage: Spinfire.PrefsChild DATA_DIR PREFS-ARGS...
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Spinfire.PrefsChild DATA_DIR PREFS-ARGS...");
    return 2;
}
// The slice args[1..] is empty when only the data directory is given.
return Spinfire.Desktop.PrefsCommand.Run(args[1..], args[0], Console.Out, Console.Error);
