using System.Numerics;

namespace Verdanta.Platform;

/// <summary>One sprite to draw, in window pixels.</summary>
public readonly record struct SpriteDraw(
    Sprite Sprite,
    Vector2 Center,
    Vector2 Size,
    float RotationCcw,
    Color Tint,
    Vector2 Tiles);
