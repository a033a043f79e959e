/*
 * Turns two tables into JSON assets, one per skin and one per shop page. Write walks Recs first,
 * checking each art name against BallArt.Names before it hands over that skin's text, then walks
 * Pages and emits pages that refer to the skins by path. The art name is the shared key: it forms
 * the product id, the string key, both sprite paths and the file name, so a rename has to be
 * carried through the ball pictures and the strings too. The JSON is joined by hand without
 * escaping, so table text must hold no quotes or backslashes.
 */
using System.Text;

namespace Spinfire.ContentGen;

/// <summary>
/// The skin records and shop pages. They live here beside the ball pictures they name, so a new skin is
/// drawn and listed in one place. Fire colours run from the core flame out: the ball and the shop colour
/// their flames in that order.
/// </summary>
public static class SkinRecords
{
    /// <summary>
    /// Each colour needs at least three channels, since Col reads indices 0 to 2. Type goes into
    /// the JSON exactly as spelt here.
    /// </summary>
    private sealed record Rec(string Art, string Type, bool Video, int[] Core, int[] Mid, int[] Outer);

    private static readonly Rec[] Recs =
    [
        new("default", "Normal", false, [255, 245, 200], [255, 190, 60], [255, 120, 30]),
        new("frost", "Normal", false, [240, 250, 255], [160, 230, 255], [80, 200, 255]),
        new("toxic", "Normal", false, [245, 255, 200], [190, 255, 90], [90, 255, 60]),
        new("ocean", "Normal", false, [220, 250, 255], [90, 210, 255], [30, 140, 255]),
        new("candy", "Normal", false, [255, 235, 245], [255, 140, 210], [255, 60, 160]),
        new("racer", "Normal", false, [255, 240, 220], [255, 150, 60], [255, 40, 40]),
        new("honey", "Normal", false, [255, 245, 190], [255, 205, 70], [255, 150, 20]),
        new("ember", "Epica", true, [255, 230, 120], [255, 150, 30], [255, 70, 10]),
        new("neon", "Epica", false, [230, 255, 255], [60, 240, 255], [255, 60, 220]),
        new("circuit", "Epica", false, [230, 255, 240], [255, 220, 60], [20, 255, 170]),
        new("plasma", "Epica", true, [250, 240, 255], [255, 240, 120], [160, 70, 255]),
        new("ruby", "Epica", false, [255, 220, 230], [255, 90, 130], [230, 20, 70]),
        new("void", "Legendaria", true, [255, 210, 250], [255, 75, 224], [190, 60, 255]),
        new("solar", "Legendaria", true, [255, 255, 230], [255, 230, 80], [255, 170, 0]),
        new("galaxy", "Legendaria", true, [240, 240, 255], [180, 150, 255], [90, 100, 255]),
        new("aurora", "Legendaria", true, [230, 255, 250], [190, 140, 255], [100, 255, 200]),
    ];

    /// <summary>
    /// Each name must match an Art in Recs, because Write builds the path from it without looking
    /// it up. The order of entries sets the file numbers.
    /// </summary>
    private static readonly (string Title, string[] Arts)[] Pages =
    [
        ("CLASSICS", ["default", "frost", "toxic", "ocean", "ember", "solar"]),
        ("STREET", ["candy", "racer", "neon", "circuit", "plasma", "void"]),
        ("COSMOS", ["honey", "ruby", "galaxy", "aurora"]),
    ];

    public static void Write(Output o)
    {
        var arts = new HashSet<string>(BallArt.Names);
        foreach (var r in Recs)
        {
            // Stops the run before this skin's text is handed to o, though o.Text has already been
            // called for the records above it.
            if (!arts.Contains(r.Art)) throw new InvalidOperationException($"skin {r.Art} has no ball picture");
            var sb = new StringBuilder();
            sb.Append("{\"asset\": \"ScriptableSkin\", \"productId\": \"skin_").Append(r.Art).Append("\", ");
            // The name is a key of the string tables.
            sb.Append("\"skinName\": \"skin.").Append(r.Art == "default" ? "classic" : r.Art).Append("\", ");
            sb.Append("\"sprite\": \"Sprites/Ball/ball_").Append(r.Art).Append("\", \"propulsor\": \"Sprites/Ball/propulsor_").Append(r.Art).Append("\",\n");
            sb.Append(" \"video\": ").Append(r.Video ? "true" : "false").Append(", \"type\": \"").Append(r.Type).Append("\", \"colorsFire\": [");
            sb.Append(Col(r.Core)).Append(", ").Append(Col(r.Mid)).Append(", ").Append(Col(r.Outer)).Append("]}\n");
            o.Text($"Skins/skin_{r.Art}.json", sb.ToString());
        }
        for (int i = 0; i < Pages.Length; i++)
        {
            var (title, list) = Pages[i];
            var sb = new StringBuilder();
            sb.Append("{\"asset\": \"ScriptableSkinPage\", \"title\": \"").Append(title).Append("\", \"skins\": [");
            sb.Append(string.Join(", ", list.Select(a => "\"Skins/skin_" + a + "\""))).Append("]}\n");
            // Numbers start at 1, so CLASSICS at index 0 becomes page_1.json.
            o.Text($"Skins/SkinsPages/page_{i + 1}.json", sb.ToString());
        }
    }

    /// <summary>
    /// Adds a fixed alpha of 255: the ember core becomes [255, 230, 120, 255].
    /// </summary>
    private static string Col(int[] c) => $"[{c[0]}, {c[1]}, {c[2]}, 255]";
}
