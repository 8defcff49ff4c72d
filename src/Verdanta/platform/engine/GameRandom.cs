namespace Verdanta.Platform;

/// <summary>The current game's random generator; tests and the command line swap the source.</summary>
public static class GameRandom
{
    public static IRandomSource Source
    {
        get => GameInstance.Current.Random;
        set => GameInstance.Current.Random = value;
    }

    /// <summary>A uniform value in [0, 1].</summary>
    public static float Value => Source.Value();

    /// <summary>min + (max - min) * u.</summary>
    public static float Range(float min, float max) => min + (max - min) * Source.Value();
}
