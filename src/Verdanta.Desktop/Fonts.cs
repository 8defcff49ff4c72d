using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Verdanta.Platform;

namespace Verdanta.Desktop;

/// <summary>A font rasterised at one pixel size, with the advances that layout needs.</summary>
internal sealed class FontFace
{
    public Font Font;
    public int PixelSize;
    public bool Bold;
    /// <summary>Draw size over the atlas's size: 1 except for the built-in fallback and huge sizes.</summary>
    public float Scale;
    public bool Owned;
    /// <summary>Whether the atlas holds every glyph the game offers; large faces start with fewer.</summary>
    public bool Complete;
    public readonly HashSet<int> Glyphs = new();
    public long LastUsed;
    public readonly float[] Latin = new float[256];
    public readonly Dictionary<int, float> Others = new();
    public float Fallback;

    public float Advance(int codepoint) =>
        (uint)codepoint < 256u ? Latin[codepoint] : Others.TryGetValue(codepoint, out var a) ? a : Fallback;
}

/// <summary>
/// Fonts by (weight, pixel size), loaded at the exact size they are drawn at so text is crisp, and
/// forgotten least recently used first: a window being resized asks for a new size every frame.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    public const int Capacity = 24;

    // Larger text is drawn from an atlas of this size, scaled: a 400-pixel atlas of every glyph would be huge.
    private const int MaxAtlasSize = 192;

    // Up to this size, rasterising every offered glyph takes a few milliseconds.
    private const int CompleteWhenGrownUpTo = 64;

    // Every face up to CompleteWhenGrownUpTo pixels starts with printable ASCII and the glyphs of the
    // text that asked for it: most faces never draw anything else, and the first frame rasterises
    // less than half the glyphs. When a later text needs more, such a face grows once to every glyph
    // the game offers. A larger face (titles, numbers) holds only the glyphs its texts use, and grows
    // to each new one: printable ASCII at 192 pixels is an atlas of 2048 x 2048 (8 MiB of the
    // driver's memory), the glyphs of a title or a count a few hundred KiB.
    private static readonly int[] AllCodepoints = BuildCodepoints();
    private static readonly HashSet<int> Offered = [.. AllCodepoints];
    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly bool[] _missingLogged = new bool[2];
    private readonly List<int> _wanted = new();
    private long _clock;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Typography and symbols the game's texts may use.
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x266A, 0x2713, 0x2717, 0x25B6,
        ]);
        return list.ToArray();
    }

    public int Count => _faces.Count;

    public static int PixelSizeFor(float size) => Math.Max(1, (int)MathF.Round(size));

    /// <summary>The face for a size, holding every glyph of the text that the game offers.</summary>
    public FontFace Get(bool bold, int pixelSize, string text)
    {
        int key = pixelSize * 2 + (bold ? 1 : 0);
        if (!_faces.TryGetValue(key, out var face))
        {
            if (_faces.Count >= Capacity) EvictOldest();
            face = Load(bold, pixelSize, null, text);
            _faces[key] = face;
        }
        else if (!face.Complete && !Covers(face, text))
        {
            var grown = Load(bold, pixelSize, face, text);
            Unload(face);
            face = grown;
            _faces[key] = face;
        }
        face.LastUsed = ++_clock;
        return face;
    }

    private static bool Sparse(int pixelSize) => pixelSize > CompleteWhenGrownUpTo;

    private static bool Covers(FontFace face, string text)
    {
        bool sparse = Sparse(face.PixelSize);
        foreach (char c in text)
            if ((sparse || c > 126) && Offered.Contains(c) && !face.Glyphs.Contains(c)) return false;
        return true;
    }

    private void EvictOldest()
    {
        int oldestKey = 0;
        long oldest = long.MaxValue;
        foreach (var (key, f) in _faces)
        {
            if (f.LastUsed < oldest)
            {
                oldest = f.LastUsed;
                oldestKey = key;
            }
        }
        Unload(_faces[oldestKey]);
        _faces.Remove(oldestKey);
    }

    private static void Unload(FontFace face)
    {
        if (!face.Owned) return;
        // Text already queued this frame may still use the atlas: draw it before the texture goes.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(face.Font);
    }

    private FontFace Load(bool bold, int pixelSize, FontFace? grow, string text)
    {
        var file = Resources.FontFile(bold);
        int atlasSize = Math.Min(pixelSize, MaxAtlasSize);
        bool complete = grow is not null && pixelSize <= CompleteWhenGrownUpTo;
        int[] codepoints = complete ? AllCodepoints : Partial(pixelSize, grow, text);
        Font font = default;
        bool owned = false;
        if (grow is null && TakeAhead(pixelSize * 2 + (bold ? 1 : 0), text) is { } ready)
        {
            font = Upload(ready);
            owned = font.Texture.Id != 0 && font.Glyphs != null;
            if (!owned) Log.Error($"graphics: cannot load the font {file}");
        }
        else if (File.Exists(file))
        {
            font = LoadFont(file, atlasSize, codepoints);
            owned = font.Texture.Id != 0 && font.Glyphs != null;
            if (!owned) Log.Error($"graphics: cannot load the font {file}");
        }
        else if (!_missingLogged[bold ? 1 : 0])
        {
            _missingLogged[bold ? 1 : 0] = true;
            Log.Error($"graphics: font {file} not found, text is left out");
        }
        if (owned) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        var face = new FontFace
        {
            Font = font,
            PixelSize = pixelSize,
            Bold = bold,
            Owned = owned,
            // The built-in font has what it has: asking it again for more would not help.
            Complete = complete || !owned,
            Scale = (float)pixelSize / font.BaseSize,
        };
        FillGlyphs(face);
        return face;
    }

    /// <summary>
    /// The glyphs rasterised at one size into one atlas texture. Only the atlas stays: the glyphs'
    /// own pictures are freed once they are packed, as nothing draws from them.
    /// </summary>
    private static Font LoadFont(string file, int size, int[] codepoints) =>
        Rasterise(file, size, codepoints) is { } r ? Upload(r) : default;

    /// <summary>Glyphs packed into an atlas picture, not yet a texture: the part that needs no GL, for any thread.</summary>
    private sealed class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count, Size;
    }

    private static Rasterised? Rasterise(string file, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (IOException)
        {
            return null;
        }
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Sparse(size) ? PackAtlas(glyphs, codepoints.Length, size, &recs)
                : Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length, Size = size };
        }
    }

    /// <summary>
    /// The atlas of a large face, packed here: raylib sizes its atlas from an estimate that comes out
    /// too small for a few large glyphs (the last ones are then left out). Rows of glyphs, as raylib
    /// lays them out, in a picture just tall enough; white with the glyphs' coverage as alpha.
    /// </summary>
    private static Image PackAtlas(GlyphInfo* glyphs, int count, int size, Rectangle** recs)
    {
        int rowHeight = size, widest = 1;
        long area = 0;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            rowHeight = Math.Max(rowHeight, image.Height);
            widest = Math.Max(widest, image.Width);
            area += (long)(image.Width + 2 * Padding) * (size + 2 * Padding);
        }
        rowHeight += 2 * Padding;
        int width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest + 2 * Padding, (int)Math.Ceiling(Math.Sqrt(area))));
        var placed = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(count, 1) * sizeof(Rectangle)));
        int x = Padding, y = Padding;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width;
            if (x + w + Padding > width)
            {
                x = Padding;
                y += rowHeight;
            }
            placed[i] = new Rectangle(x, y, w, glyphs[i].Image.Height);
            x += w + 2 * Padding;
        }
        int height = y + rowHeight;
        // White everywhere, clear around the glyphs (as raylib's own atlas is), each glyph's coverage as alpha.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int i = 0; i < width * height; i++) pixels[i * 2] = 255;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var from = (byte*)image.Data;
            if (from == null) continue;
            int left = (int)placed[i].X, top = (int)placed[i].Y;
            for (int row = 0; row < image.Height; row++)
            {
                byte* to = pixels + ((top + row) * width + left) * 2 + 1;
                for (int col = 0; col < image.Width; col++) to[col * 2] = from[row * image.Width + col];
            }
        }
        *recs = placed;
        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private static Font Upload(Rasterised r)
    {
        var font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        return font;
    }

    private static void Free(Rasterised r)
    {
        Raylib.UnloadImage(r.Atlas);
        Raylib.UnloadFontData(r.Glyphs, r.Count);
        Raylib.MemFree(r.Recs);
    }

    // Faces rasterised ahead on worker threads, with printable ASCII, by key: the first frame only uploads them.
    private readonly ConcurrentDictionary<int, Task<Rasterised?>> _ahead = new();
    private static readonly int[] Ascii = Enumerable.Range(32, 126 - 32 + 1).ToArray();

    /// <summary>
    /// Rasterises faces on worker threads before the window opens (those the last start of the same
    /// scene drew in its first frame), for the first frame to find them ready.
    /// </summary>
    public void RasteriseAhead(IEnumerable<(bool Bold, int PixelSize)> faces)
    {
        foreach (var (bold, pixelSize) in faces.Take(Capacity))
        {
            // A large face is made from its texts' few glyphs when the first frame draws them.
            if (Sparse(pixelSize)) continue;
            int key = pixelSize * 2 + (bold ? 1 : 0);
            var file = Resources.FontFile(bold);
            int atlasSize = Math.Min(pixelSize, MaxAtlasSize);
            _ahead.TryAdd(key, Task.Run(() => File.Exists(file) ? Rasterise(file, atlasSize, Ascii) : null));
        }
    }

    /// <summary>The faces loaded so far, as (bold, pixel size).</summary>
    public IEnumerable<(bool Bold, int PixelSize)> Faces => _faces.Values.Where(f => f.Owned).Select(f => (f.Bold, f.PixelSize));

    /// <summary>A face rasterised ahead for this key, when the text needs nothing beyond printable ASCII.</summary>
    private Rasterised? TakeAhead(int key, string text)
    {
        if (!_ahead.TryRemove(key, out var pending)) return null;
        var r = pending.GetAwaiter().GetResult();
        if (r is null) return null;
        foreach (char c in text)
        {
            if (c > 126 && Offered.Contains(c))
            {
                Free(r);
                return null;
            }
        }
        return r;
    }

    /// <summary>Frees faces rasterised ahead that no text asked for.</summary>
    public void ForgetAhead()
    {
        foreach (var key in _ahead.Keys)
        {
            if (!_ahead.TryRemove(key, out var pending)) continue;
            if (pending.IsCompleted)
            {
                if (pending.IsCompletedSuccessfully && pending.Result is { } done) Free(done);
                continue;
            }
            pending.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && t.Result is { } r) Free(r);
            }, TaskScheduler.Default);
        }
    }

    // raylib's own padding around each glyph in the atlas.
    private const int Padding = 4;

    /// <summary>
    /// The glyphs of a face that is not complete: printable ASCII (only '?', which stands in for a
    /// missing glyph, on a large face), those it had, and those of the text.
    /// </summary>
    private int[] Partial(int pixelSize, FontFace? grow, string text)
    {
        _wanted.Clear();
        if (Sparse(pixelSize)) _wanted.Add('?');
        else for (int c = 32; c <= 126; c++) _wanted.Add(c);
        if (grow is not null)
            foreach (int c in grow.Glyphs)
                if (!_wanted.Contains(c)) _wanted.Add(c);
        foreach (char c in text)
            if (Offered.Contains(c) && !_wanted.Contains(c)) _wanted.Add(c);
        return _wanted.ToArray();
    }

    // The same advance rule as raylib's text drawing, so measured and drawn widths agree; a glyph
    // the atlas lacks is drawn as its '?'.
    private static void FillGlyphs(FontFace face)
    {
        var font = face.Font;
        int fallbackIndex = 0;
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Value == '?') fallbackIndex = i;
        face.Fallback = AdvanceOf(font, fallbackIndex) * face.Scale;
        Array.Fill(face.Latin, face.Fallback);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            float advance = AdvanceOf(font, i) * face.Scale;
            face.Glyphs.Add(cp);
            if ((uint)cp < 256u) face.Latin[cp] = advance;
            else face.Others[cp] = advance;
        }
    }

    private static float AdvanceOf(Font font, int index) =>
        font.Glyphs[index].AdvanceX == 0 ? font.Recs[index].Width : font.Glyphs[index].AdvanceX;

    public void Dispose()
    {
        ForgetAhead();
        foreach (var face in _faces.Values) Unload(face);
        _faces.Clear();
    }
}
