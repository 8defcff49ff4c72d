namespace Verdanta.Platform;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size, times the object's scale.</summary>
    Simple,
    /// <summary>The sprite repeated, not stretched, to fill <see cref="SpriteRenderer.Size"/>.</summary>
    Tiled,
    /// <summary>The sprite stretched to <see cref="SpriteRenderer.Size"/>.</summary>
    Sized,
}
