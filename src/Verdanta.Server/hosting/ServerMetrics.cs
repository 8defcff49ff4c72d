using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Verdanta.Server.Hosting;

/// <summary>
/// What an operator scrapes (meter "Verdanta.Server"; with Metrics:Enabled at /metrics in the
/// Prometheus text format): open connections, hub calls and their latency, judged moves, and
/// storage commits with their latency. Rates per second come from the counters.
/// </summary>
public static class ServerMetrics
{
    public const string MeterName = "Verdanta.Server";

    private static readonly Meter Meter = new(MeterName);

    public static readonly UpDownCounter<long> Connections = Meter.CreateUpDownCounter<long>("verdanta.connections", description: "Open realtime connections");

    public static readonly Counter<long> Calls = Meter.CreateCounter<long>("verdanta.calls", description: "Hub calls answered, by method and outcome");

    public static readonly Histogram<double> CallDuration = Meter.CreateHistogram<double>("verdanta.call.duration", unit: "ms",
        description: "Time from a hub call's arrival to its answer", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = Buckets });

    public static readonly Counter<long> Refusals = Meter.CreateCounter<long>("verdanta.refusals", description: "Calls refused with a code, by code");

    public static readonly Counter<long> Moves = Meter.CreateCounter<long>("verdanta.moves", description: "Match moves judged, by kind and whether accepted");

    public static readonly Counter<long> Commits = Meter.CreateCounter<long>("verdanta.commits", description: "Storage commits (one per update that changed something)");

    public static readonly Histogram<double> CommitDuration = Meter.CreateHistogram<double>("verdanta.commit.duration", unit: "ms",
        description: "Time a storage batch takes from its start to its durable commit", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = Buckets });

    private static IReadOnlyList<double> Buckets => [0.25, 0.5, 1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 4096];

    public static double MsSince(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;
}
