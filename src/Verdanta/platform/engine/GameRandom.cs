namespace Verdanta.Platform;

/// <summary>The engine's shared random generator; tests and the command line swap the source.</summary>
public static class GameRandom
{
    public static IRandomSource Source { get; set; } = new SystemRandomSource();

    /// <summary>A uniform value in [0, 1].</summary>
    public static float Value => Source.Value();

    /// <summary>min + (max - min) * u.</summary>
    public static float Range(float min, float max) => min + (max - min) * Source.Value();
}
