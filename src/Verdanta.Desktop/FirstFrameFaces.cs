using System.Globalization;
using Verdanta.Platform;

namespace Verdanta.Desktop;

/// <summary>
/// The font faces a scene's first frame drew, kept in the state folder, one "bold 35" or
/// "regular 20" a line: the next start of that scene rasterises them on worker threads while the
/// window opens. A missing or damaged list only means those faces are rasterised in the frame.
/// </summary>
internal static class FirstFrameFaces
{
    private const int LargestSize = 1000;

    public static string FileFor(string stateDir, string scene) => Path.Combine(stateDir, $"first-frame-faces-{scene}.txt");

    public static List<(bool Bold, int PixelSize)> Read(string file)
    {
        try
        {
            return File.Exists(file) ? Parse(File.ReadAllText(file)) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The faces of a list, in order and once each; lines that are not a face are left out.</summary>
    public static List<(bool Bold, int PixelSize)> Parse(string text)
    {
        var faces = new List<(bool, int)>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[0] is not ("bold" or "regular")) continue;
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size < 1 || size > LargestSize) continue;
            var face = (parts[0] == "bold", size);
            if (!faces.Contains(face)) faces.Add(face);
        }
        return faces;
    }

    public static string Format(IEnumerable<(bool Bold, int PixelSize)> faces) =>
        string.Concat(faces.Select(f => string.Create(CultureInfo.InvariantCulture, $"{(f.Bold ? "bold" : "regular")} {f.PixelSize}\n")));

    /// <summary>Replaces the list in one step (a start that reads it meanwhile sees the old list or the new).</summary>
    public static void Write(string file, IEnumerable<(bool Bold, int PixelSize)> faces)
    {
        var temp = file + ".tmp";
        try
        {
            File.WriteAllText(temp, Format(faces));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"startup: the first frame's fonts are not remembered: {e.Message}");
        }
    }
}
