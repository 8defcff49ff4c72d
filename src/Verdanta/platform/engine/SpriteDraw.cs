using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// One sprite to draw, in window pixels. The part of the picture drawn starts at
/// <see cref="Offset"/> and spans <see cref="Tiles"/> (both in whole pictures): (0, 0) and (1, 1)
/// draw it once, a span above 1 repeats it, a span below 1 shows part of it.
/// </summary>
public readonly record struct SpriteDraw(
    Sprite Sprite,
    Vector2 Center,
    Vector2 Size,
    float RotationCcw,
    Color Tint,
    Vector2 Tiles,
    Vector2 Offset = default);
