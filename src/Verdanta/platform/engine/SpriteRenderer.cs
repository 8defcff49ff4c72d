using System.Numerics;

namespace Verdanta.Platform;

/// <summary>Draws a sprite centred on its object (or from its pivot), tinted.</summary>
public sealed class SpriteRenderer : Component
{
    private Vector2? _size;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Where the object's origin sits in the picture: (0.5, 0.5) the centre, (0, 0.5) the left edge.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>In <see cref="SpriteDrawMode.Bar"/>: the object's own horizontal scale at which the bar is full.</summary>
    public float FullScale { get; set; } = 1;

    /// <summary>In <see cref="SpriteDrawMode.Bar"/>: the share of the picture's width that is its right end.</summary>
    public float EndShare { get; set; }

    /// <summary>The drawn size in local units: the sprite's own size unless set.</summary>
    public Vector2 Size
    {
        get => _size ?? (Sprite is null ? Vector2.One : new Vector2(Sprite.WorldWidth, Sprite.WorldHeight));
        set => _size = value;
    }
}
