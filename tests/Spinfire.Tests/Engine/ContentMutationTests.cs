using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using FsCheck;
using FsCheck.Xunit;
using Xunit;

namespace Spinfire.Tests.Engine;

/// <summary>
/// Any damage to a shipped file either still loads or is refused with a content error that names the
/// file; nothing else is thrown and nothing hangs. Cases are seeded, so a failure replays.
/// </summary>
public class ContentMutationTests : IClassFixture<ContentCopy>
{
    private readonly ContentCopy copy;

    public ContentMutationTests(ContentCopy copy)
    {
        this.copy = copy;
        Spinfire.Game.Shell.GameBoot.Register();
    }

    private static readonly string[] Tokens =
    {
        "null", "1e309", "-1e309", "\"../../elsewhere/file\"", "\"/etc/passwd\"", "\"\\udfff\"", "\"\"", "\" \"", "-1", "0", "2147483648",
        "1.5", "true", "false", "{}", "[]", "\"x\"", "[null]", "{\"type\": \"Nope\"}", "\"Any\"", "\"#12\"",
    };

    [Property(MaxTest = 200, Replay = "(20261223,1)")]
    public void AMutatedShippedFileLoadsOrIsRefusedNamingIt(int a, int b)
    {
        int seed = Seeds.Of(a, b);
        var r = new Random(seed);
        // Half the cases go to scenes and templates, where most of the loader's paths are.
        var pool = r.Next(2) == 0 ? copy.Files.FindAll(f => !f.StartsWith("resources/", StringComparison.Ordinal)) : copy.Files;
        var rel = pool[r.Next(pool.Count)];
        var full = Path.Combine(copy.Root, rel);
        var original = File.ReadAllBytes(full);
        try
        {
            File.WriteAllBytes(full, Mutate(original, r));
            var load = Task.Run(() => Load(rel));
            Assert.True(load.Wait(TimeSpan.FromSeconds(10)), $"{rel}: loading did not finish (seed {seed})");
        }
        catch (AggregateException ae) when (ae.InnerException is ContentException ce)
        {
            Assert.True(ce.Message.Contains(rel, StringComparison.Ordinal), $"seed {seed}: the refusal does not name {rel}: {ce.Message}");
            Assert.DoesNotContain('\n', ce.Message);
        }
        finally
        {
            File.WriteAllBytes(full, original);
        }
    }

    /// <summary>Reads the file the way the game reaches it, in a store of its own.</summary>
    private void Load(string rel)
    {
        var store = new ContentStore(copy.Root);
        if (rel == "scenes/build.json") { store.ReadBuildList(); return; }
        if (rel.StartsWith("scenes/", StringComparison.Ordinal)) { store.LoadSceneDocument(rel[7..^5]); return; }
        if (rel.StartsWith("templates/", StringComparison.Ordinal)) { store.GetTemplate(rel[10..^5]); return; }
        var name = rel["resources/".Length..];
        if (name.EndsWith(".png.json", StringComparison.Ordinal)) { store.Load<Sprite>(name[..^9]); return; }
        store.Load<DataAsset>(name[..^5]);
        store.Load<Template>(name[..^5]);
    }

    internal static byte[] Mutate(byte[] bytes, Random r)
    {
        var text = Encoding.UTF8.GetString(bytes);
        switch (r.Next(8))
        {
            case 0: // a span cut out
            {
                int at = r.Next(text.Length), len = Math.Min(text.Length - at, 1 + r.Next(20));
                return Encoding.UTF8.GetBytes(text.Remove(at, len));
            }
            case 1: // a token dropped in anywhere
                return Encoding.UTF8.GetBytes(text.Insert(r.Next(text.Length + 1), Tokens[r.Next(Tokens.Length)]));
            case 2: // cut short
                return bytes[..r.Next(bytes.Length)];
            case 3: // a byte that is not UTF-8, or a stray control byte
            {
                var list = bytes.ToList();
                list.Insert(r.Next(list.Count + 1), r.Next(2) == 0 ? (byte)0xFF : (byte)r.Next(0, 32));
                return list.ToArray();
            }
            default:
                return Encoding.UTF8.GetBytes(MutateTree(text, r));
        }
    }

    /// <summary>One change to one value of the parsed file: replaced, removed, renamed, nested deep or grown huge.</summary>
    private static string MutateTree(string text, Random r)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return text; }
        if (root == null) return text;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var node = nodes[r.Next(nodes.Count)];
        var parent = node.Parent;
        JsonNode? replacement = r.Next(6) switch
        {
            0 => Deep(60),
            1 => new JsonArray(Enumerable.Range(0, 12_000).Select(i => (JsonNode?)JsonValue.Create(i)).ToArray()),
            2 => node is JsonValue v && v.TryGetValue(out string? s) ? JsonValue.Create(s.ToUpperInvariant() + (r.Next(2) == 0 ? "" : "x")) : JsonValue.Create("x"),
            _ => JsonNode.Parse(Tokens[r.Next(Tokens.Length)]),
        };
        switch (parent)
        {
            case JsonObject o:
            {
                var key = o.First(kv => ReferenceEquals(kv.Value, node)).Key;
                int what = r.Next(3);
                if (what == 0) o.Remove(key);
                else if (what == 1)
                {
                    o.Remove(key);
                    o[key.Length > 0 && char.IsLower(key[0]) ? char.ToUpperInvariant(key[0]) + key[1..] : key + "_"] = node;
                }
                else o[key] = replacement;
                break;
            }
            case JsonArray a:
            {
                int i = a.IndexOf(node);
                if (r.Next(3) == 0) a.RemoveAt(i);
                else a[i] = replacement;
                break;
            }
            default:
                try { return replacement?.ToJsonString() ?? "null"; }
                catch (InvalidOperationException) { return "\"\\udfff\""; }
        }
        // A lone surrogate cannot be written back through the tree; it goes in as text instead.
        try { return root.ToJsonString(); }
        catch (InvalidOperationException) { return text.Insert(r.Next(text.Length + 1), "\"\\udfff\""); }
    }

    private static void Collect(JsonNode n, List<JsonNode> into)
    {
        into.Add(n);
        if (n is JsonObject o) foreach (var kv in o) { if (kv.Value != null) Collect(kv.Value, into); }
        else if (n is JsonArray a) foreach (var x in a) { if (x != null) Collect(x, into); }
    }

    private static JsonNode Deep(int depth)
    {
        JsonNode n = new JsonArray();
        for (int i = 0; i < depth; i++) n = new JsonArray(n);
        return n;
    }
}
