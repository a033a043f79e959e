/*
 * Holds one slide's optional picture, caption and glow colour for SponsorReel's list.
 */
namespace Spinfire.Engine.Platform;

public sealed class SponsorSlide
{
    public Sprite? picture;
    public string caption = "";
    public Color glow = new(1f, 0.5f, 0.2f, 1f);
}
