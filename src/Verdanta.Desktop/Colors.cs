using Color = Verdanta.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Verdanta.Desktop;

internal static class Colors
{
    public static RColor ToRaylib(this Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
