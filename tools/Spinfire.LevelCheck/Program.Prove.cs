namespace Spinfire.LevelCheck;

public static partial class Program
{
    /// <summary>Called on each host the policy flies in, before its scene loads: a level from a file is added there.</summary>
    public static Action<HeadlessHost>? Prepare;
}
