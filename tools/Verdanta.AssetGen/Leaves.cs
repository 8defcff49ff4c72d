using SkiaSharp;

namespace Verdanta.AssetGen;

sealed record Vein(SKPoint[] Pts, float W0, float W1);

enum Treatment { Veins, Spots, TwoTone, Serrated }

// One silhouette, built in a leaf frame: blade base at the origin, tip towards -y, sizes in output pixels.
sealed class LeafShape
{
    public required SKPath Blade { get; init; }
    public required SKPoint[] Stem { get; init; }
    public float StemW0 { get; init; } = 8;
    public float StemW1 { get; init; } = 5;
    public bool StemOnTop { get; init; }
    public required Vein[] Veins { get; init; }
    public required Vein[] Midribs { get; init; }
    public required SKPoint[] Axis { get; init; }
    public SKPoint Base { get; init; }
    public float BaseClear { get; init; } = 26;
    public SKPoint TipDir { get; init; } = new(0, -1);
    public float SpotR { get; init; } = 14;
    public int Spots { get; init; } = 8;
    public float ToothPeriod { get; init; } = 22;
    public float ToothDepth { get; init; } = 10.5f;
    public float Rotation { get; init; }
    public SKPoint? Hub { get; init; }
    public SKPoint[]? SpotAt { get; init; }
    public bool Berries { get; init; }
    public SKPath[]? ShadedParts { get; init; }

    public LeafShape Placed(SKMatrix m)
    {
        var tip = m.MapVector(TipDir);
        return new LeafShape
        {
            Blade = Gfx.Transformed(Blade, m), Stem = Gfx.Map(m, Stem), StemW0 = StemW0, StemW1 = StemW1,
            StemOnTop = StemOnTop,
            Veins = Veins.Select(v => v with { Pts = Gfx.Map(m, v.Pts) }).ToArray(),
            Midribs = Midribs.Select(v => v with { Pts = Gfx.Map(m, v.Pts) }).ToArray(),
            Axis = Gfx.Map(m, Axis), Base = m.MapPoint(Base), BaseClear = BaseClear, TipDir = Gfx.Norm(tip),
            SpotR = SpotR, Spots = Spots, ToothPeriod = ToothPeriod, ToothDepth = ToothDepth, Rotation = 0,
            Hub = Hub is { } h ? m.MapPoint(h) : null,
            SpotAt = SpotAt is { } sa ? Gfx.Map(m, sa) : null, Berries = Berries,
            ShadedParts = ShadedParts?.Select(p => Gfx.Transformed(p, m)).ToArray(),
        };
    }
}

static class Leaves
{
    public const int Size = 256;
    const float FitBox = 226;

    public static readonly string[] SilhouetteNames = ["oval", "heart", "maple", "lance", "round", "ginkgo fan", "oak", "needle spray"];
    public static readonly string[] TreatmentNames = ["plain veins", "spotted", "two-tone", "serrated, striped, bright rim"];

    // Okabe-Ito, in the order that gives each silhouette its colour under the plain-veins treatment.
    static readonly (string Name, SKColor C)[] Hues =
    [
        ("orange", new SKColor(0xE6, 0x9F, 0x00)),
        ("reddish purple", new SKColor(0xCC, 0x79, 0xA7)),
        ("vermillion", new SKColor(0xD5, 0x5E, 0x00)),
        ("slate", new SKColor(0x00, 0x00, 0x00)),
        ("sky blue", new SKColor(0x56, 0xB4, 0xE9)),
        ("yellow", new SKColor(0xF0, 0xE4, 0x42)),
        ("bluish green", new SKColor(0x00, 0x9E, 0x73)),
        ("blue", new SKColor(0x00, 0x72, 0xB2)),
    ];

    // Each treatment has its own lightness band, far enough apart that the four kinds of a silhouette read as
    // four tones in greyscale even where the pattern is too small to see: spotted ones are darkest (pale spots
    // on a near-black blade), serrated ones deep with dark stripes inside a bright rim, plain ones mid with pale
    // veins, two-tone ones palest with a half in soft shade. The hue rotates by 3 per treatment, so the four
    // kinds of one silhouette never share a hue and every (hue, band) pair is used once.
    static readonly (string Name, float Luma)[] Bands = [("mid", 0.64f), ("dark", 0.1f), ("light", 0.9f), ("deep", 0.34f)];

    public static (int Silhouette, Treatment Treatment) KindOf(int number) => ((number - 1) / 4, (Treatment)((number - 1) % 4));

    public static (SKColor Fill, string Name) ColourOf(int s, Treatment t)
    {
        var (name, c) = Hues[(s + 3 * (int)t) % 8];
        if (name == "slate") c = new SKColor(0x1E, 0x1E, 0x1A);
        var band = Bands[(int)t];
        return (ToLuma(c, band.Luma), $"{band.Name} {name}");
    }

    // Mixes towards black or white until the colour has the wanted luma; the hue stays.
    public static SKColor ToLuma(SKColor c, float luma)
    {
        float l = Gfx.Luma(c);
        return l > luma ? Gfx.Darker(c, 1 - luma / l) : Gfx.Lighter(c, (luma - l) / (1 - l));
    }

    public static string Describe(int number)
    {
        var (s, t) = KindOf(number);
        string treatment = (s, t) switch
        {
            (7, Treatment.Spots) => "spotted (pale berries on the sprig)",
            (7, Treatment.TwoTone) => "two-tone (every other pair of needles in shade)",
            (4, _) or (5, _) when t == Treatment.Veins => "plain veins (radiating)",
            _ => TreatmentNames[(int)t],
        };
        return $"{number:00}: {SilhouetteNames[s]}, {treatment}, {ColourOf(s, t).Name}";
    }

    public static SKBitmap Render(int number)
    {
        var (s, t) = KindOf(number);
        var shape = Build(s);
        var placed = Fit(shape);
        var bmp = Gfx.NewBitmap(Size, Size);
        using var canvas = new SKCanvas(bmp);
        Draw(canvas, placed, t, ColourOf(s, t).Fill, new Rng(0x5EEDUL + (ulong)number * 7919UL));
        return bmp;
    }

    static LeafShape Fit(LeafShape shape)
    {
        var rot = SKMatrix.CreateRotationDegrees(shape.Rotation);
        using var blade = Gfx.Transformed(shape.Blade, rot);
        var b = blade.Bounds;
        foreach (var p in Gfx.Map(rot, shape.Stem))
            b = SKRect.Union(b, new SKRect(p.X - 5, p.Y - 5, p.X + 5, p.Y + 5));
        float k = FitBox / Math.Max(b.Width, b.Height);
        var m = SKMatrix.CreateScale(k, k).PreConcat(rot);
        m = SKMatrix.CreateTranslation(Size / 2f - b.MidX * k, Size / 2f - b.MidY * k).PreConcat(m);
        return shape.Placed(m);
    }

    // ---------------------------------------------------------------- drawing

    const float OutlineW = 6.5f;

    static void Draw(SKCanvas canvas, LeafShape leaf, Treatment t, SKColor fill, Rng rng)
    {
        // The pale kinds keep a softer outline, so their lightness is not lost in it on a slender leaf.
        bool soft = t is Treatment.TwoTone or Treatment.Veins;
        var outline = Gfx.Darker(fill, t == Treatment.TwoTone ? 0.55f : t == Treatment.Veins ? 0.66f : 0.72f);
        if (!soft && Gfx.Luma(outline) > 0.16f) outline = Gfx.Darker(outline, 0.4f);
        var stemFill = Gfx.Mix(Gfx.Darker(fill, 0.25f), new SKColor(0x7A, 0x52, 0x30), 0.45f);

        var blade = t == Treatment.Serrated ? Serrate(leaf) : new SKPath(leaf.Blade);
        using var stem = Gfx.Tapered(leaf.Stem, leaf.StemW0, leaf.StemW1);

        Gfx.WithShadow(canvas, 2.5f, 4f, 3.2f, new SKColor(0, 0, 0, 80), () =>
        {
            if (!leaf.StemOnTop) DrawStem(canvas, stem, stemFill, outline);

            var bounds = blade.Bounds;
            using (var p = Gfx.Fill(fill))
            {
                p.Shader = SKShader.CreateLinearGradient(
                    new SKPoint(bounds.Left, bounds.Top), new SKPoint(bounds.Right, bounds.Bottom),
                    [Gfx.Lighter(fill, 0.16f), fill, Gfx.Darker(fill, 0.14f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
                canvas.DrawPath(blade, p);
            }

            canvas.Save();
            canvas.ClipPath(blade, SKClipOperation.Intersect, true);
            switch (t)
            {
                case Treatment.Veins:
                    DrawVeins(canvas, leaf.Veins, ToLuma(fill, 0.86f), 1.3f);
                    break;
                case Treatment.Spots:
                    DrawVeins(canvas, leaf.Midribs, ToLuma(fill, 0.45f), 0.9f);
                    DrawSpots(canvas, blade, leaf, fill, rng);
                    break;
                case Treatment.TwoTone:
                    DrawTwoTone(canvas, leaf, fill);
                    DrawVeins(canvas, leaf.Midribs, ToLuma(fill, 0.9f), 1.1f);
                    break;
                case Treatment.Serrated:
                    DrawStripes(canvas, bounds, ToLuma(fill, 0.1f));
                    break;
            }
            if (leaf.Hub is { } hub && t != Treatment.TwoTone)
                using (var hp = Gfx.Fill(ToLuma(fill, t == Treatment.Veins ? 0.86f : 0.45f)))
                    canvas.DrawCircle(hub, 7, hp);

            // Soft darkening along the margin gives the blade some body.
            using (var edge = Gfx.Stroke(new SKColor(0, 0, 0, 40), 11))
            {
                edge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3.5f);
                canvas.DrawPath(blade, edge);
            }
            using (var sheen = new SKPaint { IsAntialias = true })
            {
                var c = new SKPoint(bounds.Left + bounds.Width * 0.36f, bounds.Top + bounds.Height * 0.3f);
                sheen.Shader = SKShader.CreateRadialGradient(c, Math.Max(bounds.Width, bounds.Height) * 0.5f,
                    [new SKColor(255, 255, 255, 60), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
                canvas.DrawPath(blade, sheen);
            }
            if (t == Treatment.Serrated)
                using (var rim = Gfx.Stroke(ToLuma(fill, 0.88f), 2 * (OutlineW / 2 + 9f)))
                    canvas.DrawPath(blade, rim);
            canvas.Restore();

            using (var o = Gfx.Stroke(outline, OutlineW))
                canvas.DrawPath(blade, o);

            if (leaf.StemOnTop) DrawStem(canvas, stem, stemFill, outline);
            if (leaf.Berries && t == Treatment.Spots) DrawBerries(canvas, leaf, fill, outline);
        });
        blade.Dispose();
    }

    static void DrawStem(SKCanvas canvas, SKPath stem, SKColor fill, SKColor outline)
    {
        using (var o = Gfx.Stroke(outline, OutlineW * 0.9f)) canvas.DrawPath(stem, o);
        using (var f = Gfx.Fill(fill)) canvas.DrawPath(stem, f);
    }

    static void DrawVeins(SKCanvas canvas, IEnumerable<Vein> veins, SKColor colour, float widthScale = 1f)
    {
        using var p = Gfx.Fill(colour);
        foreach (var v in veins)
        {
            using var path = Gfx.Tapered(v.Pts, v.W0 * widthScale, v.W1 * widthScale, true, false);
            canvas.DrawPath(path, p);
        }
    }

    static void DrawSpots(SKCanvas canvas, SKPath blade, LeafShape leaf, SKColor fill, Rng rng)
    {
        var spot = ToLuma(fill, 0.74f);
        var ring = ToLuma(fill, 0.5f);
        var placed = new List<(SKPoint P, float R)>();
        if (leaf.Berries) return;
        if (leaf.SpotAt != null)
            placed.AddRange(leaf.SpotAt.Select(p => (p, leaf.SpotR * rng.Range(0.9f, 1.1f))));
        var b = blade.Bounds;
        for (int tries = 0; tries < 6000 && placed.Count < leaf.Spots; tries++)
        {
            float r = leaf.SpotR * rng.Range(0.78f, 1.12f);
            var p = new SKPoint(rng.Range(b.Left, b.Right), rng.Range(b.Top, b.Bottom));
            if (!Inside(blade, p, r + OutlineW * 0.5f + 3)) continue;
            if (placed.Any(q => Gfx.Len(q.P - p) < q.R + r + 7)) continue;
            if (Gfx.Len(p - leaf.Base) < leaf.BaseClear + r) continue;
            placed.Add((p, r));
        }
        using var f = Gfx.Fill(spot);
        using var s = Gfx.Stroke(ring, 2.5f);
        foreach (var (p, r) in placed)
        {
            canvas.DrawCircle(p, r, f);
            canvas.DrawCircle(p, r, s);
        }
    }

    // Spots that sit on the sprig rather than in a blade too slender to hold them.
    static void DrawBerries(SKCanvas canvas, LeafShape leaf, SKColor fill, SKColor outline)
    {
        foreach (var p in leaf.SpotAt ?? [])
        {
            float r = leaf.SpotR;
            using (var o = Gfx.Fill(outline)) canvas.DrawCircle(p, r + OutlineW / 2, o);
            using (var f = Gfx.Fill(ToLuma(fill, 0.86f)))
            {
                f.Shader = SKShader.CreateRadialGradient(new SKPoint(p.X - r * 0.35f, p.Y - r * 0.35f), r * 1.4f,
                    [ToLuma(fill, 0.8f), ToLuma(fill, 0.66f), ToLuma(fill, 0.5f)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
                canvas.DrawCircle(p, r, f);
            }
            using (var h = Gfx.Fill(new SKColor(255, 255, 255, 200)))
                canvas.DrawCircle(p.X - r * 0.38f, p.Y - r * 0.38f, r * 0.22f, h);
        }
    }

    static bool Inside(SKPath path, SKPoint p, float clearance)
    {
        if (!path.Contains(p.X, p.Y)) return false;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            if (!path.Contains(p.X + clearance * MathF.Cos(a), p.Y + clearance * MathF.Sin(a))) return false;
        }
        return true;
    }

    // Bands across the blade, slanting: a pattern of lines where the plain leaf has branching veins.
    static void DrawStripes(SKCanvas canvas, SKRect bounds, SKColor colour)
    {
        using var line = Gfx.Stroke(colour, 10);
        float span = bounds.Width + bounds.Height;
        for (float d = -span; d < span; d += 30)
            canvas.DrawLine(bounds.Left + d, bounds.Top, bounds.Left + d + bounds.Height, bounds.Bottom, line);
    }

    static void DrawTwoTone(SKCanvas canvas, LeafShape leaf, SKColor fill)
    {
        if (leaf.ShadedParts != null)
        {
            using var shade = Gfx.Fill(ToLuma(fill, 0.64f));
            foreach (var part in leaf.ShadedParts) canvas.DrawPath(part, shade);
            return;
        }
        // The half to the right of the axis (looking from base to tip) is in shade.
        var ax = leaf.Axis;
        var d0 = Gfx.Norm(ax[1] - ax[0]);
        var d1 = Gfx.Norm(ax[^1] - ax[^2]);
        var pts = new List<SKPoint> { ax[0] - new SKPoint(d0.X * 400, d0.Y * 400) };
        pts.AddRange(ax);
        var end = ax[^1] + new SKPoint(d1.X * 400, d1.Y * 400);
        pts.Add(end);
        var right = new SKPoint(-d1.Y, d1.X);
        pts.Add(end + new SKPoint(right.X * 600, right.Y * 600));
        var right0 = new SKPoint(-d0.Y, d0.X);
        pts.Add(pts[0] + new SKPoint(right0.X * 600, right0.Y * 600));
        using var half = Gfx.Polygon(pts);
        using var p = Gfx.Fill(ToLuma(fill, 0.32f));
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(ax[0].X, ax[0].Y), new SKPoint(ax[0].X + right0.X * 120, ax[0].Y + right0.Y * 120),
            [ToLuma(fill, 0.62f), ToLuma(fill, 0.72f)], SKShaderTileMode.Clamp);
        canvas.DrawPath(half, p);
    }

    // Saw teeth cut into the margin, leaning towards the tip, fading out near the stem.
    static SKPath Serrate(LeafShape leaf)
    {
        using var b = new SKPathBuilder();
        using var m = new SKPathMeasure(leaf.Blade, true, 1);
        do
        {
            float len = m.Length;
            if (len < 1) continue;
            int teeth = Math.Max(5, (int)MathF.Round(len / leaf.ToothPeriod));
            const int sub = 10;
            bool first = true;
            for (int k = 0; k < teeth; k++)
            {
                var mid = m.GetTangent((k + 0.5f) * len / teeth);
                bool forward = mid.X * leaf.TipDir.X + mid.Y * leaf.TipDir.Y > 0;
                for (int j = 0; j < sub; j++)
                {
                    float u = j / (float)sub;
                    float dist = (k + u) * len / teeth;
                    if (!m.GetPositionAndTangent(dist, out var pos, out var tan)) continue;
                    var n = new SKPoint(-tan.Y, tan.X);
                    if (!leaf.Blade.Contains(pos.X + n.X * 2, pos.Y + n.Y * 2)) n = new SKPoint(-n.X, -n.Y);
                    float peak = forward ? 0.3f : 0.7f;
                    float g = u < peak ? u / peak : (1 - u) / (1 - peak);
                    float fade = Math.Clamp((Gfx.Len(pos - leaf.Base) - leaf.BaseClear) / 20f, 0f, 1f);
                    float depth = leaf.ToothDepth * g * fade;
                    var q = pos + new SKPoint(n.X * depth, n.Y * depth);
                    if (first) { b.MoveTo(q); first = false; } else b.LineTo(q);
                }
            }
            b.Close();
        } while (m.NextContour());
        var raw = b.Detach();
        var simple = raw.Simplify();
        if (simple == null) return raw;
        raw.Dispose();
        return simple;
    }

    // ---------------------------------------------------------------- silhouettes

    static LeafShape Build(int s) => s switch
    {
        0 => Oval(),
        1 => Heart(),
        2 => Maple(),
        3 => Lance(),
        4 => Round(),
        5 => Ginkgo(),
        6 => Oak(),
        _ => Needles(),
    };

    static SKPoint P(float x, float y) => new(x, y);

    // Samples a right half given as cubic segments from the base to the tip on the axis, mirrors it, and warps.
    static SKPath Mirrored(SKPoint start, (SKPoint C1, SKPoint C2, SKPoint E)[] segs, Func<SKPoint, SKPoint>? warp = null)
    {
        var right = new List<SKPoint> { start };
        var from = start;
        foreach (var (c1, c2, e) in segs)
        {
            right.AddRange(Gfx.Cubic(from, c1, c2, e, 28).Skip(1));
            from = e;
        }
        var all = new List<SKPoint>(right);
        for (int i = right.Count - 2; i >= 1; i--) all.Add(new SKPoint(-right[i].X, right[i].Y));
        if (warp != null) all = all.Select(warp).ToList();
        return Gfx.Polygon(all);
    }

    static float EdgeDistance(SKPath blade, SKPoint from, SKPoint dir)
    {
        dir = Gfx.Norm(dir);
        float d = 0;
        while (d < 400 && blade.Contains(from.X + dir.X * (d + 1), from.Y + dir.Y * (d + 1))) d += 1;
        return d;
    }

    static SKPoint Rot(SKPoint v, float deg)
    {
        float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new SKPoint(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    static SKPoint At(IReadOnlyList<SKPoint> line, float f, out SKPoint tangent)
    {
        float total = 0;
        for (int i = 1; i < line.Count; i++) total += Gfx.Len(line[i] - line[i - 1]);
        float want = f * total, acc = 0;
        for (int i = 1; i < line.Count; i++)
        {
            float l = Gfx.Len(line[i] - line[i - 1]);
            if (acc + l >= want || i == line.Count - 1)
            {
                tangent = Gfx.Norm(line[i] - line[i - 1]);
                return Gfx.Lerp(line[i - 1], line[i], l < 1e-6f ? 0 : Math.Clamp((want - acc) / l, 0, 1));
            }
            acc += l;
        }
        tangent = new SKPoint(0, -1);
        return line[^1];
    }

    // A vein leaving `from` at `deg` off the local direction, reaching `reach` of the way to the margin, bowing towards the tip.
    static Vein Branch(SKPath blade, SKPoint from, SKPoint dir, float deg, float reach, float w0, float w1, float bow = 0.18f)
    {
        var d = Rot(dir, deg);
        float len = EdgeDistance(blade, from, d) * reach;
        var end = from + new SKPoint(d.X * len, d.Y * len);
        var mid = Gfx.Lerp(from, end, 0.5f);
        var ctrl = mid + new SKPoint(dir.X * len * bow, dir.Y * len * bow);
        return new Vein(Gfx.Quad(from, ctrl, end, 16), w0, w1);
    }

    static List<Vein> Pinnate(SKPath blade, SKPoint[] midrib, int pairs, float f0, float f1, float deg, float reach, float w0, float w1)
    {
        var list = new List<Vein>();
        for (int k = 0; k < pairs; k++)
        {
            float f = f0 + (f1 - f0) * k / Math.Max(1, pairs - 1);
            var p = At(midrib, f, out var tan);
            list.Add(Branch(blade, p, tan, deg, reach, w0, w1));
            list.Add(Branch(blade, At(midrib, Math.Min(1, f + 0.03f), out var tan2), tan2, -deg, reach, w0, w1));
        }
        return list;
    }

    static SKPoint[] Line(SKPoint a, SKPoint b, int n = 16) => Enumerable.Range(0, n + 1).Select(i => Gfx.Lerp(a, b, i / (float)n)).ToArray();

    static LeafShape Oval()
    {
        var blade = Mirrored(P(0, 0), [(P(30, -6), P(68, -50), P(68, -104)), (P(68, -154), P(30, -192), P(0, -216))]);
        var midrib = Gfx.Quad(P(0, 6), P(4, -100), P(0, -206), 24);
        var veins = new List<Vein> { new(midrib, 6.5f, 1.5f) };
        veins.AddRange(Pinnate(blade, midrib, 6, 0.1f, 0.76f, 50, 0.8f, 3.4f, 0.8f));
        return new LeafShape
        {
            Blade = blade, Stem = Gfx.Quad(P(0, -10), P(3, 22), P(-8, 50)), Veins = veins.ToArray(),
            Midribs = [new(midrib, 6.5f, 1.5f)], Axis = midrib, Base = P(0, 0), Rotation = 36, SpotR = 17, Spots = 7,
        };
    }

    static LeafShape Heart()
    {
        var blade = Mirrored(P(0, 0), [(P(6, 18), P(54, 36), P(86, 10)), (P(116, -14), P(104, -84), P(58, -128)), (P(38, -148), P(14, -162), P(0, -182))]);
        var midrib = Gfx.Quad(P(0, 2), P(-2, -90), P(0, -172), 24);
        var veins = new List<Vein> { new(midrib, 6.5f, 1.5f) };
        var origin = P(0, -4);
        foreach (float side in new[] { 1f, -1f })
        {
            veins.Add(Branch(blade, origin, P(0, -1), side * 42, 0.8f, 4f, 1f, 0.15f));
            veins.Add(Branch(blade, origin, P(0, -1), side * 84, 0.78f, 3.6f, 0.9f, 0.1f));
            veins.Add(Branch(blade, origin, P(0, -1), side * 118, 0.7f, 3f, 0.8f, 0.06f));
        }
        veins.AddRange(Pinnate(blade, midrib, 2, 0.48f, 0.68f, 46, 0.78f, 3.2f, 0.8f));
        return new LeafShape
        {
            Blade = blade, Stem = Gfx.Quad(P(0, -6), P(-2, 26), P(8, 50)), Veins = veins.ToArray(),
            Midribs = [new(midrib, 6.5f, 1.5f)], Axis = midrib, Base = P(0, 0), Rotation = -12, SpotR = 17, Spots = 7,
        };
    }

    static LeafShape Maple()
    {
        var c = P(0, -40);
        (float Phi, float R, bool Sharp)[] right =
        [
            (158, 42, false), (140, 66, true), (122, 98, true), (107, 64, true), (92, 46, false),
            (76, 86, true), (58, 120, true), (44, 84, true), (30, 50, false), (17, 92, true),
        ];
        SKPoint Polar(float phi, float r) => c + new SKPoint(r * MathF.Sin(phi * MathF.PI / 180), -r * MathF.Cos(phi * MathF.PI / 180));
        var pts = new List<(SKPoint, bool)> { (P(0, 0), true) };
        pts.AddRange(right.Select(q => (Polar(q.Phi, q.R), q.Sharp)));
        pts.Add((Polar(0, 134), true));
        pts.AddRange(right.Reverse().Select(q => (Polar(-q.Phi, q.R), q.Sharp)));
        var blade = Gfx.SmoothClosed(pts, 0.9f);
        var veins = new List<Vein>();
        var origin = P(0, -8);
        foreach (var (phi, r) in new[] { (0f, 134f), (58f, 120f), (-58f, 120f), (122f, 98f), (-122f, 98f) })
        {
            var tip = Polar(phi, r * 0.86f);
            var mid = Gfx.Lerp(origin, tip, 0.5f) + new SKPoint(0, -6);
            veins.Add(new Vein(Gfx.Quad(origin, mid, tip, 16), phi == 0 ? 6f : 4.6f, 1.2f));
        }
        var main = veins.ToArray();
        foreach (var v in main.Take(3))
        {
            veins.Add(Branch(blade, At(v.Pts, 0.5f, out var t1), t1, 40, 0.72f, 2.6f, 0.7f));
            veins.Add(Branch(blade, At(v.Pts, 0.52f, out var t2), t2, -40, 0.72f, 2.6f, 0.7f));
        }
        return new LeafShape
        {
            Blade = blade, Stem = Gfx.Quad(P(0, -14), P(4, 30), P(-6, 62)), StemW0 = 7, StemW1 = 4.5f,
            Veins = veins.ToArray(), Midribs = main, Axis = Line(P(0, 10), P(0, -174)), Base = P(0, 0), BaseClear = 22,
            Rotation = -4, SpotR = 14, Spots = 7, ToothPeriod = 16, ToothDepth = 7f,
        };
    }

    static LeafShape Lance()
    {
        const float L = 262;
        SKPoint Bend(SKPoint p) { float t = Math.Clamp(-p.Y / L, 0, 1); return new SKPoint(p.X + 34 * t * t, p.Y); }
        var blade = Mirrored(P(0, 0), [(P(27, -26), P(43, -84), P(42, -128)), (P(41, -182), P(18, -230), P(0, -L))], Bend);
        var midrib = Line(P(0, 4), P(0, -L + 12), 30).Select(Bend).ToArray();
        var veins = new List<Vein> { new(midrib, 5.5f, 1.2f) };
        veins.AddRange(Pinnate(blade, midrib, 8, 0.1f, 0.82f, 32, 0.85f, 2.4f, 0.6f));
        return new LeafShape
        {
            Blade = blade, Stem = Gfx.Quad(P(0, -10), P(-3, 18), P(-10, 36)), StemW0 = 7, StemW1 = 4.5f,
            Veins = veins.ToArray(), Midribs = [new(midrib, 5.5f, 1.2f)], Axis = midrib, Base = P(0, 0), BaseClear = 20,
            Rotation = 44, SpotR = 12.5f, Spots = 6, ToothPeriod = 18, ToothDepth = 7.5f,
        };
    }

    static LeafShape Round()
    {
        var hub = P(0, -98);
        var pts = new List<SKPoint>();
        for (int i = 0; i < 120; i++)
        {
            float a = i * 2 * MathF.PI / 120;
            float r = 98 + 1.8f * MathF.Cos(9 * a);
            pts.Add(hub + new SKPoint(r * MathF.Sin(a), r * MathF.Cos(a)));
        }
        var blade = Gfx.Polygon(pts);
        var veins = new List<Vein>();
        for (int k = 0; k < 9; k++)
        {
            var d = Rot(P(0, 1), 20 + k * 40);
            float len = EdgeDistance(blade, hub, d) * 0.86f;
            var end = hub + new SKPoint(d.X * len, d.Y * len);
            var n = new SKPoint(-d.Y, d.X);
            var ctrl = Gfx.Lerp(hub, end, 0.5f) + new SKPoint(n.X * 7, n.Y * 7);
            veins.Add(new Vein(Gfx.Quad(hub, ctrl, end, 16), 4.6f, 1f));
        }
        return new LeafShape
        {
            Blade = blade, Stem = Gfx.Quad(hub, P(0, -20), P(-12, 44)), StemW0 = 9, StemW1 = 5.5f,
            Veins = veins.ToArray(), Midribs = veins.Select(v => v with { W0 = 3.4f }).ToArray(),
            Axis = Line(P(0, 20), P(0, -216)), Base = P(0, 0), BaseClear = 0, Rotation = 28, SpotR = 18, Spots = 8,
            ToothPeriod = 24, ToothDepth = 11f, Hub = hub, TipDir = P(0, -1),
        };
    }

    static LeafShape Ginkgo()
    {
        SKPoint Polar(float phi, float r) => new(r * MathF.Sin(phi * MathF.PI / 180), -r * MathF.Cos(phi * MathF.PI / 180));
        var right = new List<(SKPoint, bool)>
        {
            (Polar(40, 38), false), (Polar(46, 86), false), (Polar(52, 126), false),
            (Polar(46, 146), false), (Polar(35, 154), false), (Polar(23, 156), false), (Polar(12, 152), false), (Polar(5, 147), false),
        };
        var pts = new List<(SKPoint, bool)> { (P(0, 0), true) };
        pts.AddRange(right);
        pts.Add((P(0, -120), true));
        pts.AddRange(Enumerable.Reverse(right).Select(q => (new SKPoint(-q.Item1.X, q.Item1.Y), q.Item2)));
        var blade = Gfx.SmoothClosed(pts);
        var origin = P(0, -6);
        var veins = new List<Vein>();
        for (int k = -7; k <= 7; k++)
        {
            var d = Polar(k * 6.8f, 1);
            float len = EdgeDistance(blade, origin, d) * 0.93f;
            // The fan veins rise out of the petiole's channel rather than from one point, which would blot.
            float from = k == 0 ? 0 : 16 + Math.Abs(k) * 2;
            var start = origin + new SKPoint(d.X * from, d.Y * from);
            veins.Add(new Vein(Line(start, origin + new SKPoint(d.X * len, d.Y * len), 10), 2.6f, 1.3f));
        }
        return new LeafShape
        {
            Blade = blade, Stem = Gfx.Quad(P(0, -8), P(3, 30), P(-6, 64)), StemW0 = 7, StemW1 = 4.5f,
            Veins = veins.ToArray(), Midribs = veins.Where((_, i) => i % 3 == 1).Select(v => v with { W0 = 2.4f }).ToArray(),
            Axis = Line(P(0, 10), P(0, -170)), Base = P(0, 0), BaseClear = 30, Rotation = -18, SpotR = 15.5f, Spots = 7,
            ToothPeriod = 21, ToothDepth = 9.5f,
        };
    }

    static LeafShape Oak()
    {
        (float X, float Y)[] right = [(12, -10), (36, -36), (21, -54), (55, -78), (28, -102), (66, -128), (30, -151), (54, -175), (20, -195)];
        bool[] lobe = [false, true, false, true, false, true, false, true, false];
        var pts = new List<(SKPoint, bool)> { (P(0, 0), true) };
        pts.AddRange(right.Select(q => (P(q.X, q.Y), false)));
        pts.Add((P(0, -216), false));
        pts.AddRange(right.Reverse().Select(q => (P(-q.X * 0.96f, q.Y - 11), false)));
        var blade = Gfx.SmoothClosed(pts, 1.05f);
        var midrib = Gfx.Quad(P(0, 4), P(-3, -100), P(0, -204), 24);
        var veins = new List<Vein> { new(midrib, 6.5f, 1.5f) };
        for (int i = 0; i < right.Length; i++)
        {
            if (!lobe[i]) continue;
            foreach (var (sx, dy) in new[] { (1f, 0f), (-0.96f, -11f) })
            {
                var from = P(0, right[i].Y + dy + 22);
                var to = P(right[i].X * sx * 0.8f, right[i].Y + dy);
                veins.Add(new Vein(Gfx.Quad(from, Gfx.Lerp(from, to, 0.5f) + P(0, 4), to, 12), 3.4f, 0.9f));
            }
        }
        return new LeafShape
        {
            Blade = blade, Stem = Gfx.Quad(P(0, -10), P(3, 22), P(-4, 42)), Veins = veins.ToArray(),
            Midribs = [new(midrib, 6.5f, 1.5f)], Axis = midrib, Base = P(0, 0), Rotation = -34, SpotR = 14, Spots = 8,
            ToothPeriod = 19, ToothDepth = 8,
        };
    }

    static LeafShape Needles()
    {
        const float L = 226;
        SKPoint Bend(SKPoint p) { float t = Math.Clamp(-p.Y / L, 0, 1); return new SKPoint(p.X + 18 * t * t, p.Y); }
        var twig = Line(P(0, 30), P(0, -L), 32).Select(Bend).ToArray();
        var needles = new List<SKPath>();
        var mids = new List<Vein>();
        var spots = new List<SKPoint>();
        void Needle(SKPoint at, SKPoint dir, float len, float w)
        {
            var m = SKMatrix.CreateRotation(MathF.Atan2(dir.X, -dir.Y)).PostConcat(SKMatrix.CreateTranslation(at.X, at.Y));
            var half = w / 2;
            using var local = Mirrored(P(0, 6), [(P(half, 4), P(half * 1.05f, -len * 0.5f), P(0, -len))]);
            needles.Add(Gfx.Transformed(local, m));
            mids.Add(new Vein(Gfx.Map(m, Line(P(0, 0), P(0, -len * 0.86f), 8)), 5.5f, 1.2f));
        }
        float[] at = [0.15f, 0.34f, 0.53f, 0.72f];
        var shaded = new List<SKPath>();
        for (int i = 0; i < at.Length; i++)
        {
            var p = At(twig, at[i], out var tan);
            float len = 108 - 10 * i;
            Needle(p, Rot(tan, 50), len, 33);
            Needle(At(twig, at[i] + 0.04f, out var tan2), Rot(tan2, -50), len - 4, 33);
            // Two-tone on a sprig: every other pair in shade, so it reads as bands, not as lighting.
            if (i % 2 == 0) shaded.AddRange(needles.TakeLast(2).Select(n => new SKPath(n)));
        }
        foreach (var (f, side) in new[] { (0.25f, 1f), (0.44f, -1f), (0.63f, 1f), (0.8f, -1f) })
        {
            var p = At(twig, f, out var tan);
            spots.Add(p + new SKPoint(-tan.Y * side * 13, tan.X * side * 13));
        }
        var top = At(twig, 0.86f, out var tt);
        Needle(top, tt, 72, 33);
        var blade = Gfx.Union(needles);
        foreach (var n in needles) n.Dispose();
        return new LeafShape
        {
            Blade = blade, Stem = twig.Take(29).ToArray(), StemW0 = 10, StemW1 = 5, StemOnTop = true,
            Veins = mids.ToArray(), Midribs = mids.Select(v => v with { W0 = 2.2f }).ToArray(), Axis = twig, Base = P(0, 30),
            BaseClear = 0, Rotation = 36, SpotR = 17f, Spots = 0, SpotAt = spots.ToArray(), Berries = true, ShadedParts = shaded.ToArray(), ToothPeriod = 13, ToothDepth = 5.5f,
        };
    }
}
