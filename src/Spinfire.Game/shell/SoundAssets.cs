namespace Spinfire.Game.Shell;

/// <summary>The sound table, loaded from the resource object "SoundAssets" into the current scene on first use.</summary>
public sealed class SoundAssets : Component
{
    /// <summary>The sound table's template.</summary>
    [ResourcePath(typeof(Template))] public const string TemplatePath = "SoundAssets";

    public static SoundAssets? i
    {
        get
        {
            if (!Alive(current))
            {
                var template = Resources.Load<Template>(TemplatePath);
                current = template == null ? null : Instantiate(template).GetComponent<SoundAssets>();
            }
            return current;
        }
        set => current = value;
    }

    private static SoundAssets? current;

    public List<SoundAudioClip> soundAudioClipArray = new();
}
