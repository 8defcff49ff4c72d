using SkiaSharp;

namespace Verdanta.AssetGen;

static class Gfx
{
    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    public static void SavePng(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Stroke(SKColor c, float w, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = w,
        StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);
    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255), 0, 255));

    public static float Luma(SKColor c) => (0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue) / 255f;

    public static SKColorFilter Tint(float r, float g, float b, float a = 1f) => SKColorFilter.CreateColorMatrix(
    [
        r, 0, 0, 0, 0,
        0, g, 0, 0, 0,
        0, 0, b, 0, 0,
        0, 0, 0, a, 0,
    ]);

    public static SKPath Transformed(SKPath p, SKMatrix m)
    {
        var q = new SKPath(p);
        q.Transform(in m);
        return q;
    }

    public static SKPoint[] Map(SKMatrix m, IEnumerable<SKPoint> pts) => pts.Select(m.MapPoint).ToArray();

    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static float Len(SKPoint v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    public static SKPoint Norm(SKPoint v)
    {
        float l = Len(v);
        return l < 1e-6f ? new SKPoint(0, 0) : new SKPoint(v.X / l, v.Y / l);
    }

    public static SKPoint[] Cubic(SKPoint p0, SKPoint p1, SKPoint p2, SKPoint p3, int n = 24)
    {
        var r = new SKPoint[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            r[i] = new SKPoint(a * p0.X + b * p1.X + c * p2.X + d * p3.X, a * p0.Y + b * p1.Y + c * p2.Y + d * p3.Y);
        }
        return r;
    }

    public static SKPoint[] Quad(SKPoint p0, SKPoint p1, SKPoint p2, int n = 20)
    {
        var r = new SKPoint[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            r[i] = new SKPoint(u * u * p0.X + 2 * u * t * p1.X + t * t * p2.X, u * u * p0.Y + 2 * u * t * p1.Y + t * t * p2.Y);
        }
        return r;
    }

    // A filled ribbon along a polyline whose width goes linearly from w0 to w1; round ends when wide enough.
    public static SKPath Tapered(IReadOnlyList<SKPoint> pts, float w0, float w1, bool roundStart = true, bool roundEnd = true)
    {
        int n = pts.Count;
        var cum = new float[n];
        for (int i = 1; i < n; i++) cum[i] = cum[i - 1] + Len(pts[i] - pts[i - 1]);
        float total = Math.Max(cum[n - 1], 1e-3f);
        var left = new SKPoint[n];
        var right = new SKPoint[n];
        for (int i = 0; i < n; i++)
        {
            var d = Norm(pts[Math.Min(i + 1, n - 1)] - pts[Math.Max(i - 1, 0)]);
            var nrm = new SKPoint(-d.Y, d.X);
            float w = (w0 + (w1 - w0) * cum[i] / total) / 2;
            left[i] = pts[i] + new SKPoint(nrm.X * w, nrm.Y * w);
            right[i] = pts[i] - new SKPoint(nrm.X * w, nrm.Y * w);
        }
        using var b = new SKPathBuilder();
        b.MoveTo(left[0]);
        for (int i = 1; i < n; i++) b.LineTo(left[i]);
        for (int i = n - 1; i >= 0; i--) b.LineTo(right[i]);
        b.Close();
        if (roundStart && w0 > 0.8f) b.AddCircle(pts[0].X, pts[0].Y, w0 / 2, SKPathDirection.Clockwise);
        if (roundEnd && w1 > 0.8f) b.AddCircle(pts[n - 1].X, pts[n - 1].Y, w1 / 2, SKPathDirection.Clockwise);
        b.FillType = SKPathFillType.Winding;
        var raw = b.Detach();
        var simple = raw.Simplify();
        if (simple == null) return raw;
        raw.Dispose();
        return simple;
    }

    // Closed Catmull-Rom spline through pts; a sharp point gets zero tangents and so becomes a corner.
    public static SKPath SmoothClosed(IReadOnlyList<(SKPoint P, bool Sharp)> pts, float tension = 1f)
    {
        int n = pts.Count;
        using var b = new SKPathBuilder();
        b.MoveTo(pts[0].P);
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[(i - 1 + n) % n].P;
            var (p1, s1) = pts[i];
            var (p2, s2) = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n].P;
            float k1 = s1 ? 0 : tension / 6f, k2 = s2 ? 0 : tension / 6f;
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) * k1, p1.Y + (p2.Y - p0.Y) * k1);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) * k2, p2.Y - (p3.Y - p1.Y) * k2);
            b.CubicTo(c1, c2, p2);
        }
        b.Close();
        return b.Detach();
    }

    public static SKPath Polygon(IReadOnlyList<SKPoint> pts)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(pts[0]);
        for (int i = 1; i < pts.Count; i++) b.LineTo(pts[i]);
        b.Close();
        return b.Detach();
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(r, radius, radius, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Union(IEnumerable<SKPath> paths)
    {
        SKPath? acc = null;
        foreach (var p in paths)
        {
            if (acc == null) { acc = new SKPath(p); continue; }
            var u = acc.Op(p, SKPathOp.Union) ?? acc;
            if (!ReferenceEquals(u, acc)) acc.Dispose();
            acc = u;
        }
        return acc ?? new SKPath();
    }

    // Draws into an offscreen layer so that the whole group casts one soft shadow.
    public static void WithShadow(SKCanvas c, float dx, float dy, float sigma, SKColor shadow, Action draw)
    {
        using var p = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(dx, dy, sigma, sigma, shadow) };
        c.SaveLayer(p);
        draw();
        c.Restore();
    }

    public static SKSamplingOptions Smooth => new(SKFilterMode.Linear, SKMipmapMode.Linear);
}
