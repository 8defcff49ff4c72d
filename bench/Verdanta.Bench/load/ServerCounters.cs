using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;

namespace Verdanta.Bench.Load;

/// <summary>
/// The runtime counters of the server process, over its diagnostics channel: the bytes it allocates
/// and the time its collector pauses it, summed while Measuring is set.
/// </summary>
internal sealed class ServerCounters : IDisposable
{
    private readonly EventPipeSession _session;
    private readonly Thread _reader;
    private double _allocated, _gcPauseMs;

    public volatile bool Measuring;

    private ServerCounters(EventPipeSession session)
    {
        _session = session;
        _reader = new Thread(Read) { IsBackground = true, Name = "server counters" };
        _reader.Start();
    }

    public double AllocatedBytes => Volatile.Read(ref _allocated);

    public double GcPauseMs => Volatile.Read(ref _gcPauseMs);

    /// <summary>Null when the process cannot be reached (not a .NET process of this user, or gone).</summary>
    public static ServerCounters? Attach(int pid)
    {
        try
        {
            var client = new DiagnosticsClient(pid);
            var provider = new EventPipeProvider("System.Runtime", EventLevel.Informational, 0, new Dictionary<string, string> { ["EventCounterIntervalSec"] = "1" });
            return new ServerCounters(client.StartEventPipeSession([provider], requestRundown: false));
        }
        catch (Exception e) when (e is ServerNotAvailableException or UnsupportedCommandException or IOException or TimeoutException)
        {
            Console.Error.WriteLine($"load: the server's counters cannot be read ({e.GetType().Name})");
            return null;
        }
    }

    private void Read()
    {
        try
        {
            using var source = new EventPipeEventSource(_session.EventStream);
            source.Dynamic.All += e =>
            {
                if (e.EventName != "EventCounters" || e.PayloadValue(0) is not IDictionary<string, object> outer
                    || outer["Payload"] is not IDictionary<string, object> counter) return;
                if (!Measuring) return;
                switch (counter["Name"] as string)
                {
                    // Increments over the last interval: bytes allocated, and the % of it spent in pauses.
                    case "alloc-rate":
                        Add(ref _allocated, Convert.ToDouble(counter["Increment"]));
                        break;
                    case "time-in-gc" when counter.TryGetValue("Mean", out var mean):
                        Add(ref _gcPauseMs, Convert.ToDouble(mean) * 10 * Convert.ToDouble(counter["IntervalSec"]));
                        break;
                }
            };
            source.Process();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
        {
            // The server went away or the session ended.
        }
    }

    private static void Add(ref double total, double value)
    {
        double seen, next;
        do
        {
            seen = Volatile.Read(ref total);
            next = seen + value;
        } while (Interlocked.CompareExchange(ref total, next, seen) != seen);
    }

    public void Dispose()
    {
        try
        {
            _session.Stop();
        }
        catch (Exception e) when (e is ServerNotAvailableException or IOException or TimeoutException)
        {
        }
        _session.Dispose();
    }
}
