using System.Diagnostics;
using System.Globalization;

namespace Verdanta.Bench;

/// <summary>
/// A small careful harness: warm-up until the JIT has settled, then many timed batches; the figure is
/// the median of the batches' per-operation times, and the managed allocation per operation.
/// </summary>
public static class Harness
{
    public static void Run(string name, Action op, Action? reset = null, int batches = 31, double batchSeconds = 0.02)
    {
        // Warm-up: tiered compilation promotes hot methods after enough calls.
        var warm = Stopwatch.StartNew();
        long calls = 0;
        while (warm.Elapsed.TotalSeconds < 0.5 || calls < 200)
        {
            op();
            calls++;
            if (calls % 64 == 0) reset?.Invoke();
        }
        // Size a batch to take about batchSeconds.
        double perOp = warm.Elapsed.TotalSeconds / calls;
        int batch = (int)Math.Clamp(batchSeconds / Math.Max(perOp, 1e-9), 1, 1_000_000);
        if (reset is not null) batch = Math.Min(batch, 64);
        var times = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            reset?.Invoke();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) op();
            long end = Stopwatch.GetTimestamp();
            times[b] = (end - start) * (1e9 / Stopwatch.Frequency) / batch;
        }
        Array.Sort(times);
        double median = times[batches / 2];

        reset?.Invoke();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < batch; i++) op();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Print(name, median, (double)allocated / batch);
    }

    public static void Print(string name, double medianNs, double allocatedBytes)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"name\":\"{name}\",\"median_ns\":{medianNs:0.#},\"allocated_bytes\":{allocatedBytes:0.#}}}"));
    }
}
