using System.Diagnostics;
using System.Globalization;

// Checks every float angle from 0 to the bound (negative angles mirror them: sine is odd, cosine even):
// 1. FloatTrig.SinCos gives the correctly rounded float, against its double-double reference;
// 2. Aether's (float)Math.Sin/Cos((double)x): the true value's distance from the nearest float rounding
//    boundary, in double ulps. Every C library whose double sin and cos err by less than that distance
//    rounds to the same float, so the nearest case is the accuracy a platform needs;
// 3. for the record, how often this machine's own libraries round otherwise.
int jobs = Math.Max(1, Environment.ProcessorCount / 2);
// The engine turns body angles back past 4096 radians; one step's turn is far below another 4096.
float bound = 1 << 13;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--jobs" && i + 1 < args.Length) jobs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--max" && i + 1 < args.Length) bound = float.Parse(args[++i], CultureInfo.InvariantCulture);
    else { Console.Error.WriteLine($"unknown argument '{args[i]}': use --jobs N and --max RADIANS"); return 2; }
}
if (bound > FloatTrig.ExactLimit) { Console.Error.WriteLine($"--max is at most {FloatTrig.ExactLimit}"); return 2; }

uint last = BitConverter.SingleToUInt32Bits(bound);
const int Chunk = 1 << 20;
int chunks = (int)(last / Chunk) + 1;
var results = new Tally[chunks];
var sw = Stopwatch.StartNew();
Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = jobs }, c =>
{
    var t = new Tally { MinMargin = double.MaxValue };
    uint from = (uint)c * Chunk, to = Math.Min(last, from + Chunk - 1);
    for (uint u = Math.Max(from, 1u); u <= to; u++)
    {
        float x = BitConverter.UInt32BitsToSingle(u);
        var (sh, sl, ch, cl) = FloatTrig.Reference(x);
        var (fs, fc) = FloatTrig.SinCos(x);
        t.Count++;
        Check(ref t, x, sh, sl, fs, (float)Math.Sin(x), MathF.Sin(x), "sin");
        Check(ref t, x, ch, cl, fc, (float)Math.Cos(x), MathF.Cos(x), "cos");
    }
    results[c] = t;
});
var all = new Tally { MinMargin = double.MaxValue };
foreach (var t in results)
{
    all.Count += t.Count; all.Wrong += t.Wrong; all.Under2 += t.Under2; all.Under1 += t.Under1;
    all.LibmDouble += t.LibmDouble; all.LibmFloat += t.LibmFloat;
    if (t.MinMargin < all.MinMargin) (all.MinMargin, all.MinAt) = (t.MinMargin, t.MinAt);
    if (t.Close != null) (all.Close ??= new()).AddRange(t.Close);
}
Console.WriteLine($"angles 0 to {bound} rad: {all.Count} floats, sine and cosine each, {jobs} jobs, {sw.Elapsed.TotalSeconds:F1} s");
Console.WriteLine($"FloatTrig not correctly rounded: {all.Wrong}");
Console.WriteLine($"true value within 2 double ulps of a float boundary: {all.Under2}; within 1 ulp: {all.Under1}");
Console.WriteLine($"nearest: {all.MinMargin:F3} ulps, at {all.MinAt}");
foreach (var line in (all.Close ?? new()).OrderBy(s => s, StringComparer.Ordinal).Take(40)) Console.WriteLine("  " + line);
Console.WriteLine($"this machine: (float)Math.Sin/Cos(double) rounds otherwise {all.LibmDouble} times, MathF.Sin/Cos {all.LibmFloat} times");
Console.WriteLine($"trig-check: {all.MinMargin:F3} ulps nearest boundary, {all.Wrong} not correctly rounded");
return all.Wrong == 0 ? 0 : 1;

static void Check(ref Tally t, float x, double hi, double lo, float ours, float viaDouble, float viaFloat, string fn)
{
    float truth = FloatTrig.RoundExact(hi, lo);
    if (BitConverter.SingleToInt32Bits(ours) != BitConverter.SingleToInt32Bits(truth)) t.Wrong++;
    if (BitConverter.SingleToInt32Bits(viaDouble) != BitConverter.SingleToInt32Bits(truth)) t.LibmDouble++;
    if (BitConverter.SingleToInt32Bits(viaFloat) != BitConverter.SingleToInt32Bits(truth)) t.LibmFloat++;
    // The two boundaries around the rounded value; the truth lies between them.
    double up = ((double)truth + MathF.BitIncrement(truth)) * 0.5, down = ((double)truth + MathF.BitDecrement(truth)) * 0.5;
    double gap = Math.Min(Math.Abs((hi - up) + lo), Math.Abs((hi - down) + lo));
    double ulp = Math.BitIncrement(Math.Abs(hi)) - Math.Abs(hi);
    double margin = gap / ulp;
    if (margin < t.MinMargin) (t.MinMargin, t.MinAt) = (margin, $"{fn}({x:R})");
    if (margin <= 2)
    {
        t.Under2++;
        if (margin <= 1) t.Under1++;
        (t.Close ??= new()).Add($"{fn}({x:R}) = {hi:R}: {margin:F3} ulps from a float boundary; this machine rounds it to {viaDouble:R}, the truth to {truth:R}");
    }
}

internal struct Tally
{
    public long Count, Wrong, Under2, Under1, LibmDouble, LibmFloat;
    public double MinMargin;
    public string? MinAt;
    public List<string>? Close;
}
