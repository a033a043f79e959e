using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>Collects renderers and canvases and draws them: world cameras by depth, then canvases.</summary>
public sealed class RenderSystem
{
    private readonly Runtime rt;
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly DrawBatch batch = new();
    private int registrations;

    internal RenderSystem(Runtime rt) => this.rt = rt;

    // Pictures waiting to go to the backend ahead of the scene that shows them, in the order asked.
    private readonly List<Texture> ahead = new();

    /// <summary>
    /// Hands a picture to the backend before a scene shows it (see <see cref="IRenderBackend.Preload"/>): once its
    /// decoding is done, at the end of a frame, one picture a frame so no frame takes them all. Game-loop thread only.
    /// </summary>
    public void UploadAhead(Texture texture)
    {
        if (!texture.GivenUp && !ahead.Contains(texture)) ahead.Add(texture);
    }

    /// <summary>Pictures asked for by <see cref="UploadAhead"/> and not handed over yet.</summary>
    public int PendingUploads => ahead.Count;

    private void HandOverOne(IRenderBackend backend)
    {
        for (int i = 0; i < ahead.Count; i++)
        {
            var t = ahead[i];
            // Drawn meanwhile: the backend has it already.
            if (t.GivenUp) { ahead.RemoveAt(i--); continue; }
            if (!t.DecodeDone) continue;
            ahead.RemoveAt(i);
            backend.Preload(t);
            return;
        }
    }

    /// <summary>Backend calls of the last drawn frame: geometry batches plus filled rectangles.</summary>
    public int LastDrawCalls { get; internal set; }

    /// <summary>World renderers drawn by some camera in the last frame (after culling).</summary>
    public int LastRenderersDrawn { get; private set; }

    internal DrawBatch Batch => batch;

    internal void Add(Renderer r)
    {
        r.registration = ++registrations;
        renderers.Add(r);
    }

    internal void Remove(Renderer r) => renderers.Remove(r);

    internal void AddCamera(Camera c)
    {
        c.registration = ++registrations;
        cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal Camera? FindMainCamera()
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsActiveAndEnabled && c.GameObject.Tag == "MainCamera") return c;
        }
        return null;
    }

    /// <summary>Where the main camera draws in window pixels (origin top-left); the whole window without one.</summary>
    internal Rect PictureRect(int width, int height)
    {
        var main = FindMainCamera();
        return main == null ? new Rect(0, 0, width, height) : main.PixelRectIn(width, height);
    }

    internal void Draw(IRenderBackend backend, int width, int height)
    {
        var probe = rt.Probe;
        probe?.Mark("draw");
        SortRenderers();
        SortCameras();
        probe?.Mark("draw order");
        backend.BeginFrame(width, height);
        batch.Begin(backend, width, height);
        // Every pixel is painted each frame, so a window need not clear what was there before: black where
        // no camera clears the whole window with a solid colour.
        if (!ClearsWindow(width, height)) batch.FillRect(new PixelRect(0, 0, width, height), new Color(0, 0, 0, 1));
        int drawn = 0;
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (!cam.IsActiveAndEnabled) continue;
            var view = cam.View(width, height);
            if (view.Viewport.Width <= 0 || view.Viewport.Height <= 0) continue;
            batch.SetClip(view.Viewport);
            if (cam.cullingMask == 0)
            {
                // A camera that only clears (the bars around a fixed picture): a later camera that clears its
                // own viewport paints over that part anyway, so only the rest is filled, or carries the backdrop.
                if (cam.clearColor)
                {
                    if (cam.backgroundSprite != null) DrawBars(cam.backgroundSprite, view.Viewport, width, height);
                    else ClearAround(view.Viewport, NextClear(ci, width, height), cam.backgroundColor);
                }
                continue;
            }
            if (cam.clearColor)
            {
                if (cam.backgroundSprite != null) DrawBars(cam.backgroundSprite, view.Viewport, width, height);
                else if (!OpaqueFirst(in view)) batch.FillRect(view.Viewport, cam.backgroundColor);
            }
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.IsActiveAndEnabled || !r.GetBounds(out var min, out var max)) continue;
                if (!view.Overlaps(min, max)) continue;
                r.Draw(batch, in view);
                probe?.Mark("draw", r.GetType());
                drawn++;
            }
        }
        batch.SetClip(null);
        probe?.Mark("draw");
        rt.UI.Draw(batch, width, height);
        probe?.Mark("interface draw");
        batch.Flush();
        backend.EndFrame();
        if (ahead.Count > 0) HandOverOne(backend);
        LastDrawCalls = batch.DrawCalls;
        LastRenderersDrawn = drawn;
    }

    // The picture covers the window; each bar outside the main camera's picture is one quad of it, so no
    // pixel is drawn twice.
    private void DrawBars(Sprite sprite, PixelRect area, int width, int height)
    {
        var main = FindMainCamera();
        var hole = main != null && main.clearColor ? main.View(width, height).Viewport : new PixelRect(0, 0, 0, 0);
        var tex = sprite.Texture;
        var region = sprite.Region;
        float k = MathF.Max(width / region.width, height / region.height);
        float dw = region.width * k, dh = region.height * k, dx = (width - dw) / 2f, dy = (height - dh) / 2f;
        int ax1 = area.X + area.Width, ay1 = area.Y + area.Height;
        int hx0 = Math.Clamp(hole.X, area.X, ax1), hx1 = Math.Clamp(hole.X + hole.Width, area.X, ax1);
        int hy0 = Math.Clamp(hole.Y, area.Y, ay1), hy1 = Math.Clamp(hole.Y + hole.Height, area.Y, ay1);
        if (hole.Width <= 0 || hole.Height <= 0) { hx0 = hx1 = area.X; hy0 = hy1 = area.Y; }
        BarQuad(tex, region, dx, dy, dw, dh, area.X, area.Y, hx0, ay1);
        BarQuad(tex, region, dx, dy, dw, dh, hx1, area.Y, ax1, ay1);
        BarQuad(tex, region, dx, dy, dw, dh, hx0, area.Y, hx1, hy0);
        BarQuad(tex, region, dx, dy, dw, dh, hx0, hy1, hx1, ay1);
    }

    private void BarQuad(Texture tex, Rect region, float dx, float dy, float dw, float dh, int x0, int y0, int x1, int y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        float tw = tex.Width, th = tex.Height;
        float U(float x) => (region.x + (x - dx) / dw * region.width) / tw;
        float V(float y) => (region.y + (y - dy) / dh * region.height) / th;
        batch.Quad(tex, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), Color.White, U(x0), V(y0), U(x1), V(y1));
    }

    /// <summary>The first picture the camera draws is opaque and covers its viewport: clearing under it paints nothing seen.</summary>
    private bool OpaqueFirst(in CameraView view)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !r.GetBounds(out var min, out var max) || !view.Overlaps(min, max)) continue;
            return r is SpriteRenderer sr && sr.CoversOpaque(in view);
        }
        return false;
    }

    private bool ClearsWindow(int width, int height)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || !c.clearColor || c.backgroundColor.a < 1f) continue;
            var v = c.View(width, height).Viewport;
            if (v.X <= 0 && v.Y <= 0 && v.X + v.Width >= width && v.Y + v.Height >= height) return true;
        }
        return false;
    }

    /// <summary>The viewport of the first camera after <paramref name="index"/> that clears it with a solid colour.</summary>
    private PixelRect? NextClear(int index, int width, int height)
    {
        for (int i = index + 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || !c.clearColor || c.backgroundColor.a < 1f) continue;
            var v = c.View(width, height).Viewport;
            if (v.Width > 0 && v.Height > 0) return v;
        }
        return null;
    }

    /// <summary>Fills <paramref name="area"/> except where it meets <paramref name="hole"/>: up to four bands.</summary>
    private void ClearAround(PixelRect area, PixelRect? hole, Color color)
    {
        if (hole is not { } h)
        {
            batch.FillRect(area, color);
            return;
        }
        int ax1 = area.X + area.Width, ay1 = area.Y + area.Height;
        int hx0 = Math.Clamp(h.X, area.X, ax1), hx1 = Math.Clamp(h.X + h.Width, area.X, ax1);
        int hy0 = Math.Clamp(h.Y, area.Y, ay1), hy1 = Math.Clamp(h.Y + h.Height, area.Y, ay1);
        if (hx1 <= hx0 || hy1 <= hy0)
        {
            batch.FillRect(area, color);
            return;
        }
        if (hy0 > area.Y) batch.FillRect(new PixelRect(area.X, area.Y, area.Width, hy0 - area.Y), color);
        if (ay1 > hy1) batch.FillRect(new PixelRect(area.X, hy1, area.Width, ay1 - hy1), color);
        if (hx0 > area.X) batch.FillRect(new PixelRect(area.X, hy0, hx0 - area.X, hy1 - hy0), color);
        if (ax1 > hx1) batch.FillRect(new PixelRect(hx1, hy0, ax1 - hx1, hy1 - hy0), color);
    }

    // Insertion sort: stable, allocation-free, and linear on the nearly sorted list of a steady scene.
    // Within one order, renderers are grouped by texture so the batch does not break at every change of picture.
    private void SortRenderers()
    {
        for (int i = 0; i < renderers.Count; i++) renderers[i].batchKey = renderers[i].BatchTexture?.Serial ?? 0;
        for (int i = 1; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int j = i - 1;
            while (j >= 0 && Before(r, renderers[j])) { renderers[j + 1] = renderers[j]; j--; }
            renderers[j + 1] = r;
        }
    }

    private static bool Before(Renderer a, Renderer b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder
            : a.batchKey != b.batchKey ? a.batchKey < b.batchKey
            : a.registration < b.registration;

    private void SortCameras()
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && (c.depth < cameras[j].depth || (c.depth == cameras[j].depth && c.registration < cameras[j].registration)))
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }
}
