namespace Verdanta.Platform;

/// <summary>Text placed in the world, its height in world units.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public float Height { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
}
