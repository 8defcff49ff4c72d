namespace Verdanta.Platform;

/// <summary>The current game's error log: standard error and, once a folder is set, a log file in the state folder.</summary>
public static class Log
{
    // The log is the one place in the library that writes standard error: everything else logs here.
    private static TextWriter StandardError => ConsoleError();

    private static readonly object Gate = new();
    private static StreamWriter? _file
    {
        get => GameInstance.Current.LogFile;
        set => GameInstance.Current.LogFile = value;
    }

    /// <summary>Lines written so far in this run, newest last; tests read it.</summary>
    public static List<string> Recent => GameInstance.Current.LogLines;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                StandardError.WriteLine($"[log] cannot open {path}: {e.Message}");
            }
        }
    }

    public static void Info(string message) => Write("info", message);

    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}";
        lock (Gate)
        {
            if (Recent.Count > 500) Recent.RemoveRange(0, 250);
            Recent.Add(line);
            StandardError.WriteLine(line);
            try { _file?.WriteLine(line); } catch (IOException) { }
        }
    }

#pragma warning disable RS0030
    private static TextWriter ConsoleError() => Console.Error;
#pragma warning restore RS0030
}
