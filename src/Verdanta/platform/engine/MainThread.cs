using System.Collections.Concurrent;

namespace Verdanta.Platform;

/// <summary>Work handed to the main thread: drained once per frame, one item at a time.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _threadId = -1;

    /// <summary>The thread that runs the frame loop (the first to run a frame).</summary>
    public static bool IsCurrent => _threadId == -1 || _threadId == Environment.CurrentManagedThreadId;

    internal static void Claim() => _threadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        Queue.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>Runs on the posting thread after each post: the engine wakes the frame loop.</summary>
    internal static Action? Posted { get; set; }

    public static int Pending => Queue.Count;

    internal static void Drain()
    {
        int n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out var a))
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
