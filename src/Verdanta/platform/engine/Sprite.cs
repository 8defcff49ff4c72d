using System.Buffers.Binary;

namespace Verdanta.Platform;

/// <summary>An image by name; its size in world units is its pixel size over <see cref="Resources.PixelsPerUnit"/>.</summary>
public sealed class Sprite
{
    public Sprite(string name, int pixelWidth, int pixelHeight, string? file)
    {
        Name = name;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        File = file;
    }

    public string Name { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>The PNG behind it, or null when the asset is missing (drawn as a plain box).</summary>
    public string? File { get; }

    public float WorldWidth => PixelWidth / Resources.PixelsPerUnit;
    public float WorldHeight => PixelHeight / Resources.PixelsPerUnit;

    /// <summary>A slot for the drawing backend's texture handle.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
