using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Verdanta.Bench.Startup;

/// <summary>
/// Launches the built game (not `dotnet run`) as a player would and measures it from outside, in
/// `/proc`: the time from launch to the first frame on screen, the resident and anonymous memory 6 s
/// after launch, and the CPU the whole process spends over the next 10 s of sitting still. Three
/// scenes: a solo level (its clock running), the menu (the hosted server up), the lobby (signed in
/// through the development provider). Each in two rows: with no sound device at all, and with an
/// ALSA null device, whose output thread never blocks and so shows what audio costs. The menu once
/// more with its server elsewhere (an address where nothing answers), so that it hosts none: the
/// difference between the two menus is what the hosted server costs.
/// Then how long each changed frame of an animation takes (four pairs joined and removed) against
/// the 16.7 ms of a display frame, once early and once after the game handed start-up's library
/// pages back (5 s in), with `--scene animation` alone. Last, the memory at 7 s and after about a
/// minute of play (hinted pairs, the pause panel), with `--scene play` alone: whether what went back
/// creeps back.
/// Needs a display (run it under xvfb-run on a machine without one).
/// </summary>
public static class StartupBench
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(6);
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(10);
    private const string Email = "bench@example.com";

    private sealed record Scene(string Name, string[] Arguments, bool SignedIn = false, bool ServerElsewhere = false);

    private sealed record Sample(double FirstFrameMs, double RssMib, double AnonMib, double CpuPercent);

    public static async Task<int> RunAsync(string[] args)
    {
        int runs = 5;
        string? exe = null;
        string? only = null;
        string? audioOnly = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
            else if (args[i] == "--scene" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--audio" && i + 1 < args.Length) audioOnly = args[++i];
            else
            {
                Console.Error.WriteLine($"startup: unknown argument \"{args[i]}\" (--runs N, --exe FILE, --scene NAME, --audio none|null-device)");
                return 2;
            }
        }
        if (audioOnly is not (null or "none" or "null-device"))
        {
            Console.Error.WriteLine($"startup: --audio is none or null-device, not \"{audioOnly}\"");
            return 2;
        }
        exe ??= FindGame();
        if (exe is null)
        {
            Console.Error.WriteLine("the game is not published: dotnet publish -c Release src/Verdanta.Desktop");
            return 2;
        }
        Console.Error.WriteLine($"startup: measuring {exe}");
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("the startup benchmark reads /proc: it runs on Linux");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        var scenes = new[]
        {
            new Scene("MainScene", ["--scene", "MainScene"]),
            new Scene("MenuScene", ["--scene", "MenuScene"]),
            new Scene("FindPlayersScene", ["--scene", "FindPlayersScene", "--dev-sign-in", Email], SignedIn: true),
            new Scene("MenuScene", ["--scene", "MenuScene"], ServerElsewhere: true),
        };
        var data = Directory.CreateTempSubdirectory("verdanta-bench").FullName;
        // The signed-in player has a folder of its own: a stored session would bring the hosted
        // server up in the solo scene too.
        var solo = Directory.CreateDirectory(Path.Combine(data, "solo")).FullName;
        var lobby = Directory.CreateDirectory(Path.Combine(data, "lobby")).FullName;
        // No sound device: ALSA reads an empty configuration and finds no card.
        var noAudio = Path.Combine(data, "no-audio.conf");
        File.WriteAllText(noAudio, "");
        var nullAudio = Path.Combine(data, "null-audio.conf");
        File.WriteAllText(nullAudio, "pcm.!default { type null }\n");
        int failures = 0;
        var menus = new Dictionary<(string Audio, bool Elsewhere), List<Sample>>();
        try
        {
            // The lobby needs a player record: the first launch signs up with a leaf.
            if (only is null or "FindPlayersScene") await SignUp(exe, lobby, noAudio);
            foreach (var scene in scenes)
            {
                if (only is not null && scene.Name != only) continue;
                foreach (var (audio, config) in new[] { ("none", noAudio), ("null-device", nullAudio) })
                {
                    if (audioOnly is not null && audio != audioOnly) continue;
                    var samples = new List<Sample>();
                    for (int i = 0; i < runs; i++)
                    {
                        if (await Launch(exe, scene.SignedIn ? lobby : solo, scene, config) is { } s) samples.Add(s);
                        else failures++;
                    }
                    Print(scene.Name, audio, samples, scene.ServerElsewhere);
                    if (scene.Name == "MenuScene") menus[(audio, scene.ServerElsewhere)] = samples;
                }
            }
            foreach (var audio in new[] { "none", "null-device" })
            {
                if (menus.TryGetValue((audio, false), out var hosting) && menus.TryGetValue((audio, true), out var elsewhere))
                    PrintHostedServer(audio, hosting, elsewhere);
            }
            if (only is null or "animation")
            {
                // Once while start-up's pages are all in, once after they went back (the first pairs'
                // drawing then faults back in what it needs).
                foreach (bool afterRelease in new[] { false, true })
                {
                    var shown = new List<FrameTimes>();
                    for (int i = 0; i < runs; i++)
                    {
                        var dir = Directory.CreateDirectory(Path.Combine(data, $"animation-{afterRelease}-{i}")).FullName;
                        if (await Animate(exe, dir, noAudio, afterRelease) is { } t) shown.Add(t);
                        else failures++;
                    }
                    PrintFrames(shown, afterRelease);
                }
            }
            if (only is null or "play")
            {
                var played = new List<(Sample Settled, Sample Played)>();
                for (int i = 0; i < runs; i++)
                {
                    var dir = Directory.CreateDirectory(Path.Combine(data, $"play-{i}")).FullName;
                    if (await Play(exe, dir, noAudio) is { } p) played.Add(p);
                    else failures++;
                }
                PrintPlay(played);
            }
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? -1 : sorted[sorted.Count / 2];
    }

    private static void Print(string scene, string audio, List<Sample> samples, bool serverElsewhere)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"name\":\"startup\",\"scene\":\"{scene}\",{(serverElsewhere ? "\"server\":\"elsewhere\"," : "")}\"audio\":\"{audio}\",\"runs\":{samples.Count}," +
            $"\"first_frame_ms\":{Median(samples.Select(s => s.FirstFrameMs)):0.#}," +
            $"\"rss_mib\":{Median(samples.Select(s => s.RssMib)):0.#},\"anon_mib\":{Median(samples.Select(s => s.AnonMib)):0.#}," +
            $"\"idle_cpu_percent\":{Median(samples.Select(s => s.CpuPercent)):0.##},\"load\":{LoadAverage():0.##}}}"));
    }

    /// <summary>The menu hosting its server less the menu whose server is elsewhere, medians of each.</summary>
    private static void PrintHostedServer(string audio, List<Sample> hosting, List<Sample> elsewhere)
    {
        if (hosting.Count == 0 || elsewhere.Count == 0) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"name\":\"hosted_server\",\"scene\":\"MenuScene\",\"audio\":\"{audio}\"," +
            $"\"rss_mib\":{Median(hosting.Select(s => s.RssMib)) - Median(elsewhere.Select(s => s.RssMib)):0.#}," +
            $"\"anon_mib\":{Median(hosting.Select(s => s.AnonMib)) - Median(elsewhere.Select(s => s.AnonMib)):0.#},\"budget_mib\":30}}"));
    }

    private static ProcessStartInfo StartInfo(string exe, string data, string alsaConfig, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        // The hosted server on a port of its own, never a real game's 5317.
        psi.ArgumentList.Add("--hosted-port");
        psi.ArgumentList.Add(FreePort().ToString(CultureInfo.InvariantCulture));
        psi.Environment["VERDANTA_TRACE_STARTUP"] = "1";
        psi.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        return psi;
    }

    private sealed record FrameTimes(int Shown, double MedianMs, double P95Ms, double LongestMs);

    // Four hinted pairs joined and taken off a fresh level: the joining line, the tiles going, the
    // board redrawn; every frame that reached the screen, as the game's trace reports them.
    private const string PairsScript = "wait 10; " +
        "click HintButton; wait 2; click Hint1; click Hint2; seconds 0.6; click HintButton; wait 2; click Hint1; click Hint2; seconds 0.6; " +
        "click HintButton; wait 2; click Hint1; click Hint2; seconds 0.6; click HintButton; wait 2; click Hint1; click Hint2; seconds 0.6";

    // The game hands start-up's library pages back 5 s in; the pairs start a second after that.
    private static async Task<FrameTimes?> Animate(string exe, string data, string alsaConfig, bool afterRelease)
    {
        var psi = StartInfo(exe, data, alsaConfig, afterRelease
            ? ["--scene", "MainScene", "--seed", "1", "--frames", "720", "--script", "seconds 6; " + PairsScript]
            : ["--scene", "MainScene", "--seed", "1", "--frames", "300", "--script", PairsScript]);
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return null;
        }
        var line = (await stderr + await stdout).Split('\n').FirstOrDefault(l => l.StartsWith("frame times:", StringComparison.Ordinal));
        if (line is null) return null;
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^frame times: (\d+) shown after the first, median ([\d.]+) ms, p95 ([\d.]+) ms, longest ([\d.]+) ms");
        if (!m.Success) return null;
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new FrameTimes(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), D(2), D(3), D(4));
    }

    private static void PrintFrames(List<FrameTimes> runs, bool afterRelease)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"name\":\"frame\",\"scene\":\"MainScene\",\"what\":\"four hinted pairs joined and removed{(afterRelease ? ", after start-up's pages went back" : "")}\",\"runs\":{runs.Count}," +
            $"\"shown\":{Median(runs.Select(r => (double)r.Shown)):0}," +
            $"\"median_ms\":{Median(runs.Select(r => r.MedianMs)):0.##},\"p95_ms\":{Median(runs.Select(r => r.P95Ms)):0.##}," +
            $"\"longest_ms\":{Median(runs.Select(r => r.LongestMs)):0.##},\"budget_ms\":16.7,\"load\":{LoadAverage():0.##}}}"));
    }

    // About a minute of play once start-up has settled: forty hinted pairs a second or so apart, and
    // four times the pause panel and back.
    private static readonly string PlayScript = "seconds 6.5; " + string.Join("; ", Enumerable.Range(0, 40).Select(i =>
        "click HintButton; wait 2; click Hint1; click Hint2; seconds 1" + (i % 10 == 9 ? "; click PauseButton; seconds 1; click ContinueB; seconds 1" : "")));

    private static readonly TimeSpan Played = TimeSpan.FromSeconds(64);

    /// <summary>The resident and anonymous memory once start-up has settled (7 s) and after the minute of play.</summary>
    private static async Task<(Sample Settled, Sample Played)?> Play(string exe, string data, string alsaConfig)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(StartInfo(exe, data, alsaConfig, ["--scene", "MainScene", "--seed", "1", "--script", PlayScript]))!;
        var drain = Task.WhenAll(process.StandardError.ReadToEndAsync(), process.StandardOutput.ReadToEndAsync());
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(7));
            if (process.HasExited) return null;
            var (rss0, anon0) = ReadMemoryMib(process.Id);
            double cpu0 = CpuSeconds(process.Id);
            await Task.Delay(Played - watch.Elapsed);
            if (process.HasExited) return null;
            var (rss1, anon1) = ReadMemoryMib(process.Id);
            double cpu = (CpuSeconds(process.Id) - cpu0) / (watch.Elapsed.TotalSeconds - 7) * 100;
            return (new Sample(0, rss0, anon0, 0), new Sample(0, rss1, anon1, cpu));
        }
        finally
        {
            await EndAsync(process);
            await drain;
        }
    }

    private static void PrintPlay(List<(Sample Settled, Sample Played)> runs)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"name\":\"play\",\"scene\":\"MainScene\",\"what\":\"a minute of hinted pairs and pauses\",\"runs\":{runs.Count}," +
            $"\"rss_mib_at_7s\":{Median(runs.Select(r => r.Settled.RssMib)):0.#},\"rss_mib_at_64s\":{Median(runs.Select(r => r.Played.RssMib)):0.#}," +
            $"\"anon_mib_at_7s\":{Median(runs.Select(r => r.Settled.AnonMib)):0.#},\"anon_mib_at_64s\":{Median(runs.Select(r => r.Played.AnonMib)):0.#}," +
            $"\"cpu_percent\":{Median(runs.Select(r => r.Played.CpuPercent)):0.#},\"load\":{LoadAverage():0.##}}}"));
    }

    private static async Task SignUp(string exe, string data, string alsaConfig)
    {
        var psi = StartInfo(exe, data, alsaConfig,
            ["--scene", "FindPlayersScene", "--dev-sign-in", Email, "--frames", "600", "--script", "seconds 4; click Avatar05; seconds 3"]);
        using var process = Process.Start(psi)!;
        var drain = Task.WhenAll(process.StandardError.ReadToEndAsync(), process.StandardOutput.ReadToEndAsync());
        await process.WaitForExitAsync();
        await drain;
    }

    private static async Task<Sample?> Launch(string exe, string data, Scene scene, string alsaConfig)
    {
        var watch = Stopwatch.StartNew();
        // A server elsewhere: a loopback port where nothing listens, so the menu hosts none and finds none.
        string[] arguments = scene.ServerElsewhere ? [.. scene.Arguments, "--server", $"http://127.0.0.1:{FreePort().ToString(CultureInfo.InvariantCulture)}"] : scene.Arguments;
        using var process = Process.Start(StartInfo(exe, data, alsaConfig, arguments))!;
        var firstFrame = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            if (line is not null && line.Contains("first frame after", StringComparison.Ordinal)) firstFrame.TrySetResult(watch.Elapsed.TotalMilliseconds);
        }
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            var done = await Task.WhenAny(firstFrame.Task, Task.Delay(TimeSpan.FromSeconds(20)));
            if (done != firstFrame.Task) return null;
            double ms = await firstFrame.Task;
            var rest = Settle - watch.Elapsed;
            if (rest > TimeSpan.Zero) await Task.Delay(rest);
            var (rss, anon) = ReadMemoryMib(process.Id);
            double cpu0 = CpuSeconds(process.Id);
            var idle = Stopwatch.StartNew();
            await Task.Delay(Idle);
            double cpu = (CpuSeconds(process.Id) - cpu0) / idle.Elapsed.TotalSeconds * 100;
            return new Sample(ms, rss, anon, cpu);
        }
        finally
        {
            await EndAsync(process);
        }
    }

    // The way a session ends a game: SIGTERM, then the game closes as if its window were closed;
    // one that has not gone after 10 s is killed.
    private static async Task EndAsync(Process process)
    {
        if (!process.HasExited) _ = Kill(process.Id, 15);
        using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await process.WaitForExitAsync(exit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>utime + stime of every thread of the process, from /proc/PID/stat.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces: the fields after it start past its closing parenthesis.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / (double)ClockTicks;
    }

    // Every Linux this runs on counts CPU time in hundredths of a second (USER_HZ).
    private const int ClockTicks = 100;

    private static (double rss, double anon) ReadMemoryMib(int pid)
    {
        double rss = -1, anon = -1;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line) / 1024;
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kib(line) / 1024;
        }
        return (rss, anon);
    }

    private static double Kib(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static double LoadAverage() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The game as a player installs it: published (precompiled) for this machine. A plain Release
    /// build, which starts on the JIT alone, only where nothing is published.
    /// </summary>
    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var output = Path.Combine(dir.FullName, "src", "Verdanta.Desktop", "bin", "Release", "net10.0");
            foreach (var exe in new[]
            {
                Path.Combine(output, System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "publish", "Verdanta.Desktop"),
                Path.Combine(output, "Verdanta.Desktop"),
            })
            {
                if (File.Exists(exe)) return exe;
            }
        }
        return null;
    }
}
