namespace Verdanta.Platform;

/// <summary>An orthographic camera: it sees OrthographicSize world units above and below its centre.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height of the view; the game's design canvas is 16:9.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public Color BackgroundColor { get; set; } = new(0.12f, 0.14f, 0.1f, 1);

    public static Camera? Main => Scene.Current?.MainCamera;
}
