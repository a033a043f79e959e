/*
 * Records where the object has been in a ring buffer and draws it as a ribbon whose width and
 * colour change with age. LateUpdate drops expired points, then notes the current position and
 * records it once it is far enough from the last. GetBounds and Draw read the result through At,
 * which puts the live position before the recorded points. Draw needs at least two ribbon points,
 * the case in which GetBounds returns true.
 */
using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>A ribbon left behind the object while it emits.</summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Most points a trail keeps; the oldest give way beyond this.</summary>
    public const int Capacity = 256;

    /// <summary>Seconds a point of the trail lives.</summary>
    public float time { get; set; } = 0.4f;
    public float startWidth { get; set; } = 0.3f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>
    /// Measured from the last recorded point, not the last frame, so slow movement still adds up to
    /// a new point.
    /// </summary>
    public float minVertexDistance { get; set; } = 0.05f;
    public bool emitting { get; set; } = true;
    private Texture? textureValue;
    public Texture? texture { get => textureValue; set { textureValue = value; Prefetch(value); } }
    internal override void PrefetchTextures() => Prefetch(textureValue);
    internal override Texture? BatchTexture => textureValue;

    /// <summary>
    /// Ring buffer: points and stamps share an index, and count slots ending at newest are alive.
    /// </summary>
    private readonly Vector2[] points = new Vector2[Capacity];
    private readonly double[] stamps = new double[Capacity];
    private int newest = -1, count;
    /// <summary>
    /// Time of the last LateUpdate that ran; At measures ages against it.
    /// </summary>
    private double now;
    private Vector2 head;
    private bool hasHead;

    /// <summary>Recorded points still alive.</summary>
    public int positionCount => count;

    public void Clear()
    {
        count = 0;
        newest = -1;
        hasHead = false;
    }

    protected internal override void OnEnable()
    {
        // A re-enabled trail starts fresh rather than streaking from where it was switched off.
        Clear();
        base.OnEnable();
    }

    protected internal override void LateUpdate()
    {
        // A trail is only ever drawn; a runtime that shows nothing keeps none.
        if (Runtime.Current.Unseen) return;
        // Lowering count drops the oldest point, since Oldest is worked out from newest and count.
        now = Time.timeAsDouble;
        while (count > 0 && now - stamps[Oldest] > time) count--;
        head = Transform.Position2D;
        hasHead = emitting;
        // Expiry has already run, so a trail that stops emitting still shrinks away.
        if (!emitting) return;
        // The count test comes first because newest may be -1.
        if (count == 0 || Vector2.Distance(points[newest], head) >= minVertexDistance)
        {
            // When full, this slot holds the oldest point, which is overwritten while count stays
            // at Capacity.
            newest = (newest + 1) % Capacity;
            points[newest] = head;
            stamps[newest] = now;
            if (count < Capacity) count++;
        }
    }

    /// <summary>
    /// With newest = 2 and count = 5 the sum is -2, which wraps to 254; the live slots are 254,
    /// 255, 0, 1, 2.
    /// </summary>
    private int Oldest => ((newest - count + 1) % Capacity + Capacity) % Capacity;

    // Ribbon order: the object's current position (while emitting), then recorded points newest first.
    private int RibbonLength => count + (HeadSeparate ? 1 : 0);
    /// <summary>
    /// A head equal to the newest point is left out, as it would add a segment of no length.
    /// </summary>
    private bool HeadSeparate => hasHead && (count == 0 || points[newest] != head);

    private Vector2 At(int k, out float age)
    {
        if (HeadSeparate)
        {
            if (k == 0) { age = 0; return head; }
            k--;
        }
        // Steps back from the newest point, k having been shifted past a separate head.
        int i = ((newest - k) % Capacity + Capacity) % Capacity;
        age = (float)(now - stamps[i]);
        return points[i];
    }

    internal override bool GetBounds(out Vector2 min, out Vector2 max)
    {
        // Starts inside out so that the first point sets both corners.
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        int n = RibbonLength;
        if (n < 2) return false;
        for (int k = 0; k < n; k++) Include(ref min, ref max, At(k, out _));
        // Draw goes half a width to each side; padding by the larger full width leaves room.
        var pad = new Vector2(MathF.Max(startWidth, endWidth));
        min -= pad;
        max += pad;
        return true;
    }

    internal override void Draw(DrawBatch batch, in CameraView view)
    {
        int n = RibbonLength;
        // Two vertices per point and six indices per gap: 3 points take 6 and 12.
        int first = batch.Reserve(texture, 2 * n, 6 * (n - 1));
        float life = time > 1e-6f ? time : 1e-6f;
        for (int k = 0; k < n; k++)
        {
            var p = At(k, out float age);
            // The two ends have no neighbour on one side and pass their own position instead.
            var prev = k > 0 ? At(k - 1, out _) : p;
            var next = k < n - 1 ? At(k + 1, out _) : p;
            // 0 when fresh, 1 at the end of life: with the default time and widths, age 0.1 gives
            // 0.25 and a half width of 0.1125.
            float t = Math.Clamp(age / life, 0f, 1f);
            float half = 0.5f * (startWidth + (endWidth - startWidth) * t);
            StripBuilder.Pair(batch, view, prev, p, next, half, Color.Lerp(startColor, endColor, t), t);
        }
        for (int k = 0; k < n - 1; k++) StripBuilder.Join(batch, first + 2 * k);
    }
}
