using SkiaSharp;

namespace Verdanta.AssetGen;

static class Check
{
    const int N = 96; // twice the judged 48 px, so that alignment can move by half a pixel
    static readonly (float R, float G, float B) BlockTint = (0.97f, 0.84f, 0.57f);

    public static int Run(string root)
    {
        var sprites = Path.Combine(root, "sprites");
        var missing = Enumerable.Range(1, 32).Select(n => $"{n:00}.png").Where(f => !File.Exists(Path.Combine(sprites, f))).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"missing in {sprites}: {string.Join(", ", missing)}; run the generator first");
            return 1;
        }
        var leaves = Enumerable.Range(1, 32).Select(n => SKImage.FromEncodedData(Path.Combine(sprites, $"{n:00}.png"))).ToArray();
        var blockPath = Path.Combine(sprites, "Block.png");
        using var block = File.Exists(blockPath) ? SKImage.FromEncodedData(blockPath) : null;

        bool ok = CheckLeaves(leaves, block);
        ok &= CheckPlaySize(leaves, block);
        ok &= CheckTiling(Path.Combine(sprites, "Background.png"));
        Sheets.LeafSheet(leaves, block, "/tmp/leaves_sheet.png", 64);
        Sheets.LeafSheet(leaves, block, "/tmp/leaves_big.png", 180);
        if (Environment.GetEnvironmentVariable("LEAF_ZOOM") is { Length: > 0 } zoom)
            Sheets.Zoom(leaves, block, zoom.Split(',').Select(int.Parse).ToArray(), "/tmp/leaves_zoom.png");
        Sheets.Previews(root, "/tmp/assets_preview.png");
        Sheets.BoardMock(root, "/tmp/board_mock.png");
        Console.WriteLine("wrote /tmp/leaves_sheet.png, /tmp/leaves_big.png, /tmp/assets_preview.png, /tmp/assets_preview_background.png, /tmp/board_mock.png");
        ok &= SoundCheck.Run(Path.Combine(root, "sounds"));
        foreach (var l in leaves) l.Dispose();
        Console.WriteLine(ok ? "check passed" : "check FAILED");
        return ok ? 0 : 1;
    }

    // A leaf as the player sees it on a tinted tile, in greyscale, at 48 px, optionally moved by dx (of the
    // 96 grid) and lightened. Grey is blurred by one pixel (what a glance resolves); edges come from that.
    sealed record View(float[] Grey, float[] Edge, bool[] Mask);

    static View Render(SKImage leaf, SKImage? block, float dx = 0, float lighten = 0)
    {
        void Place(SKCanvas c)
        {
            c.Translate(N / 2f + dx, N / 2f + dx);
            float h = N * 0.45f;
            using var p = new SKPaint
            {
                ColorFilter = SKColorFilter.CreateColorMatrix(
                [
                    1 - lighten, 0, 0, 0, lighten,
                    0, 1 - lighten, 0, 0, lighten,
                    0, 0, 1 - lighten, 0, lighten,
                    0, 0, 0, 1, 0,
                ]),
            };
            c.DrawImage(leaf, new SKRect(-h, -h, h, h), Gfx.Smooth, p);
        }
        using var bmp = Gfx.NewBitmap(N, N);
        using (var c = new SKCanvas(bmp))
        {
            using var tint = new SKPaint { ColorFilter = Gfx.Tint(BlockTint.R, BlockTint.G, BlockTint.B) };
            if (block != null) c.DrawImage(block, new SKRect(0, 0, N, N), Gfx.Smooth, tint);
            else c.Clear(new SKColor(247, 214, 145));
            Place(c);
        }
        using var alpha = Gfx.NewBitmap(N, N);
        using (var c = new SKCanvas(alpha)) Place(c);
        var grey = new float[N * N];
        var mask = new bool[N * N];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                grey[y * N + x] = Gfx.Luma(bmp.GetPixel(x, y));
                mask[y * N + x] = alpha.GetPixel(x, y).Alpha > 127;
            }
        // Four passes of sigma 1 on the 96 grid make sigma 2 there: the 1 px (of 48) blur of a glance.
        var soft = Blur(Blur(Blur(Blur(grey))));
        return new View(soft, EdgeMap(soft), mask);
    }

    static float At(float[] g, int x, int y) => g[Math.Clamp(y, 0, N - 1) * N + Math.Clamp(x, 0, N - 1)];

    // Gaussian, sigma 1 px of the 96 grid.
    static float[] Blur(float[] g)
    {
        float[] k = [0.0545f, 0.2442f, 0.4026f, 0.2442f, 0.0545f];
        var h = new float[N * N];
        var v = new float[N * N];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float s = 0;
                for (int i = -2; i <= 2; i++) s += k[i + 2] * At(g, x + i, y);
                h[y * N + x] = s;
            }
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float s = 0;
                for (int i = -2; i <= 2; i++) s += k[i + 2] * At(h, x, y + i);
                v[y * N + x] = s;
            }
        return v;
    }

    // Sobel magnitude; a unit step scores 1.
    static float[] EdgeMap(float[] g)
    {
        var e = new float[N * N];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float gx = At(g, x + 1, y - 1) + 2 * At(g, x + 1, y) + At(g, x + 1, y + 1) - At(g, x - 1, y - 1) - 2 * At(g, x - 1, y) - At(g, x - 1, y + 1);
                float gy = At(g, x - 1, y + 1) + 2 * At(g, x, y + 1) + At(g, x + 1, y + 1) - At(g, x - 1, y - 1) - 2 * At(g, x, y - 1) - At(g, x + 1, y - 1);
                // Scaled to steps per pixel of the 48 grid.
                e[y * N + x] = Math.Min(1f, 2 * MathF.Sqrt(gx * gx + gy * gy) / 4f);
            }
        return e;
    }

    // Mean absolute difference over the pixels either leaf covers (grown by a pixel), at the best alignment
    // within one pixel, so that only real differences count and a slender leaf is not diluted by bare tile.
    static float Mad(float[] a, float[] b, bool[] ma, bool[] mb)
    {
        var area = new bool[N * N];
        int count = 0;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                bool any = false;
                for (int j = -2; j <= 2 && !any; j++)
                    for (int i = -2; i <= 2 && !any; i++)
                    {
                        int xx = Math.Clamp(x + i, 0, N - 1), yy = Math.Clamp(y + j, 0, N - 1);
                        any = ma[yy * N + xx] || mb[yy * N + xx];
                    }
                area[y * N + x] = any;
                if (any) count++;
            }
        double best = double.MaxValue;
        for (int sy = -2; sy <= 2; sy++)
            for (int sx = -2; sx <= 2; sx++)
            {
                double s = 0;
                for (int y = 0; y < N; y++)
                    for (int x = 0; x < N; x++)
                        if (area[y * N + x]) s += Math.Abs(a[y * N + x] - At(b, x + sx, y + sy));
                best = Math.Min(best, s / Math.Max(1, count));
            }
        return (float)best;
    }

    static float MaskDistance(bool[] a, bool[] b)
    {
        int inter = 0, union = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) inter++;
            if (a[i] || b[i]) union++;
        }
        return union == 0 ? 0 : 1 - inter / (float)union;
    }

    static bool CheckLeaves(SKImage[] leaves, SKImage? block)
    {
        var views = leaves.Select(l => Render(l, block)).ToArray();

        // The twin of a kind is the same leaf drawn 6% lighter and half a pixel off: to a player at a glance it
        // is the same kind. Distances are measured against the larger twin distance of the two kinds.
        const float Margin = 1.5f;
        var twinG = new float[32];
        var twinE = new float[32];
        for (int i = 0; i < 32; i++)
        {
            var v = Render(leaves[i], block, 1f, 0.06f);
            twinG[i] = Mad(views[i].Grey, v.Grey, views[i].Mask, v.Mask);
            twinE[i] = Mad(views[i].Edge, v.Edge, views[i].Mask, v.Mask);
        }
        Console.WriteLine($"leaf check at {N / 2}x{N / 2} greyscale on the tinted tile (1 px blur, best alignment within 1 px in half-pixel steps, over the leaf area)");
        Console.WriteLine($"  twin distance per kind: grey {twinG.Min():F4}..{twinG.Max():F4}, edge {twinE.Min():F4}..{twinE.Max():F4}");
        Console.WriteLine($"  a pair must beat the larger twin distance of its two kinds in grey and in edge, and by {Margin}x in at least one (\"need\" = {Margin}x)");
        var pairs = new List<(int A, int B, float G, float E, float S)>();
        float LimitG(int a, int b) => Margin * Math.Max(twinG[a - 1], twinG[b - 1]);
        float LimitE(int a, int b) => Margin * Math.Max(twinE[a - 1], twinE[b - 1]);
        // More different than a twin in both tone and structure, and clearly (Margin) more in at least one.
        bool Distinct(int a, int b, float g, float e) =>
            g >= LimitG(a, b) / Margin && e >= LimitE(a, b) / Margin && (g >= LimitG(a, b) || e >= LimitE(a, b));
        for (int i = 0; i < 32; i++)
            for (int j = i + 1; j < 32; j++)
            {
                var (a, b) = (views[i], views[j]);
                pairs.Add((i + 1, j + 1, Mad(a.Grey, b.Grey, a.Mask, b.Mask), Mad(a.Edge, b.Edge, a.Mask, b.Mask), MaskDistance(a.Mask, b.Mask)));
            }

        void Top(string title, IEnumerable<(int A, int B, float G, float E, float S)> list, Func<(int A, int B, float G, float E, float S), float> key)
        {
            Console.WriteLine($"  closest by {title}:");
            foreach (var p in list.OrderBy(key).Take(6))
                Console.WriteLine($"    {p.A:00}-{p.B:00}  grey {p.G:F4} (need {LimitG(p.A, p.B):F4})  edge {p.E:F4} (need {LimitE(p.A, p.B):F4})  silhouette {p.S:F3}   {Short(p.A)} / {Short(p.B)}");
        }
        Top("grey", pairs, p => p.G);
        Top("edge", pairs, p => p.E);
        Top("the pass rule (the better of grey/limit and edge/limit)", pairs, p => Math.Max(p.G / LimitG(p.A, p.B), p.E / LimitE(p.A, p.B)));
        Top("silhouette mask (same-silhouette kinds excluded: they differ by pattern)", pairs.Where(p => Leaves.KindOf(p.A).Silhouette != Leaves.KindOf(p.B).Silhouette), p => p.S);

        var bad = pairs.Where(p => !Distinct(p.A, p.B, p.G, p.E)).ToList();
        foreach (var p in bad)
            Console.WriteLine($"  TOO CLOSE: {p.A:00}-{p.B:00} grey {p.G:F4} edge {p.E:F4}");
        return bad.Count == 0;
    }

    // The tile as the solo board shows it at 1280 x 720: 2 world units of a 25-unit-high view.
    const int PlayTile = 56;

    // Absolute limits at play size, in greyscale: the closest two kinds must differ by MinGrey in mean grey
    // difference over their leaf area (blurred as a glance sees, best alignment), and the four kinds of a
    // silhouette family must stand at least MinLumaStep apart in mean lightness, so that tone alone tells them
    // apart where the pattern is too small to see.
    const float MinGrey = 0.075f, MinLumaStep = 0.08f;

    static bool CheckPlaySize(SKImage[] leaves, SKImage? block)
    {
        var views = leaves.Select(l => PlayView(l, block)).ToArray();
        var closest = (A: 0, B: 0, D: float.MaxValue);
        for (int i = 0; i < 32; i++)
            for (int j = i + 1; j < 32; j++)
            {
                float d = PlayDistance(views[i], views[j]);
                if (d < closest.D) closest = (i + 1, j + 1, d);
            }
        bool ok = closest.D >= MinGrey;
        Console.WriteLine($"play size check at {PlayTile}x{PlayTile} greyscale: closest pair {closest.A:00}-{closest.B:00} grey {closest.D:F4} (need {MinGrey:F4}){(ok ? "" : "  FAIL")}   {Short(closest.A)} / {Short(closest.B)}");
        for (int s = 0; s < 8; s++)
        {
            var means = Enumerable.Range(0, 4).Select(t => views[s * 4 + t].Mean).ToArray();
            var sorted = means.Order().ToArray();
            float step = Enumerable.Range(1, 3).Min(k => sorted[k] - sorted[k - 1]);
            bool fine = step >= MinLumaStep;
            ok &= fine;
            Console.WriteLine($"  {Leaves.SilhouetteNames[s],-12} mean lightness {string.Join(" ", means.Select(m => m.ToString("F3")))}  closest step {step:F3} (need {MinLumaStep:F3}){(fine ? "" : "  FAIL")}");
        }
        return ok;
    }

    sealed record Play(float[] Grey, bool[] Mask, float Mean);

    // The leaf on its tinted tile at play size, in greyscale with a one-pixel blur; the mask is the leaf itself.
    static Play PlayView(SKImage leaf, SKImage? block)
    {
        const int n = PlayTile;
        using var bmp = Gfx.NewBitmap(n, n);
        using var alpha = Gfx.NewBitmap(n, n);
        void Place(SKCanvas c) => c.DrawImage(leaf, new SKRect(n * 0.05f, n * 0.05f, n * 0.95f, n * 0.95f), Gfx.Smooth);
        using (var c = new SKCanvas(bmp))
        {
            using var tint = new SKPaint { ColorFilter = Gfx.Tint(BlockTint.R, BlockTint.G, BlockTint.B) };
            if (block != null) c.DrawImage(block, new SKRect(0, 0, n, n), Gfx.Smooth, tint);
            else c.Clear(new SKColor(247, 214, 145));
            Place(c);
        }
        using (var c = new SKCanvas(alpha)) Place(c);
        var grey = new float[n * n];
        var mask = new bool[n * n];
        double sum = 0;
        int count = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                grey[y * n + x] = Gfx.Luma(bmp.GetPixel(x, y));
                mask[y * n + x] = alpha.GetPixel(x, y).Alpha > 127;
                if (mask[y * n + x])
                {
                    sum += grey[y * n + x];
                    count++;
                }
            }
        var soft = new float[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float s = 0, w = 0;
                for (int j = -1; j <= 1; j++)
                    for (int i = -1; i <= 1; i++)
                    {
                        int xx = Math.Clamp(x + i, 0, n - 1), yy = Math.Clamp(y + j, 0, n - 1);
                        float k = (i == 0 ? 2 : 1) * (j == 0 ? 2 : 1);
                        s += k * grey[yy * n + xx];
                        w += k;
                    }
                soft[y * n + x] = s / w;
            }
        return new Play(soft, mask, count == 0 ? 0 : (float)(sum / count));
    }

    // Mean grey difference over the pixels either leaf covers, at the best alignment within a pixel.
    static float PlayDistance(Play a, Play b)
    {
        const int n = PlayTile;
        double best = double.MaxValue;
        for (int sy = -1; sy <= 1; sy++)
            for (int sx = -1; sx <= 1; sx++)
            {
                double s = 0;
                int count = 0;
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        int xx = Math.Clamp(x + sx, 0, n - 1), yy = Math.Clamp(y + sy, 0, n - 1);
                        if (!a.Mask[y * n + x] && !b.Mask[yy * n + xx]) continue;
                        s += Math.Abs(a.Grey[y * n + x] - b.Grey[yy * n + xx]);
                        count++;
                    }
                best = Math.Min(best, s / Math.Max(1, count));
            }
        return (float)best;
    }

    // Across the wrap (last column to first, last row to first) neighbouring pixels must differ no more than
    // neighbours anywhere else do.
    static bool CheckTiling(string path)
    {
        if (!File.Exists(path)) { Console.WriteLine($"  FAIL: {path} missing"); return false; }
        using var bmp = SKBitmap.Decode(path);
        int w = bmp.Width, h = bmp.Height;
        double L(int x, int y) => Gfx.Luma(bmp.GetPixel((x % w + w) % w, (y % h + h) % h));
        double Col(int x) { double s = 0; for (int y = 0; y < h; y++) s += Math.Abs(L(x + 1, y) - L(x, y)); return s / h; }
        double Row(int y) { double s = 0; for (int x = 0; x < w; x++) s += Math.Abs(L(x, y + 1) - L(x, y)); return s / w; }
        var cols = Enumerable.Range(0, w - 1).Select(Col).ToList();
        var rows = Enumerable.Range(0, h - 1).Select(Row).ToList();
        double wrapX = Col(w - 1), wrapY = Row(h - 1);
        bool ok = wrapX <= cols.Max() && wrapY <= rows.Max();
        Console.WriteLine($"background tiling: wrap step x {wrapX:F4} (inside {cols.Min():F4}..{cols.Max():F4}), y {wrapY:F4} (inside {rows.Min():F4}..{rows.Max():F4}){(ok ? "" : "  FAIL")}");
        return ok;
    }

    static string Short(int n)
    {
        var (s, t) = Leaves.KindOf(n);
        return $"{Leaves.SilhouetteNames[s]} {Leaves.TreatmentNames[(int)t].Split(',')[0]}";
    }
}
