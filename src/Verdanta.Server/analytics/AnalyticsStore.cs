using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Verdanta.Server.Analytics;

/// <summary>
/// The events signed-in players forward, one JSON line each in analytics/events.log of the data
/// folder: {"uid","name","time" (the device's ms),"received" (the server's ms)}. A file that passes
/// its size cap is renamed events.1.log (the older ones move up, the oldest beyond the kept number
/// goes), so the folder holds at most the cap times the kept files plus one. One writer appends,
/// so callers never wait for the disk; what is queued when the server stops is written out first.
/// </summary>
public sealed class AnalyticsStore : IAsyncDisposable
{
    public const string FileName = "events.log";

    private readonly string _dir;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(100_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });
    private readonly Task _writer;

    public AnalyticsStore(string dataDir, long maxBytes, int keep, TimeProvider clock, ILogger<AnalyticsStore> log)
    {
        _dir = Path.Combine(dataDir, "analytics");
        Directory.CreateDirectory(_dir);
        _maxBytes = maxBytes;
        _keep = keep;
        _clock = clock;
        _log = log;
        _writer = Task.Run(WriteAsync);
    }

    public string CurrentFile => Path.Combine(_dir, FileName);

    public void Append(string uid, string name, long deviceTime)
    {
        var line = JsonSerializer.Serialize(new { uid, name, time = deviceTime, received = _clock.GetUtcNow().ToUnixTimeMilliseconds() });
        if (!_lines.Writer.TryWrite(line)) _log.LogWarning("Analytics events arrive faster than they are written; one was left out");
    }

    private async Task WriteAsync()
    {
        FileStream? file = null;
        try
        {
            while (await _lines.Reader.WaitToReadAsync())
            {
                file ??= Open();
                while (_lines.Reader.TryRead(out var line))
                {
                    var bytes = Encoding.UTF8.GetBytes(line + "\n");
                    if (file.Length > 0 && file.Length + bytes.Length > _maxBytes)
                    {
                        await file.DisposeAsync();
                        Rotate();
                        file = Open();
                    }
                    await file.WriteAsync(bytes);
                }
                await file.FlushAsync();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(e, "Analytics events could not be written");
        }
        finally
        {
            if (file is not null) await file.DisposeAsync();
        }
    }

    private FileStream Open()
    {
        var stream = new FileStream(CurrentFile, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(CurrentFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return stream;
    }

    private string Numbered(int n) => Path.Combine(_dir, $"events.{n}.log");

    private void Rotate()
    {
        if (File.Exists(Numbered(_keep))) File.Delete(Numbered(_keep));
        for (var n = _keep - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1));
        }
        File.Move(CurrentFile, Numbered(1));
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _writer;
    }
}
