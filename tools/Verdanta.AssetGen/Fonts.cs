namespace Verdanta.AssetGen;

// DejaVu Sans: open licence, and its digits are all one width, which the score and clock need.
static class Fonts
{
    const string Source = "/usr/share/fonts/truetype/dejavu";
    const string Licence = "/usr/share/doc/fonts-dejavu-core/copyright";

    public static void Copy(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var f in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
        {
            var src = Path.Combine(Source, f);
            if (!File.Exists(src))
            {
                Console.WriteLine($"note: {src} not found (package fonts-dejavu-core); keeping the committed copy");
                continue;
            }
            File.Copy(src, Path.Combine(dir, f), overwrite: true);
        }
        if (File.Exists(Licence)) File.Copy(Licence, Path.Combine(dir, "LICENSE-DejaVu.txt"), overwrite: true);
        Console.WriteLine($"copied fonts to {dir}");
    }
}
