using SDL;
using static SDL.SDL3;

namespace Spinfire.Desktop;

/// <summary>Draws the engine's frames with an SDL renderer. The host clears and presents around each frame.</summary>
internal sealed unsafe class SdlRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>One uploaded texture; kept on <see cref="Texture.BackendHandle"/>.</summary>
    private sealed class Uploaded
    {
        public required SdlRenderBackend Owner;
        public SDL_Texture* Handle;
        public int Version;
        public int Revision;
        public int Width, Height;
        public bool Filled;
    }

    private readonly SDL_Renderer* renderer;
    // Weak so a texture the game drops can be freed here too; swept now and then.
    private readonly List<(WeakReference<Texture> texture, Uploaded entry)> uploads = new();
    private SDL_TextureAddressMode addressMode = SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_INVALID;
    private int framesSinceSweep;
    // Bytes of decoded pictures given up since the last collection.
    private long released;

    /// <summary>
    /// Given-up pictures (and whole pictures dropped for their shrunk copies) are large and sit on the large-object
    /// heap, which only a full collection empties: past this much, one is run at once, so a load's pictures do not all stay in memory twice (here and in the driver). It is
    /// an aggressive one: a plain full collection keeps the emptied regions committed for the next burst, and the
    /// game's heap then held twice what it uses all through a level.
    /// </summary>
    internal const long CollectAfterReleasedBytes = 4 << 20;

    public bool SplitsByClip { get; }

    /// <summary>
    /// Draws a picture and a fill out of sight and waits for the driver to finish them: a driver that builds its
    /// shaders on first use (Mesa's software rasterizer does) builds them now. The launch does this while the
    /// window is hidden and the game is still being read; the first frame then only draws.
    /// </summary>
    public static void WarmUp(SDL_Renderer* renderer)
    {
        var tex = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, 2, 2);
        if (tex == null) return;
        try
        {
            uint* px = stackalloc uint[4] { 0xffffffff, 0x80ffffff, 0x80ffffff, 0xffffffff };
            SDL_UpdateTexture(tex, null, (IntPtr)px, 8);
            SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
            SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
            var c = new SDL_FColor { r = 1, g = 1, b = 1, a = 1 };
            SDL_Vertex* v = stackalloc SDL_Vertex[4];
            v[0] = new SDL_Vertex { position = new SDL_FPoint { x = 0, y = 0 }, color = c, tex_coord = new SDL_FPoint { x = 0, y = 0 } };
            v[1] = new SDL_Vertex { position = new SDL_FPoint { x = 4, y = 0 }, color = c, tex_coord = new SDL_FPoint { x = 1, y = 0 } };
            v[2] = new SDL_Vertex { position = new SDL_FPoint { x = 4, y = 4 }, color = c, tex_coord = new SDL_FPoint { x = 1, y = 1 } };
            v[3] = new SDL_Vertex { position = new SDL_FPoint { x = 0, y = 4 }, color = c, tex_coord = new SDL_FPoint { x = 0, y = 1 } };
            int* ix = stackalloc int[6] { 0, 1, 2, 0, 2, 3 };
            foreach (var mode in new[] { SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_CLAMP, SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_WRAP })
            {
                SDL_SetRenderTextureAddressMode(renderer, mode, mode);
                SDL_RenderGeometry(renderer, tex, v, 4, ix, 6);
            }
            SDL_RenderGeometry(renderer, null, v, 4, ix, 6);
            SDL_SetRenderDrawColorFloat(renderer, 0, 0, 0, 1);
            var r = new SDL_FRect { x = 0, y = 0, w = 4, h = 4 };
            SDL_RenderFillRect(renderer, &r);
            // Reading a pixel back waits until all of it has been drawn.
            var one = new SDL_Rect { x = 0, y = 0, w = 1, h = 1 };
            var read = SDL_RenderReadPixels(renderer, &one);
            if (read != null) SDL_DestroySurface(read);
        }
        finally { SDL_DestroyTexture(tex); }
    }

    /// <summary>Draw calls (fills and geometry) since the backend was made.</summary>
    public long DrawCalls { get; private set; }

    static SdlRenderBackend()
    {
        // DrawGeometry hands the engine's vertices to SDL as they are.
        if (sizeof(Vertex) != sizeof(SDL_Vertex))
            throw new InvalidOperationException($"Vertex is {sizeof(Vertex)} bytes but SDL_Vertex is {sizeof(SDL_Vertex)}");
    }

    public SdlRenderBackend(SDL_Renderer* renderer)
    {
        this.renderer = renderer;
        // SDL's software renderer loses pieces drawn after a picture drawn as clipped parts (the level's timer panel
        // went missing), so there the picture is drawn whole.
        SplitsByClip = SDL_GetRendererName(renderer) != "software";
        Sdl.Check(SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND), "SDL_SetRenderDrawBlendMode");
    }

    /// <summary>Starts a frame; the host calls it once a frame. The engine paints every pixel, so nothing is cleared here.</summary>
    public void StartHostFrame()
    {
        Sdl.Check(SDL_SetRenderClipRect(renderer, null), "SDL_SetRenderClipRect");
        if (++framesSinceSweep >= 600) { framesSinceSweep = 0; FreeDroppedTextures(); }
        released += Texture.TakeDroppedBytes();
        CollectIfMuchReleased();
    }

    public void BeginFrame(int width, int height) => SetClip(null);

    public void SetClip(PixelRect? clip)
    {
        if (clip is not { } c)
        {
            Sdl.Check(SDL_SetRenderClipRect(renderer, null), "SDL_SetRenderClipRect");
            return;
        }
        // An empty rectangle still clips (to nothing); a negative one would switch clipping off.
        var r = new SDL_Rect { x = c.X, y = c.Y, w = Math.Max(0, c.Width), h = Math.Max(0, c.Height) };
        Sdl.Check(SDL_SetRenderClipRect(renderer, &r), "SDL_SetRenderClipRect");
    }

    public void FillRect(PixelRect rect, Color color)
    {
        Sdl.Check(SDL_SetRenderDrawColorFloat(renderer, color.r, color.g, color.b, color.a), "SDL_SetRenderDrawColorFloat");
        var r = new SDL_FRect { x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height };
        Sdl.Check(SDL_RenderFillRect(renderer, &r), "SDL_RenderFillRect");
        DrawCalls++;
    }

    public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.IsEmpty) return;
        SDL_Texture* tex = null;
        if (texture != null)
        {
            tex = Upload(texture);
            // A shrunk copy is checked against the size it is drawn at: a larger window, or a picture drawn past the
            // window's edges, asks for a larger copy.
            if (texture.ShownScale < 1) texture.WantShownScale(DrawnScale(texture, vertices, indices));
            SetAddressMode(texture.Repeat ? SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_WRAP : SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_CLAMP);
        }
        fixed (Vertex* v = vertices)
        fixed (int* ix = indices)
        {
            Sdl.Check(SDL_RenderGeometry(renderer, tex, (SDL_Vertex*)v, vertices.Length, indices.IsEmpty ? null : ix, indices.Length),
                "SDL_RenderGeometry");
        }
        DrawCalls++;
    }

    public void EndFrame() { }

    public void Preload(Texture texture) => Upload(texture);

    private void SetAddressMode(SDL_TextureAddressMode mode)
    {
        if (mode == addressMode) return;
        Sdl.Check(SDL_SetRenderTextureAddressMode(renderer, mode, mode), "SDL_SetRenderTextureAddressMode");
        addressMode = mode;
    }

    /// <summary>Output pixels per texel of the picture in the draw's first triangle (the larger of its two axes).</summary>
    private static float DrawnScale(Texture t, ReadOnlySpan<Vertex> v, ReadOnlySpan<int> indices)
    {
        if (v.Length < 3 || (!indices.IsEmpty && indices.Length < 3)) return 0;
        ref readonly var a = ref v[indices.IsEmpty ? 0 : indices[0]];
        ref readonly var b = ref v[indices.IsEmpty ? 1 : indices[1]];
        ref readonly var c = ref v[indices.IsEmpty ? 2 : indices[2]];
        // The affine map from texels to pixels, from two edges: pixels = M * texels.
        float u1 = (b.U - a.U) * t.Width, v1 = (b.V - a.V) * t.Height, u2 = (c.U - a.U) * t.Width, v2 = (c.V - a.V) * t.Height;
        float det = u1 * v2 - u2 * v1;
        if (MathF.Abs(det) < 1e-6f) return 0;
        float x1 = b.X - a.X, y1 = b.Y - a.Y, x2 = c.X - a.X, y2 = c.Y - a.Y;
        float mxu = (x1 * v2 - x2 * v1) / det, mxv = (x2 * u1 - x1 * u2) / det;
        float myu = (y1 * v2 - y2 * v1) / det, myv = (y2 * u1 - y1 * u2) / det;
        return MathF.Max(MathF.Sqrt(mxu * mxu + myu * myu), MathF.Sqrt(mxv * mxv + myv * myv));
    }

    private SDL_Texture* Upload(Texture t)
    {
        var u = t.BackendHandle as Uploaded;
        bool stale = u == null || u.Owner != this || u.Handle == null || !u.Filled || u.Version != t.Version || t.LargerCopyReady;
        if (!stale) return u!.Handle;
        var px = t.ShownPixels(out int w, out int h);
        if (u == null || u.Owner != this || u.Handle == null || u.Width != w || u.Height != h)
        {
            bool resize = u != null && u.Owner == this && u.Handle != null;
            if (resize)
            {
                // A copy of another size takes the place of the one uploaded; the old one goes first, so the two
                // are never held together.
                SDL_DestroyTexture(u!.Handle);
                u.Handle = null;
                u.Filled = false;
            }
            var handle = Sdl.NotNull(SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
                SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h), "SDL_CreateTexture");
            if (resize) u!.Handle = handle;
            else
            {
                u = new Uploaded { Owner = this, Handle = handle };
                uploads.Add((new WeakReference<Texture>(t), u));
                t.BackendHandle = u;
            }
            u.Width = w;
            u.Height = h;
            Sdl.Check(SDL_SetTextureBlendMode(handle, SDL_BlendMode.SDL_BLENDMODE_BLEND), "SDL_SetTextureBlendMode");
            Sdl.Check(SDL_SetTextureScaleMode(handle, SDL_ScaleMode.SDL_SCALEMODE_LINEAR), "SDL_SetTextureScaleMode");
        }
        if (!u.Filled || u.Version != t.Version || u.Revision != t.ShownRevision)
        {
            // ABGR8888 is the packed name for bytes R, G, B, A in memory on little-endian machines: the engine's order.
            fixed (byte* p = px)
                Sdl.Check(SDL_UpdateTexture(u.Handle, null, (IntPtr)p, w * 4), "SDL_UpdateTexture");
            u.Version = t.Version;
            u.Revision = t.ShownRevision;
            u.Filled = true;
            // The renderer keeps the pixels now; a second copy of a large picture would only hold memory.
            t.ReleasePixels();
            if (!t.IsDecoded) released += (long)t.Width * t.Height * 4;
            CollectIfMuchReleased();
        }
        return u.Handle;
    }

    private void CollectIfMuchReleased()
    {
        if (released < CollectAfterReleasedBytes) return;
        released = 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void FreeDroppedTextures()
    {
        for (int i = uploads.Count - 1; i >= 0; i--)
        {
            var (weak, entry) = uploads[i];
            if (weak.TryGetTarget(out var t) && t.BackendHandle == entry) continue;
            SDL_DestroyTexture(entry.Handle);
            entry.Handle = null;
            uploads.RemoveAt(i);
        }
    }

    /// <summary>The whole render output as RGBA8 rows top-down, alpha forced opaque.</summary>
    public (byte[] pixels, int width, int height) ReadPixels()
    {
        var raw = Sdl.NotNull(SDL_RenderReadPixels(renderer, null), "SDL_RenderReadPixels");
        SDL_Surface* rgba = null;
        try
        {
            rgba = Sdl.NotNull(SDL_ConvertSurface(raw, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888), "SDL_ConvertSurface");
            int w = rgba->w, h = rgba->h, row = w * 4;
            var pixels = new byte[row * h];
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>((byte*)rgba->pixels + (long)y * rgba->pitch, row).CopyTo(pixels.AsSpan(y * row, row));
            // The window's alpha channel means nothing once on screen.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return (pixels, w, h);
        }
        finally
        {
            if (rgba != null) SDL_DestroySurface(rgba);
            SDL_DestroySurface(raw);
        }
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    public void WritePng(string path)
    {
        var (pixels, w, h) = ReadPixels();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written aside and moved into place so nobody reads half a picture.
        var partial = path + ".partial";
        using (var fs = File.Create(partial))
            new StbImageWriteSharp.ImageWriter().WritePng(pixels, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
        File.Move(partial, path, overwrite: true);
    }

    public void Dispose()
    {
        foreach (var (_, entry) in uploads)
            if (entry.Handle != null) { SDL_DestroyTexture(entry.Handle); entry.Handle = null; }
        uploads.Clear();
    }
}
