namespace Spinfire.Game.Level;

/// <summary>An electric discharge: its animation asks for a spark effect now and then.</summary>
public sealed class Electricidad : Component
{
    public Template? sparks;
    public float sparkLife = 1.5f;
    public AudioClip? clip;

    // One copy of the effect, shown again at each discharge: a copy made and destroyed every few seconds
    // would be garbage in the middle of play.
    private GameObject? shown;
    private float hideAt;

    public void activarSparks()
    {
        Sfx.Play(GetComponent<AudioSource>(), clip);
        if (sparks == null) return;
        if (!Alive(shown))
        {
            shown = Instantiate(sparks, Transform);
            shown.Transform.SetAsFirstSibling();
        }
        else
        {
            // Switched on again, it bursts anew.
            shown!.SetActive(false);
            shown.SetActive(true);
        }
        hideAt = Time.time + sparkLife;
    }

    protected override void Update()
    {
        // Once its sparks have faded it is put away until the next discharge.
        if (Alive(shown) && shown!.ActiveSelf && Time.time >= hideAt) shown.SetActive(false);
    }
}
