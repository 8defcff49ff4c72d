using System.Numerics;
using Raylib_cs;
using Verdanta.Platform;
using Color = Verdanta.Platform.Color;

namespace Verdanta.Desktop;

/// <summary>
/// Draws in window pixels with raylib's drawing layer into the window's OpenGL context; textures
/// and fonts load on first use.
/// </summary>
internal sealed unsafe class RaylibGraphics : IGraphicsBackend, IDisposable
{
    private SdlWindow _window = null!;
    private readonly Textures _textures = new();
    private readonly Fonts _fonts = new();
    private readonly Strokes _strokes = new();
    private int[] _codepoints = new int[128];
    private bool _clipped;
    private RenderTexture2D _kept;
    private (int, int) _refusedSize;
    private bool _intoKept;
    // This frame repaints a rectangle straight into the window's back buffer; the kept picture lacks
    // what was painted that way since the last whole frame.
    private bool _intoBack, _keptBehind;
    private RectF? _dirty;
    // Whether the window's back buffer still holds the last picture shown (no swap since).
    private bool _backHoldsPicture;
    // This whole frame is drawn into the back buffer and shown without a swap.
    private bool _wholeIntoBack;
    private string? _capturePath;

    /// <summary>Draws into this window's context from now on (the pictures may be decoded before it opens).</summary>
    public void Attach(SdlWindow window) => _window = window;

    public int Width => _window.Width;
    public int Height => _window.Height;

    /// <summary>Frames shown on screen since the start.</summary>
    public int SwappedFrames { get; private set; }

    /// <summary>Of those, frames shown as one rectangle without a swap.</summary>
    public int PartialPresents { get; private set; }

    public int TextureCount => _textures.Count;
    public int FontCount => _fonts.Count;

    /// <summary>Decodes the sprite pictures on worker threads; call it before the window opens.</summary>
    public void DecodeSpritesAhead(string folder) => _textures.DecodeAhead(folder);

    /// <summary>Rasterises font faces on worker threads; call it before the window opens.</summary>
    public void RasteriseFontsAhead(IEnumerable<(bool Bold, int PixelSize)> faces) => _fonts.RasteriseAhead(faces);

    /// <summary>The font faces loaded so far.</summary>
    public List<(bool Bold, int PixelSize)> FontFaces => _fonts.Faces.ToList();

    /// <summary>Frees font faces rasterised ahead that no text asked for.</summary>
    public void ForgetFontsAhead() => _fonts.ForgetAhead();

    /// <summary>Frees decoded pictures no sprite asked for; true once done.</summary>
    public bool ForgetUnusedSprites() => _textures.ForgetUnused();

    /// <summary>Set after a capture: whether the PNG was written.</summary>
    public bool? CaptureWritten { get; private set; }

    /// <summary>Saves the next presented frame as a PNG, read back before it is shown.</summary>
    public void CaptureNextFrame(string path)
    {
        _capturePath = path;
        CaptureWritten = null;
    }

    public void BeginFrame(Color clear)
    {
        _dirty = null;
        // On a software renderer a whole frame goes straight into the back buffer, which keeps it
        // (no swap): the kept picture is then behind until a capture draws into it again.
        _wholeIntoBack = _window.PresentsWholeAsPart && _capturePath is null;
        if (_wholeIntoBack)
        {
            _keptBehind = true;
            _intoKept = false;
        }
        else
        {
            _keptBehind = false;
            _intoKept = EnsureKept();
        }
        Target(_intoKept);
        var c = clear.ToRaylib();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    // Draws into the kept picture or straight into the window, in window pixels with y downwards.
    private void Target(bool kept)
    {
        Rlgl.DrawRenderBatchActive();
        if (kept) Rlgl.EnableFramebuffer(_kept.Id);
        else Rlgl.DisableFramebuffer();
        int w = Width, h = Height;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Repaints a rectangle of the picture. While the window's back buffer still holds the picture on
    /// screen (the last frame was shown as a rectangle, not swapped in), the rectangle is painted
    /// there and sent: one pass. Otherwise it is painted into the kept picture, which is then copied
    /// to the back buffer. A repaint in the back buffer leaves the kept picture behind, so it is not
    /// used again until a whole frame has been drawn into it.
    /// </summary>
    public bool BeginPartialFrame(RectF dirty)
    {
        bool intoBack = _backHoldsPicture && _window.CanPresentPart && _capturePath is null;
        bool keptReady = _kept.Id != 0 && _kept.Texture.Width == Width && _kept.Texture.Height == Height && !_keptBehind;
        if (!intoBack && !keptReady) return false;
        Target(kept: !intoBack);
        _intoKept = !intoBack;
        _intoBack = intoBack;
        _keptBehind |= intoBack;
        _dirty = dirty;
        SetClip(null);
        return true;
    }

    /// <summary>Rectangles are shown one by one where the window shows a rectangle without a swap.</summary>
    public bool PresentsRectangles => _window.CanPresentPart && _capturePath is null;

    /// <summary>
    /// The picture is drawn into a target of the window's size that outlives the frame, then copied
    /// to the window: a later frame can repaint just the part that changed.
    /// </summary>
    private bool EnsureKept()
    {
        int w = Width, h = Height;
        if (_kept.Id != 0 && _kept.Texture.Width == w && _kept.Texture.Height == h) return true;
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _kept = default;
        // A size the driver refused is not asked for again every frame.
        if (w <= 0 || h <= 0 || _refusedSize == (w, h)) return false;
        _kept = LoadColourTarget(w, h);
        if (_kept.Id == 0) _refusedSize = (w, h);
        return _kept.Id != 0;
    }

    /// <summary>
    /// A target of colour alone: the picture is drawn in order with no depth test, so it needs none of
    /// the depth buffer that raylib's render texture adds (as large as the picture itself).
    /// </summary>
    private static RenderTexture2D LoadColourTarget(int w, int h)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return default;
        uint colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (colour != 0) Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (colour == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Log.Error($"graphics: no {w}x{h} picture target; frames are drawn whole");
            if (colour != 0) Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(framebuffer);
            return default;
        }
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    public void FillRect(RectF rect, Color color, float cornerRadius)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.a <= 0) return;
        var rec = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (cornerRadius < 0.5f || shorter < 1f)
        {
            Raylib.DrawRectangleRec(rec, color.ToRaylib());
            return;
        }
        float radius = MathF.Min(cornerRadius, shorter / 2);
        // raylib's own segment count is coarse for mid-sized radii; about one segment per 2 pixels of radius.
        int segments = Math.Clamp((int)MathF.Ceiling(radius / 2), 4, 24);
        Raylib.DrawRectangleRounded(rec, 2 * radius / shorter, segments, color.ToRaylib());
    }

    public void DrawSprite(in SpriteDraw s)
    {
        if (s.Size.X <= 0 || s.Size.Y <= 0 || s.Tint.a <= 0) return;
        var tiles = s.Tiles;
        if (tiles.X <= 0 || tiles.Y <= 0) tiles = Vector2.One;
        var handle = _textures.Get(s.Sprite, MathF.Max(s.Size.X / tiles.X, s.Size.Y / tiles.Y));
        if (!handle.Valid)
        {
            var box = new RectF(s.Center.X - s.Size.X / 2, s.Center.Y - s.Size.Y / 2, s.Size.X, s.Size.Y);
            FillRect(box, s.Tint, MathF.Min(s.Size.X, s.Size.Y) * 0.12f);
            return;
        }
        var texture = handle.Texture;
        var from = s.Offset;
        // A part of the picture needs no wrap; a span past its edges repeats it.
        bool beyond = from.X < 0 || from.Y < 0 || from.X + tiles.X > 1.0001f || from.Y + tiles.Y > 1.0001f;
        if (beyond && !handle.Repeats)
        {
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            handle.Repeats = true;
        }
        var source = new Rectangle(from.X * texture.Width, from.Y * texture.Height, tiles.X * texture.Width, tiles.Y * texture.Height);
        var dest = new Rectangle(s.Center.X, s.Center.Y, s.Size.X, s.Size.Y);
        // The engine's angle is counter-clockwise with y up; raylib turns clockwise on a y-down screen.
        Raylib.DrawTexturePro(texture, source, dest, s.Size / 2, -s.RotationCcw, s.Tint.ToRaylib());
    }

    public void DrawLine(ReadOnlySpan<Vector2> points, float width, LineMaterial material, bool round)
    {
        if (points.Length == 0 || width <= 0) return;
        if (material.Glow.a > 0)
            _strokes.Draw(points, width * 2.2f, material.Glow.ToRaylib(), round, material.Dashed, width);
        if (material.Core.a > 0)
            _strokes.Draw(points, width, material.Core.ToRaylib(), round, material.Dashed, width);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold)
    {
        if (text.Length == 0 || color.a <= 0 || size < 1) return;
        var face = _fonts.Get(bold, Fonts.PixelSizeFor(size), text);
        if (face.Font.Glyphs == null) return;
        int count = ToCodepoints(text);
        // Whole pixels: glyphs rasterised at the drawn size stay sharp only on the pixel grid.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        fixed (int* cps = _codepoints)
            Raylib.DrawTextCodepoints(face.Font, cps, count, at, face.PixelSize, 0, color.ToRaylib());
    }

    public float MeasureText(string text, float size, bool bold)
    {
        if (text.Length == 0) return 0;
        var face = _fonts.Get(bold, Fonts.PixelSizeFor(size), text);
        float widest = 0, line = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                continue;
            }
            line += face.Advance(cp);
        }
        return MathF.Max(widest, line);
    }

    private int ToCodepoints(string text)
    {
        if (_codepoints.Length < text.Length) _codepoints = new int[text.Length * 2];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            _codepoints[n++] = cp;
        }
        return n;
    }

    public void SetClip(RectF? clip)
    {
        if (_clipped)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            _clipped = false;
        }
        // While repainting a rectangle, every clip is cut down to it.
        RectF? area = clip;
        if (_dirty is RectF d) area = clip is RectF c ? Intersect(c, d) : d;
        if (area is not RectF r) return;
        Scissor(r);
        _clipped = true;
    }

    private static (int x, int y, int w, int h) PixelBox(RectF r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        return (x, y, Math.Max(0, (int)MathF.Ceiling(r.Right) - x), Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y));
    }

    // The scissor box counts from the bottom of the target.
    private void Scissor(RectF r)
    {
        var (x, y, w, h) = PixelBox(r);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, Height - (y + h), w, h);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    public void EndFrame()
    {
        if (_clipped)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            _clipped = false;
        }
        var part = _dirty;
        _dirty = null;
        bool wholeIntoBack = _wholeIntoBack && part is null;
        _wholeIntoBack = false;
        // A repainted rectangle is shown alone where the window can; otherwise the whole picture is swapped in.
        bool partial = part is not null && (_intoKept || _intoBack) && _capturePath is null && _window.CanPresentPart;
        _intoBack = false;
        if (_intoKept)
        {
            _intoKept = false;
            Target(kept: false);
            if (partial && _backHoldsPicture) Scissor(part!.Value);
            // A plain copy: the kept picture's alpha is not meant for blending.
            Rlgl.DisableColorBlend();
            var t = _kept.Texture;
            Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Rlgl.DisableScissorTest();
        }
        Rlgl.DrawRenderBatchActive();
        if (_capturePath is { } path)
        {
            _capturePath = null;
            CaptureWritten = WritePng(path);
        }
        if (partial)
        {
            var (x, y, w, h) = PixelBox(part!.Value);
            _window.PresentPart(x, y, w, h);
            _backHoldsPicture = true;
            PartialPresents++;
        }
        else if (wholeIntoBack)
        {
            _window.PresentPart(0, 0, Width, Height);
            _backHoldsPicture = true;
        }
        else
        {
            _window.Swap();
            _backHoldsPicture = false;
        }
        SwappedFrames++;
    }

    /// <summary>The picture on screen stays as it is: nothing to draw, nothing to show.</summary>
    public void SkipFrame() { }

    /// <summary>
    /// Writes the frame as shown, before the swap (after it the window's back buffer is undefined):
    /// the kept picture when there is one, else the window's pixels.
    /// </summary>
    private bool WritePng(string path)
    {
        Image image;
        if (_kept.Id != 0)
        {
            image = Raylib.LoadImageFromTexture(_kept.Texture);
            if (image.Data != null) Raylib.ImageFlipVertical(ref image);
        }
        else
        {
            image = new Image { Data = Rlgl.ReadScreenPixels(Width, Height), Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        try
        {
            if (image.Data == null) return false;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _fonts.Dispose();
        _textures.Dispose();
    }
}
