namespace Spinfire.ContentGen;

/// <summary>Value and cell noise that wrap at a whole number of cells, for seamless tiles.</summary>
public static class Noise
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    private static int Wrap(int v, int p) => ((v % p) + p) % p;
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Value noise in 0..1; x, y in cell units, repeating every px by py cells.</summary>
    public static float Value(float x, float y, int px, int py, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = Smooth(x - xi), fy = Smooth(y - yi);
        int x0 = Wrap(xi, px), x1 = Wrap(xi + 1, px), y0 = Wrap(yi, py), y1 = Wrap(yi + 1, py);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal value noise in about 0..1; u, v in 0..1 of one tile, which repeats.</summary>
    public static float Fbm(float u, float v, int cells, int octaves, int seed, int cellsY = 0)
    {
        if (cellsY == 0) cellsY = cells;
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int cx = cells << o, cy = cellsY << o;
            sum += amp * Value(u * cx, v * cy, cx, cy, seed + o * 131);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Distances to the nearest and second-nearest cell point (in cell units), wrapping every cells.</summary>
    public static (float f1, float f2) Cells(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float f1 = 9, f2 = 9;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = xi + dx, cy = yi + dy;
                int wx = Wrap(cx, cells), wy = Wrap(cy, cells);
                float px = cx + Hash(wx, wy, seed), py = cy + Hash(wx, wy, seed + 77);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1) { f2 = f1; f1 = d; }
                else if (d < f2) f2 = d;
            }
        return (f1, f2);
    }
}
