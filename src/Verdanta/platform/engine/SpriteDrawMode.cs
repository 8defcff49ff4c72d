namespace Verdanta.Platform;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size, times the object's scale.</summary>
    Simple,
    /// <summary>The sprite repeated, not stretched, to fill <see cref="SpriteRenderer.Size"/>.</summary>
    Tiled,
    /// <summary>The sprite stretched to <see cref="SpriteRenderer.Size"/>.</summary>
    Sized,
    /// <summary>
    /// A bar that fills from its pivot's left end, as long as <see cref="SpriteRenderer.Size"/> times
    /// the object's horizontal scale: at <see cref="SpriteRenderer.FullScale"/> it shows the whole
    /// picture; shorter, the picture is cut, not squeezed, and closed by its own right end
    /// (<see cref="SpriteRenderer.EndShare"/> of its width). A bar that shrinks by a pixel then
    /// changes only near its end.
    /// </summary>
    Bar,
}
