using System.Numerics;

namespace Spinfire.Game.Shell;

/// <summary>Shrinks an object uniformly when the picture is narrower than the layout's reference shape.</summary>
public sealed class ScaleForDevice : Component
{
    public const float ReferenceWidth = 1560f, ReferenceHeight = 720f;

    /// <summary>The shape the object was laid out for; levels are laid out for 1280 x 720.</summary>
    public Vector2 referenceResolution = new(ReferenceWidth, ReferenceHeight);
    public float resoulutionFactor;

    // At start rather than at creation: a component added at run time gets its reference set first,
    // and the picture has its final shape once the cameras' own start steps have run.
    protected override void Start()
    {
        var cam = Camera.main;
        var picture = cam != null ? cam.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        if (Apply(picture.width, picture.height, referenceResolution, out resoulutionFactor, out float scale))
            Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The factor for a picture of that size; true with the scale to set when it is narrower than the reference.</summary>
    public static bool Apply(float width, float height, Vector2 reference, out float factor, out float scale)
    {
        float a = width / reference.X, b = height / reference.Y;
        factor = a / b;
        scale = factor;
        // Less than half a pixel narrower is rounding of a framed picture, not a narrower screen.
        return (b - a) * reference.X > 0.5f;
    }
}
