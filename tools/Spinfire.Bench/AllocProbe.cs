using System.Runtime.InteropServices;

namespace Spinfire.Bench;

/// <summary>
/// Puts each frame's allocated bytes down to the part of the frame that made them (the runtime's and the window's
/// marks; a component's calls by its type). A frame's bytes are kept only when the caller keeps the frame, so the
/// parts add up to the figure measured; the probe's own bookkeeping happens between frames and is not counted.
/// </summary>
internal sealed class AllocProbe : IFrameProbe
{
    private readonly List<((string part, Type? type) key, long bytes)> frame = new(4096);
    public readonly Dictionary<(string part, Type? type), long> Bytes = new();
    private long last;

    /// <summary>Starts a frame: what was allocated before it belongs to no part.</summary>
    public void Begin()
    {
        frame.Clear();
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Mark(string part, Type? type = null)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        // Room for a frame's marks is made up front; a frame with more loses the rest rather than allocate here.
        if (now != last && frame.Count < frame.Capacity) frame.Add(((part, type), now - last));
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends a frame; its bytes count when <paramref name="keep"/>, in <paramref name="into"/> when given.</summary>
    public void End(bool keep, Dictionary<(string part, Type? type), long>? into = null)
    {
        if (keep)
            foreach (var (key, bytes) in frame) CollectionsMarshal.GetValueRefOrAddDefault(into ?? Bytes, key, out _) += bytes;
        frame.Clear();
    }

    public long Total => Bytes.Values.Sum();

    /// <summary>The parts by bytes, largest first, as "part Type N" in bytes per frame.</summary>
    public string Describe(int frames, int top = 6) => Describe(Bytes, frames, top);

    public static string Describe(Dictionary<(string part, Type? type), long> bytes, int frames, int top = 6)
    {
        var parts = bytes.OrderByDescending(kv => kv.Value).Take(top)
            .Select(kv => $"{kv.Key.part}{(kv.Key.type != null ? " " + kv.Key.type.Name : "")} {kv.Value / (double)Math.Max(1, frames):0.##}");
        return string.Join(", ", parts);
    }
}
