using System.Text.Json;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// Sends analytics events with the hub's Log while connected; events that cannot be sent stay in the
/// local event log as if they had never been forwarded.
/// </summary>
internal sealed class AnalyticsForwarder
{
    private const int MaxBatch = 100;

    private readonly CloudLink _link;
    private readonly Lock _gate = new();
    private readonly List<(string Name, long Time)> _queue = [];
    private readonly Func<string, long, bool> _forward;
    private bool _sending;

    public AnalyticsForwarder(CloudLink link)
    {
        _link = link;
        _forward = TryForward;
    }

    public void Enable() => Analytics.Forward = _forward;

    public void Disable()
    {
        if (Analytics.Forward == _forward) Analytics.Forward = null;
    }

    private bool TryForward(string name, long time)
    {
        if (_link.State != LinkState.Connected) return false;
        lock (_gate)
        {
            _queue.Add((name, time));
            if (_sending) return true;
            _sending = true;
        }
        _ = FlushAsync();
        return true;
    }

    private async Task FlushAsync()
    {
        while (true)
        {
            List<(string Name, long Time)> batch;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _sending = false;
                    return;
                }
                batch = _queue.GetRange(0, Math.Min(MaxBatch, _queue.Count));
                _queue.RemoveRange(0, batch.Count);
            }
            var events = JsonSerializer.SerializeToElement(batch.Select(e => new Dictionary<string, object> { ["name"] = e.Name, ["time"] = e.Time }));
            try
            {
                await _link.InvokeAsync(nameof(IDbHub.Log), [events]).ConfigureAwait(false);
            }
            catch (CloudException e)
            {
                Log.Error($"analytics: {batch.Count} event(s) not sent ({e.Error.Code}); kept in the local log");
                KeepLocally(batch);
            }
        }
    }

    private static void KeepLocally(List<(string Name, long Time)> batch)
    {
        var file = Analytics.LogFile;
        if (file is null) return;
        var lines = string.Concat(batch.Select(e => Analytics.Line(e.Name, e.Time)));
        try
        {
            File.AppendAllText(file, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"analytics: cannot write {file}: {e.Message}");
        }
    }
}
