/*
 * Builds two maps once, in the constructor, from the build-list scenes whose names start with
 * "level-": one finds the level a fingerprint belongs to, ignoring case, the other tells whether a
 * level exists and what its fingerprint is.
 */
namespace Spinfire.Server;

/// <summary>The shipped levels the service ranks, each known by its fingerprint (the content version a run was made on).</summary>
public sealed class Levels
{
    private readonly Dictionary<string, string> levelByFingerprint = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> fingerprintByLevel = new(StringComparer.Ordinal);

    public Levels(string? contentRoot = null)
    {
        GameBoot.Register();
        var content = new ContentStore(ContentStore.Locate(contentRoot));
        foreach (var scene in content.ReadBuildList())
        {
            if (!scene.StartsWith("level-", StringComparison.Ordinal)) continue;
            var id = scene["level-".Length..];
            var fingerprint = content.SceneVersion(scene);
            // If two levels shared a fingerprint, the later would win here, while both would stay
            // known by id.
            levelByFingerprint[fingerprint] = id;
            fingerprintByLevel[id] = fingerprint;
        }
    }

    public IReadOnlyDictionary<string, string> FingerprintByLevel => fingerprintByLevel;

    public string? LevelOf(string fingerprint) => levelByFingerprint.GetValueOrDefault(fingerprint);

    public bool Has(string level) => fingerprintByLevel.ContainsKey(level);
}
