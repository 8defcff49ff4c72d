using System.Buffers;
using System.Text;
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

    /// <summary>
    /// One event as a line of the local log: {"name":"...","time":ms}. Written by hand, not by the
    /// serializer: a level's first event would otherwise set up reflection-based serialization (and
    /// compile its code) in the middle of the level's first frame.
    /// </summary>
    public static string Line(string name, long time)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteNumber("time", time);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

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
        var line = Line(name, now);
        lock (Gate)
        {
            try
            {
                File.AppendAllText(LogFile, line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"analytics: cannot write {LogFile}: {e.Message}");
            }
        }
    }
}
