/*
 * Paints a set of bitmaps in code: a 256 px tile block and overlays of the same size, two 512 by
 * 32 bars and a 512 px background that repeats. The public methods of Tiles are independent and
 * share only constants; each creates a bitmap, paints it back to front and returns it, undisposed,
 * to the caller. Because later layers cover earlier ones, the order of the draw calls is part of
 * the result. Background gets its base shade from PeriodicNoise, then strokes fibres over it.
 */
using SkiaSharp;

namespace Verdanta.AssetGen;

static class Tiles
{
    // Tiles sit edge to edge; a 4 px margin of 256 leaves the ~3% gap between neighbours.
    static readonly SKRect TileRect = new(4, 4, 252, 252);
    /// <summary>
    /// Corner radius of the full TileRect. Shapes inset from it use a smaller radius so that their
    /// corners stay close to parallel with the outer one.
    /// </summary>
    const float TileRadius = 30;
    /// <summary>
    /// Height in pixels of the visible side. Block takes it off the bottom of TileRect, so the face
    /// ends at y = 245 while the side goes on to 252.
    /// </summary>
    const float Depth = 7;

    public static SKBitmap Block()
    {
        var bmp = Gfx.NewBitmap(256, 256);
        using var c = new SKCanvas(bmp);
        var face = new SKRect(TileRect.Left, TileRect.Top, TileRect.Right, TileRect.Bottom - Depth);
        Gfx.WithShadow(c, 0, 1.5f, 1.6f, new SKColor(0, 0, 0, 70), () =>
        {
            // The side of the tile, seen below its face.
            using (var side = Gfx.Fill(SKColors.White))
            {
                // The ramp starts at y = 212, well above the face's lower edge, because the side
                // also shows around the rounded bottom corners. Along the straight part only the
                // darkest end, from 245 down, stays uncovered.
                side.Shader = SKShader.CreateLinearGradient(new SKPoint(0, TileRect.Bottom - 40), new SKPoint(0, TileRect.Bottom),
                    [new SKColor(0xD2, 0xD2, 0xD2), new SKColor(0xA9, 0xA9, 0xA9)], SKShaderTileMode.Clamp);
                c.DrawRoundRect(TileRect, TileRadius, TileRadius, side);
            }
            using (var top = Gfx.Fill(SKColors.White))
            {
                top.Shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom),
                    [new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF7, 0xF7, 0xF7), new SKColor(0xEC, 0xEC, 0xEC)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
                c.DrawRoundRect(face, TileRadius - 2, TileRadius - 2, top);
            }
            // Bevel: a bright lip along the top-left, a soft shade along the bottom-right of the face.
            var inner = face;
            // With a 5 px stroke, an inset of 3.5 puts the bevel between 1 and 6 px inside the
            // face, so it never spills onto the side.
            inner.Inflate(-3.5f, -3.5f);
            using (var bevel = Gfx.Stroke(SKColors.White, 5))
            {
                // The gradient runs corner to corner and is fully transparent from 0.42 to 0.58.
                // The top-right and bottom-left corners fall near 0.5, so the light fades out
                // there before the shade begins.
                bevel.Shader = SKShader.CreateLinearGradient(new SKPoint(face.Left, face.Top), new SKPoint(face.Right, face.Bottom),
                    [new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 34)],
                    [0, 0.42f, 0.58f, 1], SKShaderTileMode.Clamp);
                c.DrawRoundRect(inner, TileRadius - 5, TileRadius - 5, bevel);
            }
            using (var glow = Gfx.Fill(SKColors.White))
            {
                glow.Shader = SKShader.CreateRadialGradient(new SKPoint(face.MidX - 30, face.MidY - 40), 170,
                    [new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
                c.DrawRoundRect(face, TileRadius - 2, TileRadius - 2, glow);
            }
            // Drawn after the glow so that the line between face and side is not washed out by it.
            using (var seam = Gfx.Stroke(new SKColor(0, 0, 0, 40), 1.5f))
                c.DrawRoundRect(face, TileRadius - 2, TileRadius - 2, seam);
            using (var edge = Gfx.Stroke(new SKColor(0x70, 0x70, 0x70, 150), 2f))
                c.DrawRoundRect(TileRect, TileRadius, TileRadius, edge);
        });
        return bmp;
    }

    public static SKBitmap HighLight()
    {
        var bmp = Gfx.NewBitmap(256, 256);
        using var c = new SKCanvas(bmp);
        // SKRect is a struct, so this is a copy and Inflate leaves the shared TileRect as it was.
        // The ring runs from 9 to 247.
        var ring = TileRect;
        ring.Inflate(-5, -5);
        using (var clip = Gfx.RoundRect(TileRect, TileRadius))
        {
            c.Save();
            // The 26 px halo reaches 13 px either side of the ring, but the tile's edge is only 5
            // px away. The clip keeps the halo and its blur inside the tile's outline.
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            using (var halo = Gfx.Stroke(new SKColor(255, 255, 255, 200), 26))
            {
                halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9);
                c.DrawRoundRect(ring, TileRadius - 5, TileRadius - 5, halo);
            }
            using (var wash = Gfx.Fill(new SKColor(255, 255, 255, 34)))
                c.DrawRoundRect(TileRect, TileRadius, TileRadius, wash);
            // The clip must end here: the lip below is centred on the tile's edge, and its outer
            // half would otherwise be cut off.
            c.Restore();
        }
        using (var line = Gfx.Stroke(SKColors.White, 8))
            c.DrawRoundRect(ring, TileRadius - 5, TileRadius - 5, line);
        using (var lip = Gfx.Stroke(new SKColor(255, 255, 255, 150), 2.5f))
            c.DrawRoundRect(TileRect, TileRadius, TileRadius, lip);
        return bmp;
    }

    // The keyboard cursor: a crisp frame just outside the tile, white on a dark edge, with a notch at the
    // middle of each side so that it reads as a frame and not as the green glow of a chosen tile.
    public static SKBitmap Cursor()
    {
        var bmp = Gfx.NewBitmap(256, 256);
        using var c = new SKCanvas(bmp);
        // The white band covers 3 to 13 px from the bitmap's edge. The 19 px shade under it
        // extends 4.5 px further on both sides, which gives the dark edge.
        var r = new SKRect(8, 8, 248, 248);
        using (var shade = Gfx.Stroke(new SKColor(0x12, 0x1A, 0x0C, 220), 19))
        {
            shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            c.DrawRoundRect(r, TileRadius + 2, TileRadius + 2, shade);
        }
        using (var band = Gfx.Stroke(SKColors.White, 10))
            c.DrawRoundRect(r, TileRadius + 2, TileRadius + 2, band);
        using var notch = Gfx.Fill(SKColors.White);
        using var edge = Gfx.Stroke(new SKColor(0x12, 0x1A, 0x0C, 220), 3);
        // Each entry is a centre and a size: (128, 8, 48, 16) becomes a box from x 104 to 152 and
        // y 0 to 16, centred on the top line of the frame.
        foreach (var (x, y, w, h) in new[] { (128f, 8f, 48f, 16f), (128f, 248f, 48f, 16f), (8f, 128f, 16f, 48f), (248f, 128f, 16f, 48f) })
        {
            var box = new SKRect(x - w / 2, y - h / 2, x + w / 2, y + h / 2);
            // Outline first, fill second: the fill hides the inner half of the 3 px stroke and
            // leaves a 1.5 px dark rim, which also marks the notch off from the white band it
            // crosses.
            c.DrawRoundRect(box, 5, 5, edge);
            c.DrawRoundRect(box, 5, 5, notch);
        }
        return bmp;
    }

    // Hint: a continuous gold ring with a sparkle; Wrong: four red corner brackets. Shape alone tells them apart.
    public static SKBitmap Hint()
    {
        var bmp = Gfx.NewBitmap(256, 256);
        using var c = new SKCanvas(bmp);
        // All strokes share this centre line, so their widths set the layers: glow 3 to 23 px from
        // the edge before blur, dark 5 to 21, gold 8 to 18. That leaves 3 px of dark on each side
        // of the gold.
        var r = new SKRect(13, 13, 243, 243);
        var gold = new SKColor(0xF6, 0xC3, 0x1C);
        using (var glow = Gfx.Stroke(Gfx.WithAlpha(new SKColor(0xFF, 0xD8, 0x4D), 0.75f), 20))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawRoundRect(r, 26, 26, glow);
        }
        using (var dark = Gfx.Stroke(new SKColor(0x7A, 0x4B, 0x00), 16))
            c.DrawRoundRect(r, 26, 26, dark);
        using (var band = Gfx.Stroke(gold, 10))
        {
            band.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom),
                [new SKColor(0xFF, 0xEB, 0x8A), gold, new SKColor(0xE0, 0x9A, 0x00)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 26, 26, band);
        }
        using (var shine = Gfx.Stroke(new SKColor(255, 255, 255, 150), 2.5f))
        {
            var s = r;
            // Moves the shine to the inner half of the gold band, about 14 to 17 px from the edge.
            s.Inflate(-2.5f, -2.5f);
            c.DrawRoundRect(s, 24, 24, shine);
        }
        Sparkle(c, new SKPoint(r.Right - 8, r.Top + 8), 22);
        Sparkle(c, new SKPoint(r.Left + 8, r.Bottom - 8), 15);
        return bmp;
    }

    /// <summary>
    /// Builds a four-pointed star from eight vertices, with even ones at the full size and odd ones
    /// at 0.28 of it. For size 22 the long points lie 22 px from the centre and the notches about 6
    /// px.
    /// </summary>
    static void Sparkle(SKCanvas c, SKPoint at, float size)
    {
        using var b = new SKPathBuilder();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            float rad = i % 2 == 0 ? size : size * 0.28f;
            // The angle runs clockwise from straight up; cosine is subtracted because y grows
            // downwards. So i = 0 is the top point and i = 2 the right one.
            var p = new SKPoint(at.X + rad * MathF.Sin(a), at.Y - rad * MathF.Cos(a));
            if (i == 0) b.MoveTo(p); else b.LineTo(p);
        }
        b.Close();
        using var star = b.Detach();
        // The fill covers the inner half of this 4 px outline, leaving 2 px of it visible.
        using (var o = Gfx.Stroke(new SKColor(0x7A, 0x4B, 0x00), 4)) c.DrawPath(star, o);
        using (var f = Gfx.Fill(new SKColor(0xFF, 0xF4, 0xC2))) c.DrawPath(star, f);
    }

    /// <summary>
    /// Collects four separate brackets in one path, so each layer is a single stroke call and the
    /// red gradient spans the whole tile instead of restarting at each corner.
    /// </summary>
    public static SKBitmap Wrong()
    {
        var bmp = Gfx.NewBitmap(256, 256);
        using var c = new SKCanvas(bmp);
        const float m = 14, arm = 70, rad = 24;
        using var b = new SKPathBuilder();
        foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            // The signs point from the corner towards the middle. For (-1, 1) the corner is (242,
            // 14): the path starts at (242, 84), rises to (242, 38), curves to (218, 14) and ends
            // at (172, 14).
            float cx = sx > 0 ? m : 256 - m, cy = sy > 0 ? m : 256 - m;
            b.MoveTo(cx, cy + sy * arm);
            b.LineTo(cx, cy + sy * rad);
            b.QuadTo(cx, cy, cx + sx * rad, cy);
            b.LineTo(cx + sx * arm, cy);
        }
        using var brackets = b.Detach();
        using (var glow = Gfx.Stroke(new SKColor(0xFF, 0x3B, 0x30, 170), 26))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawPath(brackets, glow);
        }
        using (var dark = Gfx.Stroke(new SKColor(0x5C, 0x08, 0x0C), 22)) c.DrawPath(brackets, dark);
        using (var red = Gfx.Stroke(new SKColor(0xE0, 0x2B, 0x2B), 14))
        {
            red.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(256, 256),
                [new SKColor(0xFF, 0x5A, 0x4A), new SKColor(0xD3, 0x1F, 0x26), new SKColor(0xB0, 0x12, 0x1B)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
            c.DrawPath(brackets, red);
        }
        using (var shine = Gfx.Stroke(new SKColor(255, 255, 255, 110), 3))
        {
            // Shifts the thin highlight up and left so that it sits off-centre on the 14 px red
            // stroke, as if lit from the top left.
            var m2 = SKMatrix.CreateTranslation(-2, -2);
            using var moved = Gfx.Transformed(brackets, m2);
            c.DrawPath(moved, shine);
        }
        return bmp;
    }

    public static SKBitmap TimeBar()
    {
        var bmp = Gfx.NewBitmap(512, 32);
        using var c = new SKCanvas(bmp);
        var r = new SKRect(2, 3, 510, 29);
        // Half the height, 13 px, makes both ends full semicircles.
        float rad = r.Height / 2;
        using (var body = Gfx.Fill(SKColors.White))
        {
            body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                [new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF4, 0xF4, 0xF4), new SKColor(0xD4, 0xD4, 0xD4)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, rad, rad, body);
        }
        using (var gloss = Gfx.Fill(new SKColor(255, 255, 255, 170)))
        {
            var g = new SKRect(r.Left + 8, r.Top + 3, r.Right - 8, r.Top + 11);
            c.DrawRoundRect(g, 4, 4, gloss);
        }
        using (var edge = Gfx.Stroke(new SKColor(0x80, 0x80, 0x80, 120), 1.5f))
            c.DrawRoundRect(r, rad, rad, edge);
        return bmp;
    }

    public static SKBitmap TimeBarBack()
    {
        var bmp = Gfx.NewBitmap(512, 32);
        using var c = new SKCanvas(bmp);
        // Reaches 1.5 px further than the TimeBar shape at the left and right and 2 px further
        // above and below, so a rim shows when the two images are laid over each other at the same
        // size.
        var r = new SKRect(0.5f, 1, 511.5f, 31);
        float rad = r.Height / 2;
        using var shape = Gfx.RoundRect(r, rad);
        using (var body = Gfx.Fill(new SKColor(0x26, 0x26, 0x22, 190)))
            c.DrawPath(shape, body);
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using (var inner = Gfx.Stroke(new SKColor(0, 0, 0, 150), 6))
        {
            inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            var s = r;
            // The downward shift makes the shade an inner shadow: before blur the stroke covers y
            // 0.5 to 6.5 at the top, but starts at 30.5 at the bottom, where the clip removes
            // nearly all of it.
            s.Offset(0, 2.5f);
            c.DrawRoundRect(s, rad, rad, inner);
        }
        c.Restore();
        using (var lip = Gfx.Stroke(new SKColor(255, 255, 255, 60), 1.5f))
        {
            var s = r;
            s.Inflate(-0.75f, -0.75f);
            c.Save();
            // Limits the lip to the lower half. Its 0.75 px inset is half the stroke width, so its
            // outer side meets the bar's outline.
            c.ClipRect(new SKRect(0, r.MidY, 512, 32), SKClipOperation.Intersect, true);
            c.DrawRoundRect(s, rad, rad, lip);
            c.Restore();
        }
        return bmp;
    }

    // A pale grass-and-paper weave that wraps at 512: periodic noise plus short fibres drawn at every wrap offset.
    public static SKBitmap Background()
    {
        const int S = 512;
        var noise = new PeriodicNoise(S, 0xB0A7D5EEDUL);
        var bmp = Gfx.NewBitmap(S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Coarse noise starts at 8 cells of 64 px, fine noise at 64 cells of 8 px. The
                // weights add up to 1, so n keeps the range of Fbm.
                double n = 0.55 * noise.Fbm(x, y, 8, 4) + 0.45 * noise.Fbm(x, y, 64, 3);
                // Keeps the shade pale: n = 0 gives grey 231, n = 1 gives 246 and n = -1 gives
                // 215.
                double v = 0.905 + 0.06 * n;
                byte b = (byte)Math.Clamp(Math.Round(v * 255), 0, 255);
                bmp.SetPixel(x, y, new SKColor(b, b, b));
            }
        using var c = new SKCanvas(bmp);
        // A generator of its own keeps the fibres independent of the noise. Values are drawn in a
        // fixed sequence per fibre, so adding, removing or reordering a draw changes the fibres
        // that follow.
        var rng = new Rng(0x6A55UL);
        using var light = Gfx.Stroke(new SKColor(255, 255, 255, 60), 1.6f);
        using var dark = Gfx.Stroke(new SKColor(0x60, 0x60, 0x60, 30), 1.4f);
        for (int i = 0; i < 2600; i++)
        {
            float x = rng.Range(0, S), y = rng.Range(0, S);
            // Two crossing families of blades read as a loose weave.
            float baseAngle = i % 2 == 0 ? -58 : 58;
            float a = (baseAngle + rng.Range(-14, 14)) * MathF.PI / 180;
            float len = rng.Range(9, 26), bend = rng.Range(-4, 4);
            var d = new SKPoint(MathF.Sin(a) * len, -MathF.Cos(a) * len);
            var paint = rng.NextDouble() < 0.58 ? light : dark;
            using var b = new SKPathBuilder();
            // Nine copies, one bitmap size apart, carry a blade over the edges: one starting at x
            // = 505 and leaning right also starts at x = -7 and enters from the left. Without them
            // the fibres would be cut at the seams.
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                {
                    var p0 = new SKPoint(x + ox * S, y + oy * S);
                    var p2 = p0 + d;
                    // The length of d is len, so (-d.Y, d.X) / len is a unit normal and bend is
                    // the control point's sideways offset in pixels.
                    var mid = Gfx.Lerp(p0, p2, 0.5f) + new SKPoint(-d.Y / len * bend, d.X / len * bend);
                    b.MoveTo(p0);
                    b.QuadTo(mid, p2);
                }
            using var path = b.Detach();
            c.DrawPath(path, paint);
        }
        return bmp;
    }
}

// Value noise on a lattice that wraps, so sums of its octaves tile seamlessly.
sealed class PeriodicNoise
{
    /// <summary>
    /// The period in pixels: Value repeats whenever x or y grows by this amount.
    /// </summary>
    readonly int _size;
    readonly float[] _grid;
    /// <summary>
    /// Side of the stored lattice, and so the largest cell count that can be looked up.
    /// </summary>
    const int G = 256;

    /// <summary>
    /// Fills the lattice once; every octave reads from this same grid, a smaller cell count using
    /// only its first rows and columns.
    /// </summary>
    public PeriodicNoise(int size, ulong seed)
    {
        _size = size;
        var rng = new Rng(seed);
        _grid = new float[G * G];
        for (int i = 0; i < _grid.Length; i++) _grid[i] = (float)rng.Bipolar();
    }

    /// <summary>
    /// Blends the four lattice values around the point. With size 512 and 8 cells, x = 100 gives fx
    /// = 1.5625, so columns 1 and 2 are mixed, at 0.5625 before smoothing.
    /// </summary>
    double Value(double x, double y, int cells)
    {
        double fx = x / _size * cells, fy = y / _size * cells;
        int x0 = (int)Math.Floor(fx), y0 = (int)Math.Floor(fy);
        double tx = fx - x0, ty = fy - y0;
        // Smoothstep flattens the blend at both ends, so that no creases show along the lattice
        // lines.
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        // Wraps the index into 0 to cells - 1. This makes the noise tile: with 8 cells, column 8
        // reads column 0. The added cells handle negative input, since % keeps the sign in C#: -1
        // becomes 7.
        float V(int i, int j) => _grid[(((j % cells) + cells) % cells) * G + (((i % cells) + cells) % cells)];
        double a = V(x0, y0) + (V(x0 + 1, y0) - V(x0, y0)) * tx;
        double b = V(x0, y0 + 1) + (V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    /// <summary>
    /// Sums octaves of doubling detail and halving strength, then divides by the total weight, so
    /// the result stays within the range of the grid values. At least one octave must run, so
    /// octaves must be 1 or more and cells at most G; otherwise the result is 0 / 0, NaN.
    /// </summary>
    public double Fbm(double x, double y, int cells, int octaves)
    {
        double sum = 0, amp = 1, norm = 0;
        // Doubling keeps the cell count whole, so each octave still wraps at _size. Octaves beyond
        // G are dropped: starting at 64, the counts 64, 128 and 256 run, and a fourth would not.
        for (int o = 0; o < octaves && cells <= G; o++, cells *= 2, amp *= 0.5)
        {
            sum += amp * Value(x, y, cells);
            norm += amp;
        }
        return sum / norm;
    }
}
