using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Runtime;

namespace Verdanta.Bench.Load;

/// <summary>
/// What the load generator itself did to the latencies it measures: its own collector's pauses (each
/// stop of its threads, from the runtime's own events), how late its timers fire (a probe that sleeps
/// a short while over and over and records how much longer it slept), how late its players made the
/// moves that were due, and what it allocated. A latency that overlaps one of its pauses was stretched
/// by the generator, not by the server.
/// </summary>
internal sealed class GeneratorProbe : EventListener
{
    // The runtime's GC events: the threads are stopped from SuspendEEBegin to RestartEEEnd.
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int GcRestartEeEnd = 3, GcSuspendEeBegin = 9;

    // Field initialisers run before the base constructor, which already announces the sources there are.
    private readonly Lock _gate = new();
    private readonly List<(long From, long To)> _pauses = new(4096);
    private readonly long _wallTicksAtStart = DateTime.UtcNow.Ticks;
    private readonly long _stopwatchAtStart = Stopwatch.GetTimestamp();
    private long _suspendedAt = -1;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>How long a work item waited in the thread pool's queue (every answer and change the players
    /// take runs there): a probe thread queues one every few milliseconds.</summary>
    public LatencyHistogram PoolDelay { get; } = new();

    /// <summary>How late a player's timer let it send a move it had waited for (the timer and the pool's queue).</summary>
    public LatencyHistogram TimerLate { get; } = new();

    private long _from, _to, _allocatedFrom, _allocatedTo, _pauseTotalFrom, _pauseTotalTo, _gcsFrom, _gcsTo;

    public const int ProbePeriodMs = 5;

    public GeneratorProbe()
    {
        new Thread(Probe) { IsBackground = true, Name = "generator probe" }.Start();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId is not (GcSuspendEeBegin or GcRestartEeEnd)) return;
        var at = _stopwatchAtStart + (long)((e.TimeStamp.ToUniversalTime().Ticks - _wallTicksAtStart) * (Stopwatch.Frequency / (double)TimeSpan.TicksPerSecond));
        lock (_gate)
        {
            if (e.EventId == GcSuspendEeBegin) _suspendedAt = at;
            else if (_suspendedAt >= 0)
            {
                _pauses.Add((_suspendedAt, Math.Max(at, _suspendedAt)));
                _suspendedAt = -1;
            }
        }
    }

    private void Probe()
    {
        // A delegate made once: the probe itself should not add to what it measures.
        Action<long> took = queuedAt => PoolDelay.Add(Stopwatch.GetElapsedTime(queuedAt).TotalMilliseconds);
        while (!_stop.IsCancellationRequested)
        {
            ThreadPool.UnsafeQueueUserWorkItem(took, Stopwatch.GetTimestamp(), preferLocal: false);
            Thread.Sleep(ProbePeriodMs);
        }
    }

    /// <summary>Starts the window: the histograms, the pause list and the counts begin again.</summary>
    public void Begin()
    {
        PoolDelay.Clear();
        TimerLate.Clear();
        _allocatedFrom = GC.GetTotalAllocatedBytes(false);
        _pauseTotalFrom = GC.GetTotalPauseDuration().Ticks;
        _gcsFrom = GC.CollectionCount(0);
        _from = Stopwatch.GetTimestamp();
        lock (_gate) _pauses.Clear();
    }

    /// <summary>Ends the window.</summary>
    public void End()
    {
        _to = Stopwatch.GetTimestamp();
        _allocatedTo = GC.GetTotalAllocatedBytes(false);
        _pauseTotalTo = GC.GetTotalPauseDuration().Ticks;
        _gcsTo = GC.CollectionCount(0);
    }

    /// <summary>The window's pauses in stopwatch ticks, in order (events arrive a moment late: call after End).</summary>
    public List<(long From, long To)> Pauses()
    {
        lock (_gate) return [.. _pauses.Where(p => p.To >= _from && p.From <= _to).OrderBy(p => p.From)];
    }

    public long AllocatedBytes => _allocatedTo - _allocatedFrom;

    /// <summary>The runtime's own sum of pause time over the window (a check on the events).</summary>
    public double PauseTotalMs => TimeSpan.FromTicks(_pauseTotalTo - _pauseTotalFrom).TotalMilliseconds;

    public long Collections => _gcsTo - _gcsFrom;

    /// <summary>The collector this process runs with (its heaps, and whether it collects in the background).</summary>
    public static string CollectorSettings
    {
        get
        {
            var config = GC.GetConfigurationVariables();
            string Of(string key) => config.TryGetValue(key, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
            return $"\"server_gc\":{(GCSettings.IsServerGC ? "true" : "false")},\"heaps\":\"{Of("HeapCount")}\",\"concurrent\":\"{Of("ConcurrentGC")}\",\"dynamic_adaptation\":\"{Of("GCDynamicAdaptationMode")}\",\"gen0_max_budget\":\"{Of("GCGen0MaxBudget")}\"";
        }
    }

    public override void Dispose()
    {
        _stop.Cancel();
        base.Dispose();
    }
}

/// <summary>Milliseconds counted in bins a twentieth of a millisecond wide up to ten seconds; safe to add from any thread.</summary>
internal sealed class LatencyHistogram
{
    private const double BinMs = 0.05;
    private readonly long[] _bins = new long[200_001];

    public void Add(double ms) => Interlocked.Increment(ref _bins[(int)Math.Clamp(ms / BinMs, 0, _bins.Length - 1)]);

    public void Clear() => Array.Clear(_bins);

    public long Count
    {
        get
        {
            long n = 0;
            foreach (var b in _bins) n += b;
            return n;
        }
    }

    /// <summary>The upper edge of the bin holding the q-quantile (0 when empty).</summary>
    public double At(double q)
    {
        var count = Count;
        if (count == 0) return 0;
        var rank = Math.Max(1, (long)Math.Ceiling(q * count));
        long seen = 0;
        for (var i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return (i + 1) * BinMs;
        }
        return _bins.Length * BinMs;
    }

    public double Max
    {
        get
        {
            for (var i = _bins.Length - 1; i >= 0; i--)
                if (_bins[i] != 0) return (i + 1) * BinMs;
            return 0;
        }
    }
}
