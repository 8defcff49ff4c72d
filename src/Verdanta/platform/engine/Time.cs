namespace Verdanta.Platform;

/// <summary>The engine's frame clock, set once per frame by the engine.</summary>
public static class Time
{
    /// <summary>Engine time in seconds at the start of this frame.</summary>
    public static float time { get; internal set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Frames run since the engine started.</summary>
    public static long frameCount { get; internal set; }
}
