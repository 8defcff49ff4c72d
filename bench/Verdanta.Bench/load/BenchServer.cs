using System.Diagnostics;
using System.Globalization;

namespace Verdanta.Bench.Load;

/// <summary>A Verdanta.Server process of its own (so its memory is its own), or a server given by URL.</summary>
internal sealed class BenchServer : IAsyncDisposable
{
    private readonly Process? _process;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampler;
    private long _peakRss;

    private BenchServer(Uri url, Process? process, int? pid)
    {
        Url = url;
        _process = process;
        Pid = pid;
        _sampler = pid is int p ? SampleAsync(p) : Task.CompletedTask;
    }

    public Uri Url { get; }

    public int? Pid { get; }

    /// <summary>CPUs the started server processes are pinned to (taskset's list, such as 9-10); null: not pinned.</summary>
    public static string? Cores { get; set; }

    public static async Task<BenchServer> StartAsync(string? url, int? pid, IEnumerable<string> settings, string? dataDir = null)
    {
        if (url is not null) return new BenchServer(new Uri(url), null, pid);
        var dll = Path.Combine(AppContext.BaseDirectory, "Verdanta.Server.dll");
        dataDir ??= Path.Combine(Path.GetTempPath(), "verdanta-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var info = new ProcessStartInfo(Cores is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // taskset replaces itself with the server: the process id stays the server's.
        if (Cores is not null) foreach (var a in new[] { "-c", Cores, "dotnet" }) info.ArgumentList.Add(a);
        // Thousands of players sign in at once through one redirect port: the per-client share of pending codes is lifted.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--dev-identity", "--DevIdentity:MaxPendingPerClient", "100000" }.Concat(settings))
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("the server process ended");
            const string marker = "Verdanta.Server listening on ";
            if (!line.StartsWith(marker, StringComparison.Ordinal)) continue;
            _ = process.StandardOutput.ReadToEndAsync();
            return new BenchServer(new Uri(line[marker.Length..].Split(' ')[0]), process, process.Id);
        }
    }

    /// <summary>Resident memory of the server process now, in bytes (0 when unknown).</summary>
    public long Rss() => Pid is int p ? ReadStatus(p, "VmRSS:") : 0;

    /// <summary>CPU time the server process has used so far, user and system, in seconds (0 when unknown).</summary>
    public double CpuSeconds()
    {
        if (Pid is not int p) return 0;
        try
        {
            // Fields after the command name (which sits in parentheses and may hold spaces); utime and stime are the 12th and 13th.
            var stat = File.ReadAllText($"/proc/{p}/stat");
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    public long PeakRss => Math.Max(Interlocked.Read(ref _peakRss), Pid is int p ? ReadStatus(p, "VmHWM:") : 0);

    private async Task SampleAsync(int pid)
    {
        try
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(200));
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                var rss = ReadStatus(pid, "VmRSS:");
                if (rss > Interlocked.Read(ref _peakRss)) Interlocked.Exchange(ref _peakRss, rss);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static long ReadStatus(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var kb = line[field.Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _sampler;
        if (_process is { HasExited: false })
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process?.Dispose();
    }
}
