namespace Verdanta.Platform;

/// <summary>Work handed to the current game's main thread: drained once per frame, one item at a time.</summary>
public static class MainThread
{
    /// <summary>The thread that runs the frame loop (see <see cref="GameInstance.IsMainThread"/>).</summary>
    public static bool IsCurrent => GameInstance.Current.IsMainThread;

    public static void Post(Action action) => GameInstance.Current.Post(action);

    public static int Pending => GameInstance.Current.Pending;

    internal static void Drain()
    {
        var queue = GameInstance.Current.MainThreadQueue;
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"main thread: {e}");
            }
        }
    }
}
