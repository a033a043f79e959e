using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spinfire.Game.Editor;

/// <summary>
/// The one file a level is shared as: {"spinfireLevel": 1, "id", "title", "scene": the level scene, "thumbnail": a PNG in
/// base64}. It is data only: reading it parses and checks, and nothing in it is run or used as a path (the id becomes a
/// file name only when it is a valid id, and the store checks that). A plain level scene (as `--level` plays) reads too.
/// </summary>
public static class LevelPackage
{
    /// <summary>The format's version; a newer one is refused with one line.</summary>
    public const int FormatVersion = 1;
    /// <summary>The key that tells a package from other JSON.</summary>
    public const string FormatKey = "spinfireLevel";
    /// <summary>Largest file imported (the loader's limit for content files).</summary>
    public const int MaxFileBytes = ContentStore.MaxFileBytes;
    /// <summary>Widest and tallest thumbnail accepted.</summary>
    public const int MaxThumbnailSide = 1024;

    private static readonly string[] Keys = [FormatKey, "id", "title", "scene", "thumbnail"];

    // Content may carry comments and a trailing comma; the loader reads them, so the package does too.
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>What a package holds: the scene text, and the id, title and thumbnail when it carried them; Packaged is false for a plain scene file.</summary>
    public sealed record Contents(string Scene, string? Id, string? Title, byte[]? Thumbnail, bool Packaged);

    /// <summary>The package's bytes.</summary>
    public static byte[] Write(string sceneText, byte[] thumbnailPng)
    {
        JsonNode scene;
        try { scene = JsonNode.Parse(sceneText, documentOptions: Lenient) ?? throw new CustomLevelException("not a level scene"); }
        catch (JsonException e) { throw new CustomLevelException("not a level scene: " + e.Message, e); }
        var root = new JsonObject
        {
            [FormatKey] = FormatVersion,
            ["id"] = CustomLevelStore.IdIn(sceneText),
            ["title"] = CustomLevelStore.TitleIn(sceneText),
            ["scene"] = scene,
            ["thumbnail"] = Convert.ToBase64String(thumbnailPng),
        };
        return Encoding.UTF8.GetBytes(root.ToJsonString(CustomLevelStore.WriteOptions) + "\n");
    }

    /// <summary>
    /// Reads a package or a plain level scene through the content parser (size limit, regular file, strict UTF-8 and JSON,
    /// no key twice). The scene itself is checked by the loader when the store takes it. Refused: one line naming the file.
    /// </summary>
    public static Contents Read(string file)
    {
        JsonDocument doc;
        try { doc = ContentStore.ReadObjectFile(Path.GetFullPath(file), file); }
        catch (ContentException e) { throw new CustomLevelException(e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.TryGetProperty("objects", out _) && !root.TryGetProperty(FormatKey, out _))
                return new Contents(root.GetRawText(), null, null, null, Packaged: false);
            if (!root.TryGetProperty(FormatKey, out var format))
                throw new CustomLevelException($"{file}: not a level: expected a level package (\"{FormatKey}\") or a level scene (\"objects\")");
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int v) || v < 1)
                throw new CustomLevelException($"{file}: {FormatKey}: expected a format number");
            if (v > FormatVersion) throw new CustomLevelException($"{file}: {FormatKey}: format {v} is newer than this game reads ({FormatVersion})");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(Keys, p.Name) < 0) throw new CustomLevelException($"{file}: {Clip(p.Name)}: unknown field of a level package");
            if (!root.TryGetProperty("scene", out var scene) || scene.ValueKind != JsonValueKind.Object)
                throw new CustomLevelException($"{file}: scene: expected the level scene (an object)");
            string? id = OptionalText(root, "id", file), title = OptionalText(root, "title", file);
            byte[]? png = null;
            if (root.TryGetProperty("thumbnail", out var thumb) && thumb.ValueKind != JsonValueKind.Null)
            {
                if (thumb.ValueKind != JsonValueKind.String) throw new CustomLevelException($"{file}: thumbnail: expected a PNG in base64");
                try { png = Convert.FromBase64String(thumb.GetString()!); }
                catch (FormatException) { throw new CustomLevelException($"{file}: thumbnail: not base64"); }
                var problem = PngProblem(png);
                if (problem != null) throw new CustomLevelException($"{file}: thumbnail: {problem}");
            }
            return new Contents(scene.GetRawText(), id, title, png, Packaged: true);
        }
    }

    /// <summary>Null when the bytes are a PNG of a sensible size; otherwise why not.</summary>
    public static string? PngProblem(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length > CustomLevelStore.MaxThumbnailBytes) return $"larger than {CustomLevelStore.MaxThumbnailBytes >> 20} MB";
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(signature)) return "not a PNG picture";
        int w = BigEndian(png, 16), h = BigEndian(png, 20);
        if (w < 1 || h < 1 || w > MaxThumbnailSide || h > MaxThumbnailSide) return $"a thumbnail is at most {MaxThumbnailSide}x{MaxThumbnailSide}, this one is {w}x{h}";
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Width != w || img.Height != h) return "a damaged PNG picture";
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return "a damaged PNG picture";
        }
        return null;
    }

    /// <summary>
    /// The thumbnail a level has until the editor draws one: a 256x144 picture of its walls (grey) and portals (start
    /// green, finish orange) from the scene text alone, drawn without a window. Positions of nested objects add up;
    /// rotation and scale are left out, which is good enough for a stand-in.
    /// </summary>
    public static byte[] PlaceholderThumbnail(string? sceneText = null)
    {
        const int W = 256, H = 144;
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Set(px, x, y, (byte)(24 + y / 8), (byte)(30 + y / 6), (byte)(56 + y / 4));
        if (sceneText != null)
        {
            try
            {
                if (JsonNode.Parse(sceneText, documentOptions: Lenient)?["objects"] is JsonArray objects)
                    foreach (var o in objects) Draw(o as JsonObject, 0, 0, px, W, H);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { }
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, W, H, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    // The reference view: 1280x720 pixels over 7.5 world units each side of the middle, vertically.
    private const float PixelsPerUnit = 144f / 15f;

    private static void Draw(JsonObject? o, float ox, float oy, byte[] px, int w, int h)
    {
        if (o == null) return;
        float x = ox, y = oy;
        if (o["position"] is JsonArray p && p.Count >= 2) { x += Num(p[0]); y += Num(p[1]); }
        var template = o["template"]?.GetValue<string>() ?? "";
        if (template == "PortalStart") Dot(px, w, h, x, y, 60, 200, 90);
        else if (template == "PortalFinish") Dot(px, w, h, x, y, 240, 140, 40);
        else if (template.StartsWith("Enemies/", StringComparison.Ordinal)) Dot(px, w, h, x, y, 220, 50, 60, 0.4f);
        if (o["components"] is JsonArray comps)
            foreach (var c in comps)
                if (c is JsonObject co && co["type"]?.GetValue<string>() == nameof(WallShape) && co["points"] is JsonArray pts)
                {
                    var poly = new List<(float x, float y)>();
                    foreach (var q in pts)
                        if (q is JsonArray qa && qa.Count >= 2) poly.Add((x + Num(qa[0]), y + Num(qa[1])));
                    Fill(px, w, h, poly);
                }
        if (o["children"] is JsonArray kids)
            foreach (var k in kids) Draw(k as JsonObject, x, y, px, w, h);
    }

    private static float Num(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : 0;

    private static (float, float) ToPixel(float x, float y, int w, int h) => (w / 2f + x * PixelsPerUnit, h / 2f - y * PixelsPerUnit);

    private static void Fill(byte[] px, int w, int h, List<(float x, float y)> poly)
    {
        if (poly.Count < 3) return;
        var pts = poly.ConvertAll(p => ToPixel(p.x, p.y, w, h));
        // Even-odd scanlines through the middle of each pixel row.
        var xs = new List<float>();
        for (int row = 0; row < h; row++)
        {
            float sy = row + 0.5f;
            xs.Clear();
            for (int i = 0; i < pts.Count; i++)
            {
                var (ax, ay) = pts[i];
                var (bx, by) = pts[(i + 1) % pts.Count];
                if ((ay <= sy) == (by <= sy)) continue;
                xs.Add(ax + (sy - ay) / (by - ay) * (bx - ax));
            }
            xs.Sort();
            for (int i = 0; i + 1 < xs.Count; i += 2)
                for (int col = Math.Max(0, (int)MathF.Ceiling(xs[i] - 0.5f)); col < Math.Min(w, (int)MathF.Ceiling(xs[i + 1] - 0.5f)); col++)
                    Set(px, col, row, 120, 116, 128);
        }
    }

    private static void Dot(byte[] px, int w, int h, float x, float y, byte r, byte g, byte b, float radius = 0.7f)
    {
        var (cx, cy) = ToPixel(x, y, w, h);
        float rp = radius * PixelsPerUnit;
        for (int row = Math.Max(0, (int)(cy - rp)); row <= Math.Min(h - 1, (int)(cy + rp)); row++)
            for (int col = Math.Max(0, (int)(cx - rp)); col <= Math.Min(w - 1, (int)(cx + rp)); col++)
                if ((col - cx) * (col - cx) + (row - cy) * (row - cy) <= rp * rp) Set(px, col, row, r, g, b);
    }

    private static void Set(byte[] px, int x, int y, byte r, byte g, byte b)
    {
        int i = (y * 256 + x) * 4;
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
    }

    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    private static string? OptionalText(JsonElement root, string key, string file)
    {
        if (!root.TryGetProperty(key, out var e) || e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw new CustomLevelException($"{file}: {key}: expected a text");
        return e.GetString();
    }

    internal static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";
}
