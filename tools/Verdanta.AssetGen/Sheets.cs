using SkiaSharp;

namespace Verdanta.AssetGen;

// Pictures for a human to judge the art by; nothing here ships.
static class Sheets
{
    static readonly SKColor Ground = new(87, 94, 43);
    static SKPaint BlockTint() => new() { ColorFilter = Gfx.Tint(0.97f, 0.84f, 0.57f) };

    static SKPaint Greyscale() => new()
    {
        ColorFilter = SKColorFilter.CreateColorMatrix(
        [
            0.299f, 0.587f, 0.114f, 0, 0,
            0.299f, 0.587f, 0.114f, 0, 0,
            0.299f, 0.587f, 0.114f, 0, 0,
            0, 0, 0, 1, 0,
        ]),
    };

    static void Tile(SKCanvas c, SKImage? block, SKImage leaf, SKRect r)
    {
        using var tint = BlockTint();
        if (block != null) c.DrawImage(block, r, Gfx.Smooth, tint);
        else using (var f = Gfx.Fill(new SKColor(247, 214, 145))) c.DrawRoundRect(r, r.Width * 0.1f, r.Width * 0.1f, f);
        var inner = r;
        inner.Inflate(-r.Width * 0.05f, -r.Height * 0.05f);
        c.DrawImage(leaf, inner, Gfx.Smooth, null);
    }

    // Top four rows in colour, the bottom four the same leaves in greyscale, in number order.
    public static void LeafSheet(SKImage[] leaves, SKImage? block, string path, int cell)
    {
        int pad = Math.Max(4, cell / 10);
        using var bmp = Gfx.NewBitmap(8 * (cell + pad) + pad, 8 * (cell + pad) + pad + pad);
        using var c = new SKCanvas(bmp);
        c.Clear(Ground);
        using var grey = Greyscale();
        for (int half = 0; half < 2; half++)
        {
            if (half == 1) c.SaveLayer(grey);
            for (int i = 0; i < 32; i++)
            {
                float x = pad + i % 8 * (cell + pad), y = pad + (i / 8 + half * 4) * (cell + pad) + half * pad;
                Tile(c, block, leaves[i], new SKRect(x, y, x + cell, y + cell));
            }
            if (half == 1) c.Restore();
        }
        Gfx.SavePng(bmp, path);
    }

    // Chosen leaves at full size and at 48 px (enlarged, so the pixels show), in colour and in grey.
    public static void Zoom(SKImage[] leaves, SKImage? block, int[] numbers, string path)
    {
        const int big = 256, pad = 8;
        using var bmp = Gfx.NewBitmap(numbers.Length * (big + pad) + pad, 4 * (big + pad) + pad);
        using var c = new SKCanvas(bmp);
        c.Clear(Ground);
        using var grey = Greyscale();
        for (int k = 0; k < numbers.Length; k++)
        {
            var leaf = leaves[numbers[k] - 1];
            float x = pad + k * (big + pad);
            for (int row = 0; row < 4; row++)
            {
                float y = pad + row * (big + pad);
                if (row % 2 == 1) c.SaveLayer(grey);
                if (row < 2) Tile(c, block, leaf, new SKRect(x, y, x + big, y + big));
                else
                {
                    using var small = Gfx.NewBitmap(48, 48);
                    using (var sc = new SKCanvas(small)) Tile(sc, block, leaf, new SKRect(0, 0, 48, 48));
                    using var img = SKImage.FromBitmap(small);
                    c.DrawImage(img, new SKRect(x, y, x + big, y + big), new SKSamplingOptions(SKFilterMode.Nearest), null);
                }
                if (row % 2 == 1) c.Restore();
            }
        }
        Gfx.SavePng(bmp, path);
    }

    static SKImage Load(string root, string name) => SKImage.FromEncodedData(Path.Combine(root, "sprites", name + ".png"));

    public static void Previews(string root, string path)
    {
        using var bmp = Gfx.NewBitmap(1400, 1000);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x30, 0x30, 0x30));
        using var bg = Load(root, "Background");
        using var block = Load(root, "Block");
        using var hl = Load(root, "HighLight");
        using var hint = Load(root, "Hint");
        using var wrong = Load(root, "Wrong");
        using var leaf = Load(root, "09");
        using var bgTint = new SKPaint { ColorFilter = Gfx.Tint(0.34f, 0.37f, 0.17f) };
        // Background tiled 2x2, tinted, so a seam would show as a cross through the middle.
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
                c.DrawImage(bg, new SKRect(i * 320, j * 320, i * 320 + 320, j * 320 + 320), Gfx.Smooth, bgTint);
        using (var raw = new SKPaint())
            for (int i = 0; i < 2; i++)
                for (int j = 0; j < 2; j++)
                    c.DrawImage(bg, new SKRect(660 + i * 160, j * 160, 660 + i * 160 + 160, j * 160 + 160), Gfx.Smooth, raw);

        using var tint = BlockTint();
        float x0 = 1000, y0 = 20;
        c.DrawImage(block, new SKRect(x0, y0, x0 + 180, y0 + 180), Gfx.Smooth, tint);
        c.DrawImage(block, new SKRect(x0 + 190, y0, x0 + 370, y0 + 180), Gfx.Smooth, null);

        // Marks over tiles at play size: plain, highlighted (green), hint, wrong.
        var marks = new (SKImage? Over, SKColorFilter? Tint)[]
        {
            (null, null), (hl, Gfx.Tint(0.35f, 0.95f, 0.45f)), (hint, null), (wrong, null),
        };
        for (int k = 0; k < marks.Length; k++)
        {
            var r = new SKRect(20 + k * 150, 680, 20 + k * 150 + 120, 800);
            Tile(c, block, leaf, r);
            if (marks[k].Over is { } over)
                using (var p = new SKPaint { ColorFilter = marks[k].Tint })
                    c.DrawImage(over, r, Gfx.Smooth, p);
            var s = new SKRect(20 + k * 150, 820, 20 + k * 150 + 60, 880);
            Tile(c, block, leaf, s);
            if (marks[k].Over is { } over2)
                using (var p = new SKPaint { ColorFilter = marks[k].Tint })
                    c.DrawImage(over2, s, Gfx.Smooth, p);
        }

        using var bar = Load(root, "TimeBar");
        using var back = Load(root, "TimeBarBack");
        c.DrawImage(back, new SKRect(660, 360, 1172, 392), Gfx.Smooth, null);
        using (var p = new SKPaint { ColorFilter = Gfx.Tint(0.55f, 0.85f, 0.35f) })
            c.DrawImage(bar, new SKRect(660, 360, 1000, 392), Gfx.Smooth, p);
        c.DrawImage(back, new SKRect(660, 410, 1172, 442), Gfx.Smooth, null);
        using (var p = new SKPaint { ColorFilter = Gfx.Tint(0.95f, 0.45f, 0.3f) })
            c.DrawImage(bar, new SKRect(660, 410, 760, 442), Gfx.Smooth, p);

        int idx = 0;
        foreach (var (name, _) in Icons.All())
        {
            using var img = Load(root, name);
            float w = img.Width, h = img.Height;
            float scale = name is "Button" or "Panel" ? 0.5f : 0.6f;
            float x = 660 + idx % 8 * 92, y = 470 + idx / 8 * 100;
            using var p = new SKPaint { ColorFilter = idx % 3 == 0 ? Gfx.Tint(1f, 0.85f, 0.4f) : null };
            c.DrawImage(img, new SKRect(x, y, x + w * scale, y + h * scale), Gfx.Smooth, p);
            idx++;
        }
        using var panel = Load(root, "Panel");
        using var button = Load(root, "Button");
        using (var lat = new SKPaint())
        {
            c.DrawImageLattice(panel, new SKLattice { XDivs = [48, 208], YDivs = [48, 208] }, new SKRect(660, 700, 1000, 980), SKFilterMode.Linear, lat);
            using var bt = new SKPaint { ColorFilter = Gfx.Tint(0.45f, 0.75f, 0.4f) };
            c.DrawImageLattice(button, new SKLattice { XDivs = [32, 224], YDivs = [30, 60] }, new SKRect(700, 760, 960, 840), SKFilterMode.Linear, bt);
            c.DrawImageLattice(button, new SKLattice { XDivs = [32, 224], YDivs = [30, 60] }, new SKRect(1040, 760, 1380, 820), SKFilterMode.Linear, lat);
        }
        Gfx.SavePng(bmp, path);

        // The background at 1:1, tiled 2x2 and tinted: a seam would show as a cross through the centre.
        using var tiled = Gfx.NewBitmap(1024, 1024);
        using (var tc = new SKCanvas(tiled))
            for (int i = 0; i < 2; i++)
                for (int j = 0; j < 2; j++)
                    tc.DrawImage(bg, new SKRect(i * 512, j * 512, i * 512 + 512, j * 512 + 512), Gfx.Smooth, bgTint);
        Gfx.SavePng(tiled, Path.ChangeExtension(path, null) + "_background.png");
    }

    // A 1280x720 board at play size (16 x 8 tiles of ~60 px), for judging the whole look at a glance.
    public static void BoardMock(string root, string path)
    {
        const int W = 1280, H = 720;
        using var bmp = Gfx.NewBitmap(W, H);
        using var c = new SKCanvas(bmp);
        using var bg = Load(root, "Background");
        using var block = Load(root, "Block");
        using var bgTint = new SKPaint { ColorFilter = Gfx.Tint(0.34f, 0.37f, 0.17f) };
        for (int x = 0; x < W; x += 256)
            for (int y = 0; y < H; y += 256)
                c.DrawImage(bg, new SKRect(x, y, x + 256, y + 256), Gfx.Smooth, bgTint);
        var leaves = Enumerable.Range(1, 32).Select(n => Load(root, $"{n:00}")).ToArray();
        var rng = new Rng(42);
        var deck = Enumerable.Range(0, 128).Select(i => i % 32).OrderBy(_ => rng.NextULong()).ToArray();
        const float tile = 62;
        float left = (W - 16 * tile) / 2, top = 90;
        for (int r = 0; r < 8; r++)
            for (int col = 0; col < 16; col++)
            {
                var rect = new SKRect(left + col * tile, top + r * tile, left + (col + 1) * tile, top + (r + 1) * tile);
                Tile(c, block, leaves[deck[r * 16 + col]], rect);
            }
        foreach (var l in leaves) l.Dispose();
        Gfx.SavePng(bmp, path);
    }
}
