namespace Verdanta.Platform;

/// <summary>The current game's frame clock, set once per frame by its engine.</summary>
public static class Time
{
    /// <summary>Engine time in seconds at the start of this frame.</summary>
    public static float time
    {
        get => GameInstance.Current.Time;
        internal set => GameInstance.Current.Time = value;
    }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public static float deltaTime
    {
        get => GameInstance.Current.DeltaTime;
        internal set => GameInstance.Current.DeltaTime = value;
    }

    /// <summary>Frames run since the engine started.</summary>
    public static long frameCount
    {
        get => GameInstance.Current.FrameCount;
        internal set => GameInstance.Current.FrameCount = value;
    }
}
