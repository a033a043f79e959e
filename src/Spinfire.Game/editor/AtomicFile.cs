namespace Spinfire.Game.Editor;

/// <summary>
/// Writes a file so that a reader, a crash or a kill finds either the old whole file or the new whole file:
/// the bytes go to a temporary file beside it, reach the disk, and then replace it in one rename.
/// </summary>
public static class AtomicFile
{
    /// <summary>Replaces (or creates) <paramref name="path"/> with <paramref name="bytes"/>; the folder must exist.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        // The rename would put a plain file in the place of a device, a pipe or a folder's link.
        if (BoundedFile.Kind(path) is string kind) throw new IOException($"not a regular file ({kind})");
        var temp = path + "." + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)) + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Whether a name is one of this writer's leftovers (a kill between write and rename); such files are ignored.</summary>
    public static bool IsLeftover(string path) => path.EndsWith(".tmp", StringComparison.Ordinal);
}
