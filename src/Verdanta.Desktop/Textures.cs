using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Verdanta.Platform;

namespace Verdanta.Desktop;

/// <summary>A sprite's texture on the GPU, kept in <see cref="Sprite.BackendHandle"/>.</summary>
internal sealed class TextureHandle
{
    public Texture2D Texture;
    public bool Valid;
    public bool Repeats;

    /// <summary>The longer side of the uploaded picture, and of the picture in its file.</summary>
    public int Size, FullSize;
}

/// <summary>
/// Sprite textures, uploaded on first use: mipmapped and trilinear so 256-pixel art stays crisp at
/// tile size. The pictures are decoded ahead on worker threads while the window opens, so the first
/// frame only uploads them. A texture is uploaded from the mipmap level that fits the size it is
/// drawn at (with room to grow), not always from the full picture: 256-pixel tiles drawn 55 pixels
/// wide take a quarter of the memory. Drawn larger later (a bigger window), it is uploaded again.
/// </summary>
internal sealed class Textures : IDisposable
{
    private readonly List<(Sprite Sprite, TextureHandle Handle)> _loaded = new();
    // Pictures in a box: a dictionary of a reference type runs on the runtime's precompiled code.
    private readonly ConcurrentDictionary<string, Decoded> _decoded = new(StringComparer.Ordinal);

    private sealed class Decoded(Image image)
    {
        public readonly Image Image = image;
    }
    private readonly ConcurrentDictionary<string, bool> _taken = new(StringComparer.Ordinal);
    private volatile bool _decoding, _closed;

    public int Count => _loaded.Count;

    /// <summary>Starts decoding every PNG of the folder in the background; call before the window opens.</summary>
    public void DecodeAhead(string folder)
    {
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (files.Length == 0) return;
        _decoding = true;
        _ = Task.Run(() =>
        {
            try
            {
                var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };
                Parallel.ForEach(files, options, DecodeOne);
            }
            catch (Exception e)
            {
                Log.Error($"graphics: decoding sprites ahead failed: {e.Message}");
            }
            finally
            {
                _decoding = false;
            }
        });
    }

    private unsafe void DecodeOne(string file)
    {
        if (_closed || _taken.ContainsKey(file)) return;
        var image = Raylib.LoadImage(file);
        if (image.Data == null) return;
        Prepare(ref image);
        if (_closed || _taken.ContainsKey(file) || !_decoded.TryAdd(file, new Decoded(image))) Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Frees decoded pictures that no sprite asked for; true once nothing is left or still decoding.
    /// </summary>
    public bool ForgetUnused()
    {
        _closed = true;
        if (_decoding) return false;
        foreach (var file in _decoded.Keys)
            if (_decoded.TryRemove(file, out var decoded)) Raylib.UnloadImage(decoded.Image);
        return true;
    }

    // Drawn at most this much smaller than the uploaded level: a window made a little larger keeps its textures.
    private const float Headroom = 1.5f;

    /// <param name="drawnPixels">the longer side the sprite is drawn at, in window pixels</param>
    public TextureHandle Get(Sprite sprite, float drawnPixels)
    {
        if (sprite.BackendHandle is TextureHandle h)
        {
            if (!h.Valid || h.Size >= h.FullSize || h.Size >= drawnPixels) return h;
            // Text queued this frame may still draw with the old texture.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(h.Texture);
            _loaded.RemoveAll(l => ReferenceEquals(l.Handle, h));
        }
        h = Load(sprite, drawnPixels);
        sprite.BackendHandle = h;
        _loaded.Add((sprite, h));
        return h;
    }

    private unsafe TextureHandle Load(Sprite sprite, float drawnPixels)
    {
        var handle = new TextureHandle();
        if (sprite.File is not { } file) return handle;
        _taken[file] = true;
        Image image;
        if (_decoded.TryRemove(file, out var decoded)) image = decoded.Image;
        else
        {
            image = Raylib.LoadImage(file);
            if (image.Data == null)
            {
                Log.Error($"graphics: cannot read sprite \"{sprite.Name}\" from {file}");
                return handle;
            }
            Prepare(ref image);
        }
        var texture = Raylib.LoadTextureFromImage(FittingLevels(image, drawnPixels * Headroom));
        handle.FullSize = Math.Max(image.Width, image.Height);
        handle.Size = Math.Max(texture.Width, texture.Height);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            Log.Error($"graphics: cannot upload sprite \"{sprite.Name}\"");
            return handle;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        handle.Texture = texture;
        handle.Valid = true;
        return handle;
    }

    /// <summary>
    /// The part of a mipmap chain from the smallest level that is still at least the given size:
    /// an image over the same memory, not a copy.
    /// </summary>
    internal static unsafe Image FittingLevels(Image chain, float size)
    {
        int w = chain.Width, h = chain.Height, levels = chain.Mipmaps;
        byte* at = (byte*)chain.Data;
        while (levels > 1 && Math.Max(w, h) / 2 >= size)
        {
            at += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            levels--;
        }
        return new Image { Data = at, Width = w, Height = h, Mipmaps = levels, Format = chain.Format };
    }

    /// <summary>
    /// RGBA with the whole mipmap chain, made on the CPU: a software GL (a CI machine, a VM) takes
    /// milliseconds per texture to make the chain itself, and every tile on the first screen needs one.
    /// </summary>
    internal static unsafe void Prepare(ref Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height;
        int levels = 1;
        long total = (long)w * h;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh;
        }
        var chain = (uint*)Raylib.MemAlloc((uint)(total * 4));
        Buffer.MemoryCopy(image.Data, chain, total * 4, (long)w * h * 4);
        uint* level = chain;
        ColourTransparentEdges(level, w, h);
        for (int i = 1; i < levels; i++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            uint* next = level + (long)w * h;
            Halve(level, w, h, next, nw, nh);
            ColourTransparentEdges(next, nw, nh);
            level = next;
            w = nw;
            h = nh;
        }
        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
    }

    // Alpha-weighted: a transparent pixel's colour does not leak into the average.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Halve(uint* src, int w, int h, uint* dst, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            uint* r0 = src + (long)Math.Min(2 * y, h - 1) * w;
            uint* r1 = src + (long)Math.Min(2 * y + 1, h - 1) * w;
            uint* o = dst + (long)y * nw;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                uint p0 = r0[x0], p1 = r0[x1], p2 = r1[x0], p3 = r1[x1];
                uint a0 = p0 >> 24, a1 = p1 >> 24, a2 = p2 >> 24, a3 = p3 >> 24;
                uint a = a0 + a1 + a2 + a3;
                if (a == 0)
                {
                    o[x] = 0;
                    continue;
                }
                uint half = a / 2;
                uint r = ((p0 & 0xFF) * a0 + (p1 & 0xFF) * a1 + (p2 & 0xFF) * a2 + (p3 & 0xFF) * a3 + half) / a;
                uint g = ((p0 >> 8 & 0xFF) * a0 + (p1 >> 8 & 0xFF) * a1 + (p2 >> 8 & 0xFF) * a2 + (p3 >> 8 & 0xFF) * a3 + half) / a;
                uint b = ((p0 >> 16 & 0xFF) * a0 + (p1 >> 16 & 0xFF) * a1 + (p2 >> 16 & 0xFF) * a2 + (p3 >> 16 & 0xFF) * a3 + half) / a;
                o[x] = r | g << 8 | b << 16 | (a + 2) / 4 << 24;
            }
        }
    }

    /// <summary>
    /// Gives each fully transparent pixel beside a visible one the visible neighbours' colour.
    /// Bilinear filtering mixes a pixel with its neighbours; with the black that PNG encoders leave
    /// in transparent pixels, every leaf and tile would get a dark fringe when drawn small.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe void ColourTransparentEdges(uint* px, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            int yLo = y > 0 ? -1 : 0, yHi = y < h - 1 ? 1 : 0;
            uint* row = px + (long)y * w;
            for (int x = 0; x < w; x++)
            {
                if (row[x] >> 24 != 0) continue;
                int xLo = x > 0 ? -1 : 0, xHi = x < w - 1 ? 1 : 0;
                uint sr = 0, sg = 0, sb = 0, sa = 0;
                for (int dy = yLo; dy <= yHi; dy++)
                {
                    uint* nr = row + dy * w + x;
                    for (int dx = xLo; dx <= xHi; dx++)
                    {
                        uint q = nr[dx];
                        uint a = q >> 24;
                        if (a == 0) continue;
                        sr += (q & 0xFF) * a;
                        sg += (q >> 8 & 0xFF) * a;
                        sb += (q >> 16 & 0xFF) * a;
                        sa += a;
                    }
                }
                if (sa != 0) row[x] = sr / sa | sg / sa << 8 | sb / sa << 16;
            }
        }
    }

    public void Dispose()
    {
        ForgetUnused();
        foreach (var (sprite, h) in _loaded)
        {
            if (h.Valid) Raylib.UnloadTexture(h.Texture);
            if (ReferenceEquals(sprite.BackendHandle, h)) sprite.BackendHandle = null;
        }
        _loaded.Clear();
    }
}
