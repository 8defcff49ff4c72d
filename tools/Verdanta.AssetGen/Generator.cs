using SkiaSharp;
using Verdanta.AssetGen.Audio;

namespace Verdanta.AssetGen;

static class Generator
{
    public static void Run(string root)
    {
        var sprites = Path.Combine(root, "sprites");
        Directory.CreateDirectory(sprites);
        void Save(string name, Func<SKBitmap> make)
        {
            using var bmp = make();
            Gfx.SavePng(bmp, Path.Combine(sprites, name + ".png"));
        }
        for (int n = 1; n <= 32; n++)
        {
            int k = n;
            Save($"{n:00}", () => Leaves.Render(k));
        }
        Save("Block", Tiles.Block);
        Save("Background", Tiles.Background);
        Save("HighLight", Tiles.HighLight);
        Save("Hint", Tiles.Hint);
        Save("Wrong", Tiles.Wrong);
        Save("Cursor", Tiles.Cursor);
        Save("TimeBar", Tiles.TimeBar);
        Save("TimeBarBack", Tiles.TimeBarBack);
        foreach (var (name, make) in Icons.All()) Save(name, make);
        Console.WriteLine($"wrote sprites to {sprites}");

        Materials.Write(Path.Combine(root, "materials.json"));
        AudioGen.Run(Path.Combine(root, "sounds"));
        Fonts.Copy(Path.Combine(root, "fonts"));
    }
}
