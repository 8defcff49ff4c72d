using System.Text.Json;

namespace Verdanta.Platform;

/// <summary>The current game's analytics events by name, kept one JSON object a line in the state folder; a sink can forward them.</summary>
public static class Analytics
{
    private static readonly object Gate = new();

    public static string? LogFile
    {
        get => GameInstance.Current.AnalyticsFile;
        set => GameInstance.Current.AnalyticsFile = value;
    }

    /// <summary>Another destination (the game server, once signed in); returns false to keep the event locally.</summary>
    public static Func<string, long, bool>? Forward
    {
        get => GameInstance.Current.AnalyticsForward;
        set => GameInstance.Current.AnalyticsForward = value;
    }

    public static List<string> Recent => GameInstance.Current.AnalyticsEvents;

    public static void LogEvent(string name)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        lock (Gate)
        {
            if (Recent.Count > 200) Recent.RemoveRange(0, 100);
            Recent.Add(name);
        }
        if (Forward?.Invoke(name, now) == true) return;
        if (LogFile is null) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object> { ["name"] = name, ["time"] = now });
        lock (Gate)
        {
            try
            {
                File.AppendAllText(LogFile, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"analytics: cannot write {LogFile}: {e.Message}");
            }
        }
    }
}
