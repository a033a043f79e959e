using System.Runtime.InteropServices;
using System.Text;

namespace Spinfire.Engine.Core;

/// <summary>
/// Every file the game reads whole comes through here: it must be a regular file (a link to one is fine), and
/// it is read up to a limit stated by its kind. A device, a pipe or a folder given as a file is refused before
/// it is opened, where it could block or never end; a file past its limit is refused at the limit, whatever
/// size it claims, so nothing reads without end. Both are <see cref="IOException"/>s, so every reader's own
/// "cannot read" line reports them.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>The file's bytes, at most <paramref name="limit"/> of them; <paramref name="kind"/> names what it should be ("a run file").</summary>
    public static byte[] Read(string path, long limit, string kind)
    {
        RequireRegular(path);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = f.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit) throw new FileRefusedException($"larger than {Size(limit)}, not {kind}");
        }
        return buffer.ToArray();
    }

    /// <summary>The file as text, read as text files are read (UTF-8 unless a byte order mark says otherwise).</summary>
    public static string ReadText(string path, long limit, string kind)
    {
        var bytes = Read(path, limit, kind);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Refuses a path that exists and is not a regular file; a missing one is left for the open to report.</summary>
    public static void RequireRegular(string path)
    {
        var what = Kind(path);
        if (what != null) throw new FileRefusedException($"not a regular file ({what})");
    }

    /// <summary>Null for a regular file or none at all; else what it is.</summary>
    public static string? Kind(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int mode = ModeOf(path);
            if (mode >= 0)
                return (mode & 0xF000) switch
                {
                    0x8000 => null,
                    0x4000 => "a folder",
                    0x2000 => "a character device",
                    0x6000 => "a block device",
                    0x1000 => "a pipe",
                    0xC000 => "a socket",
                    _ => "not a file",
                };
            if (mode == -1) return null;
        }
        // Elsewhere the file system's attributes tell folders and devices from files.
        if (Directory.Exists(path)) return "a folder";
        if (!File.Exists(path)) return null;
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? "a device" : null;
    }

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    // The file type from statx, whose layout is the same on every Linux architecture: -1 when there is no
    // such file (or it cannot be looked at), -2 when the call itself is not there.
    private static unsafe int ModeOf(string path)
    {
        const int AtFdCwd = -100;
        const uint StatxType = 1;
        byte* buf = stackalloc byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buf) != 0) return -1;
        }
        catch (EntryPointNotFoundException) { return -2; }
        catch (DllNotFoundException) { return -2; }
        return *(ushort*)(buf + 28);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
