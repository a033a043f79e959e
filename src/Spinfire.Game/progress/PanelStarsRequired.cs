using System.Globalization;

namespace Spinfire.Game.Progress;

/// <summary>The overlay over a locked or opening world's grid: "stars / required" and the fifth world's decoration.</summary>
public sealed class PanelStarsRequired : Component
{
    [ContentName(ContentNameKind.AnimationClip)] public const string BlockClip = "blockBloquerLevels";
    [ContentName(ContentNameKind.AnimationClip)] public const string UnlockClip = "unlockBloquerLevels";

    public Text? stars;
    public List<GameObject> especialDecoration = new();

    public void SetStarsRequired(int _starsRequired)
    {
        if (stars == null) return;
        stars.text = PrefKeys.TotalStars.Get().ToString(CultureInfo.InvariantCulture) + " / "
                     + _starsRequired.ToString(CultureInfo.InvariantCulture);
    }

    public void enableHardcoreLocker(bool enable)
    {
        for (int i = 0; i < especialDecoration.Count; i++) especialDecoration[i].SetActive(enable);
    }

    /// <summary>Hides the overlay; the opening clip calls it at its end.</summary>
    public void DesactivarPanelBloqueado() => GameObject.SetActive(false);

    /// <summary>Plays one of the overlay's clips and gives its length; without the clip, nothing plays and the length is 0.</summary>
    internal float Play(string clip)
    {
        var anim = GetComponent<Animation>();
        if (anim == null) return 0f;
        var c = anim.GetClip(clip);
        if (c == null || !anim.Play(clip)) return 0f;
        return c.length;
    }
}
