/*
 * Holds an immutable colour; its methods return new values and leave the channels unclamped.
 */
namespace Verdanta.Platform;

/// <summary>A colour with red, green, blue and alpha between 0 and 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public Color Multiply(Color o) => new(r * o.r, g * o.g, b * o.b, a * o.a);

    /// <summary>
    /// Reads 0xRRGGBB and ignores the top eight bits: 0xFF8000 gives red 1, green 128/255 (about
    /// 0.502) and blue 0.
    /// </summary>
    public static Color FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
