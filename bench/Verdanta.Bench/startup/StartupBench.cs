using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Verdanta.Bench.Startup;

/// <summary>
/// Launches the built game (not `dotnet run`) and measures: time from launch to the first frame on
/// screen, the resident size while a solo game is played, and the CPU a game that sits still costs.
/// Needs a display (run it under xvfb-run on a machine without one).
/// </summary>
public static partial class StartupBench
{
    [GeneratedRegex(@"first frame after ([0-9.]+) ms")]
    private static partial Regex FirstFrame();

    public static async Task<int> RunAsync(string[] args)
    {
        int runs = 7;
        string? exe = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
        }
        exe ??= FindGame();
        if (exe is null)
        {
            Console.Error.WriteLine("the game is not built: dotnet build -c Release src/Verdanta.Desktop");
            return 2;
        }
        if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        var data = Directory.CreateTempSubdirectory("verdanta-bench").FullName;
        try
        {
            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var (ms, _) = await Launch(exe, data, "MenuScene", frames: 3, measure: false);
                if (ms is double v) times.Add(v);
            }
            times.Sort();
            var (_, play) = await Launch(exe, data, "MainScene", frames: 0, measure: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"name\":\"startup\",\"median_ms\":{(times.Count > 0 ? times[times.Count / 2] : -1):0.#},\"runs\":{times.Count},\"rss_mib\":{play.rssMib:0.#},\"idle_cpu_percent\":{play.cpuPercent:0.##}}}"));
            return times.Count > 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static async Task<(double? firstFrameMs, (double rssMib, double cpuPercent) play)> Launch(string exe, string data, string scene, int frames, bool measure)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--scene");
        psi.ArgumentList.Add(scene);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        if (frames > 0)
        {
            psi.ArgumentList.Add("--frames");
            psi.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        }
        psi.Environment["VERDANTA_TRACE_STARTUP"] = "1";
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        var firstFrame = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            if (line is not null && FirstFrame().IsMatch(line)) firstFrame.TrySetResult(watch.Elapsed.TotalMilliseconds);
        }
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        double? ms = null;
        var done = await Task.WhenAny(firstFrame.Task, Task.Delay(TimeSpan.FromSeconds(20)));
        if (done == firstFrame.Task) ms = await firstFrame.Task;
        (double, double) play = (0, 0);
        if (measure)
        {
            // Let it settle into play (start-up buffers are let go after 300 frames), then watch it sit still.
            await Task.Delay(TimeSpan.FromSeconds(6));
            double rss = ReadRssMib(process.Id);
            double cpu0 = CpuSeconds(process);
            var wall = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(5));
            double cpu = (CpuSeconds(process) - cpu0) / wall.Elapsed.TotalSeconds * 100;
            play = (Math.Max(rss, ReadRssMib(process.Id)), cpu);
            process.Kill(entireProcessTree: true);
        }
        using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await process.WaitForExitAsync(exit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
        }
        return (ms, play);
    }

    private static double CpuSeconds(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime.TotalSeconds;
    }

    private static double ReadRssMib(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return -1;
    }

    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var bin = Path.Combine(dir.FullName, "src", "Verdanta.Desktop", "bin", config, "net10.0");
                var exe = Path.Combine(bin, OperatingSystem.IsWindows() ? "Verdanta.Desktop.exe" : "Verdanta.Desktop");
                if (File.Exists(exe)) return exe;
            }
        }
        return null;
    }
}
