using SkiaSharp;

namespace Verdanta.AssetGen;

// White glyphs on transparency with a soft shadow; the game tints them.
static class Icons
{
    const int S = 128;
    static readonly SKColor Ink = SKColors.White;

    public static IEnumerable<(string Name, Func<SKBitmap> Make)> All() =>
    [
        ("IconHint", () => Glyph(Bulb)),
        ("IconPause", () => Glyph(Pause)),
        ("IconMusic", () => Glyph(Music)),
        ("IconSound", () => Glyph(Speaker)),
        ("IconPlay", () => Glyph(Play)),
        ("IconBack", () => Glyph(Back)),
        ("IconClose", () => Glyph(Close)),
        ("IconShare", () => Glyph(Share)),
        ("IconHelp", () => Glyph(Help)),
        ("IconPerson", () => Glyph(Person)),
        ("IconSearch", () => Glyph(Search)),
        ("Swatch", () => Glyph(Swatch)),
        ("Spinner", () => Glyph(Spinner, shadow: false)),
        ("Button", Button),
        ("Panel", Panel),
    ];

    static SKBitmap Glyph(Action<SKCanvas> draw, bool shadow = true)
    {
        var bmp = Gfx.NewBitmap(S, S);
        using var c = new SKCanvas(bmp);
        if (shadow) Gfx.WithShadow(c, 0, 3, 3, new SKColor(0, 0, 0, 110), () => draw(c));
        else draw(c);
        return bmp;
    }

    static SKPaint Line(float w) => Gfx.Stroke(Ink, w);
    static SKPaint Solid() => Gfx.Fill(Ink);

    static void Bulb(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        // Glass: a circle narrowing into the neck.
        b.MoveTo(52, 84);
        b.CubicTo(52, 74, 34, 66, 34, 48);
        b.CubicTo(34, 31, 48, 18, 64, 18);
        b.CubicTo(80, 18, 94, 31, 94, 48);
        b.CubicTo(94, 66, 76, 74, 76, 84);
        b.Close();
        using var glass = b.Detach();
        using (var f = Solid()) c.DrawPath(glass, f);
        using (var f = Solid())
        {
            c.DrawRoundRect(new SKRect(50, 89, 78, 97), 4, 4, f);
            c.DrawRoundRect(new SKRect(52, 100, 76, 108), 4, 4, f);
            c.DrawRoundRect(new SKRect(58, 108, 70, 113), 3, 3, f);
        }
        // A filament cut out of the glass keeps it from reading as a plain blob.
        using (var cut = Gfx.Stroke(SKColors.Transparent, 5))
        {
            cut.BlendMode = SKBlendMode.Clear;
            using var fb = new SKPathBuilder();
            fb.MoveTo(56, 80);
            fb.LineTo(56, 58);
            fb.LineTo(64, 50);
            fb.LineTo(72, 58);
            fb.LineTo(72, 80);
            using var fil = fb.Detach();
            c.DrawPath(fil, cut);
        }
        using (var rays = Line(7))
        {
            c.DrawLine(64, 4, 64, 9, rays);
            c.DrawLine(19, 22, 23, 26, rays);
            c.DrawLine(109, 22, 105, 26, rays);
            c.DrawLine(10, 50, 16, 50, rays);
            c.DrawLine(118, 50, 112, 50, rays);
        }
    }

    static void Pause(SKCanvas c)
    {
        using var f = Solid();
        c.DrawRoundRect(new SKRect(36, 26, 56, 102), 7, 7, f);
        c.DrawRoundRect(new SKRect(72, 26, 92, 102), 7, 7, f);
    }

    static void Music(SKCanvas c)
    {
        using var f = Solid();
        foreach (var (x, y) in new[] { (40f, 94f), (86f, 86f) })
        {
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(-22);
            c.DrawOval(new SKRect(-15, -11, 15, 11), f);
            c.Restore();
        }
        using var stems = Line(8);
        stems.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(51, 92, 51, 30, stems);
        c.DrawLine(97, 84, 97, 22, stems);
        using var b = new SKPathBuilder();
        b.MoveTo(47, 22); b.LineTo(101, 12); b.LineTo(101, 30); b.LineTo(47, 40); b.Close();
        using var beam = b.Detach();
        c.DrawPath(beam, f);
    }

    static void Speaker(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(18, 50); b.LineTo(38, 50); b.LineTo(62, 28); b.LineTo(62, 100); b.LineTo(38, 78); b.LineTo(18, 78); b.Close();
        using var body = b.Detach();
        using (var f = Solid()) c.DrawPath(body, f);
        using (var o = Line(6)) c.DrawPath(body, o);
        using var w = Line(8);
        c.DrawArc(new SKRect(52, 40, 88, 88), -48, 96, false, w);
        c.DrawArc(new SKRect(46, 22, 110, 106), -50, 100, false, w);
    }

    static void Play(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(42, 24); b.LineTo(104, 64); b.LineTo(42, 104); b.Close();
        using var tri = b.Detach();
        using var f = Solid();
        using var o = Line(12);
        c.DrawPath(tri, f);
        c.DrawPath(tri, o);
    }

    static void Back(SKCanvas c)
    {
        using var p = Line(14);
        c.DrawLine(28, 64, 102, 64, p);
        using var b = new SKPathBuilder();
        b.MoveTo(60, 30); b.LineTo(26, 64); b.LineTo(60, 98);
        using var head = b.Detach();
        c.DrawPath(head, p);
    }

    static void Close(SKCanvas c)
    {
        using var p = Line(16);
        c.DrawLine(34, 34, 94, 94, p);
        c.DrawLine(94, 34, 34, 94, p);
    }

    static void Share(SKCanvas c)
    {
        using var l = Line(8);
        c.DrawLine(88, 32, 38, 64, l);
        c.DrawLine(38, 64, 88, 96, l);
        using var f = Solid();
        c.DrawCircle(90, 30, 15, f);
        c.DrawCircle(36, 64, 15, f);
        c.DrawCircle(90, 98, 15, f);
    }

    static void Help(SKCanvas c)
    {
        using var p = Line(15);
        using var b = new SKPathBuilder();
        b.MoveTo(40, 44);
        b.CubicTo(40, 26, 52, 17, 65, 17);
        b.CubicTo(80, 17, 90, 28, 90, 41);
        b.CubicTo(90, 56, 76, 60, 69, 66);
        b.CubicTo(65, 70, 64, 74, 64, 80);
        using var hook = b.Detach();
        c.DrawPath(hook, p);
        using var f = Solid();
        c.DrawCircle(64, 104, 10, f);
    }

    static void Person(SKCanvas c)
    {
        using var f = Solid();
        c.DrawCircle(64, 42, 22, f);
        using var b = new SKPathBuilder();
        b.MoveTo(22, 110);
        b.CubicTo(22, 84, 40, 72, 64, 72);
        b.CubicTo(88, 72, 106, 84, 106, 110);
        b.Close();
        using var body = b.Detach();
        c.DrawPath(body, f);
        using var o = Line(6);
        c.DrawPath(body, o);
    }

    static void Search(SKCanvas c)
    {
        using var ring = Line(12);
        c.DrawCircle(54, 54, 28, ring);
        using var h = Line(17);
        c.DrawLine(78, 78, 104, 104, h);
    }

    static void Swatch(SKCanvas c)
    {
        using var f = Solid();
        f.Shader = SKShader.CreateRadialGradient(new SKPoint(52, 50), 64,
            [new SKColor(255, 255, 255), new SKColor(0xF2, 0xF2, 0xF2), new SKColor(0xDA, 0xDA, 0xDA)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        c.DrawCircle(64, 62, 48, f);
        using var rim = Gfx.Stroke(new SKColor(0xB8, 0xB8, 0xB8), 2.5f);
        c.DrawCircle(64, 62, 48, rim);
        using var hl = Gfx.Stroke(new SKColor(255, 255, 255, 200), 5);
        c.DrawArc(new SKRect(26, 24, 102, 100), 200, 70, false, hl);
    }

    // Bright at the head, fading towards the tail; the gap shows which way it turns.
    static void Spinner(SKCanvas c)
    {
        var rect = new SKRect(20, 20, 108, 108);
        using var p = Gfx.Stroke(Ink, 13, SKStrokeCap.Butt);
        var m = SKMatrix.CreateRotationDegrees(-90, 64, 64);
        p.Shader = SKShader.CreateSweepGradient(new SKPoint(64, 64),
            [new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 255)], [0.02f, 0.8f], m);
        c.DrawArc(rect, -90 + 8, 280, false, p);
        using var head = Gfx.Fill(Ink);
        float a = (-90 + 8 + 280) * MathF.PI / 180;
        c.DrawCircle(64 + 44 * MathF.Cos(a), 64 + 44 * MathF.Sin(a), 6.5f, head);
    }

    // 9-slice borders: left/right 32, top 30, bottom 36. The corners (radius 26) and the bevel strokes stay
    // inside them, so stretching the middle band repeats nothing but flat face and straight edge.
    static SKBitmap Button()
    {
        var bmp = Gfx.NewBitmap(256, 96);
        using var c = new SKCanvas(bmp);
        var r = new SKRect(5, 4, 251, 86);
        Gfx.WithShadow(c, 0, 3.5f, 3, new SKColor(0, 0, 0, 90), () =>
        {
            using var f = Gfx.Fill(SKColors.White);
            f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                [new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF6, 0xF6, 0xF6), new SKColor(0xE2, 0xE2, 0xE2)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 26, 26, f);
        });
        using (var lip = Gfx.Stroke(new SKColor(255, 255, 255, 255), 3))
        {
            var s = r;
            s.Inflate(-2.5f, -2.5f);
            c.Save();
            c.ClipRect(new SKRect(0, 0, 256, 30), SKClipOperation.Intersect, true);
            c.DrawRoundRect(s, 24, 24, lip);
            c.Restore();
        }
        using (var shade = Gfx.Stroke(new SKColor(0, 0, 0, 40), 3))
        {
            var s = r;
            s.Inflate(-2.5f, -2.5f);
            c.Save();
            c.ClipRect(new SKRect(0, 60, 256, 96), SKClipOperation.Intersect, true);
            c.DrawRoundRect(s, 24, 24, shade);
            c.Restore();
        }
        using (var edge = Gfx.Stroke(new SKColor(0x90, 0x90, 0x90, 110), 1.5f))
            c.DrawRoundRect(r, 26, 26, edge);
        return bmp;
    }

    static SKBitmap Panel()
    {
        var bmp = Gfx.NewBitmap(256, 256);
        using var c = new SKCanvas(bmp);
        var r = new SKRect(14, 10, 242, 238);
        Gfx.WithShadow(c, 0, 5, 6, new SKColor(0, 0, 0, 100), () =>
        {
            using var f = Gfx.Fill(SKColors.White);
            f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                [new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF4, 0xF4, 0xF4)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 30, 30, f);
        });
        using (var edge = Gfx.Stroke(new SKColor(0xA0, 0xA0, 0xA0, 90), 1.5f))
            c.DrawRoundRect(r, 30, 30, edge);
        return bmp;
    }
}
