namespace Verdanta.Platform;

/// <summary>What a headless frame drew, kept for tests to read.</summary>
public readonly record struct DrawRecord(string Kind, string? Name, RectF Rect, Color Color, float Rotation = 0, int Points = 0);
