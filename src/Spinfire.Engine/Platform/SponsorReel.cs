namespace Spinfire.Engine.Platform;

/// <summary>The sponsor clip the local advert service plays: a few slides of the game's own pictures.</summary>
public sealed class SponsorReel : DataAsset
{
    /// <summary>Seconds from the first slide to the reward.</summary>
    public float length = 10f;
    public List<SponsorSlide> slides = new();
    public Sprite? closeIcon;
    public Sprite? badge;
    /// <summary>Soft light behind each slide's picture.</summary>
    public Sprite? halo;
    public Sprite? logo;
    public Font? font;
}
