/*
 * Draws a sprite tinted and rotated about the centre of its rectangle, either stretched to fill it
 * or scaled to fit.
 */
using System.Numerics;

namespace Verdanta.Platform;

public class UiImage : UiElement
{
    public UiImage(string name = "", Sprite? sprite = null) : base(name) => Sprite = sprite;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool PreserveAspect { get; set; } = true;
    public float RotationCcw { get; set; }

    protected override void Draw(UiDrawContext ctx, RectF rect)
    {
        if (Sprite is null) return;
        var w = ctx.ToWindow(rect);
        var size = new Vector2(w.Width, w.Height);
        if (PreserveAspect && Sprite.PixelWidth > 0 && Sprite.PixelHeight > 0)
        {
            // The smaller ratio keeps both sides inside the box: a 50x50 sprite in 200x100 gets
            // min(4, 2) = 2 and draws at 100x100, centred.
            float s = MathF.Min(w.Width / Sprite.PixelWidth, w.Height / Sprite.PixelHeight);
            size = new Vector2(Sprite.PixelWidth * s, Sprite.PixelHeight * s);
        }
        ctx.Graphics.DrawSprite(new SpriteDraw(Sprite, w.Center, size, RotationCcw, Color, Vector2.One));
    }
}
