using System.Collections;
using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>Jolts the main camera for a moment.</summary>
public sealed class CameraShake : Component
{
    public static CameraShake? instance;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    public void ShakeDefault() => Shake(0.15f, 0.1f);

    public void Shake(float duration, float magnitude) => StartCoroutine(ShakeRoutine(duration, magnitude));

    private static IEnumerator ShakeRoutine(float duration, float magnitude)
    {
        var cam = Camera.main;
        if (cam == null) yield break;
        var origin = cam.Transform.LocalPosition;
        // Switched off, the shake still draws its numbers, so the chance that follows is the same either way.
        bool move = PrefKeys.CameraShake.Get();
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float x = GameRandom.Range(-1f, 1f) * magnitude;
            float y = GameRandom.Range(-1f, 1f) * magnitude;
            cam = Camera.main;
            if (cam != null && move) cam.Transform.LocalPosition = new Vector3(x, y, origin.Z);
            elapsed += Time.deltaTime;
            yield return null;
        }
        cam = Camera.main;
        if (cam != null) cam.Transform.LocalPosition = origin;
    }
}
