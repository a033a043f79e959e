/*
 * Keeps a piece's departures from its template in the "overrides" array of its JSON object. An
 * entry is identified by path and component: with a component it holds values under "fields",
 * without one it holds placement keys directly. Getters only search and return null when nothing
 * is stored, while setters create what is missing.
 */
using System.Text.Json.Nodes;

namespace Spinfire.Game.Editor;

/// <summary>Reads and writes a piece's overrides: field values of the template's components, and child placements.</summary>
public static class PieceOverrides
{
    /// <summary>
    /// A null component matches only entries that have none, so a placement is never mistaken for a
    /// field entry on the same path.
    /// </summary>
    private static JsonObject? Find(JsonObject piece, string path, string? component)
    {
        if (piece["overrides"] is not JsonArray list) return null;
        foreach (var n in list)
            if (n is JsonObject o && (string?)o["path"] == path && (component == null ? o["component"] == null : (string?)o["component"] == component)) return o;
        return null;
    }

    private static JsonObject Ensure(JsonObject piece, string path, string? component)
    {
        var found = Find(piece, path, component);
        if (found != null) return found;
        if (piece["overrides"] is not JsonArray list) piece["overrides"] = list = new JsonArray();
        var o = new JsonObject { ["path"] = path };
        if (component != null) { o["component"] = component; o["fields"] = new JsonObject(); }
        list.Add(o);
        return o;
    }

    public static JsonNode? GetField(JsonObject piece, string path, string component, string field) => (Find(piece, path, component)?["fields"] as JsonObject)?[field];

    /// <summary>
    /// The value must be a node without a parent, since a JsonNode can sit in only one tree.
    /// </summary>
    public static void SetField(JsonObject piece, string path, string component, string field, JsonNode value)
    {
        var o = Ensure(piece, path, component);
        if (o["fields"] is not JsonObject fields) o["fields"] = fields = new JsonObject();
        fields[field] = value;
    }

    public static JsonNode? GetTransform(JsonObject piece, string path, string key) => Find(piece, path, null)?[key];

    public static void SetTransform(JsonObject piece, string path, string key, JsonNode value) => Ensure(piece, path, null)[key] = value;
}
