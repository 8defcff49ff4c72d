/*
 * Launches the built desktop program as a child process, waits for its first frame and for its
 * hosted server to answer, sends it SIGTERM, then checks what it leaves behind. The attribute
 * decides whether the test can run at all. The test picks a port with FreePort, finds the program
 * with LocateDesktop and polls it with WaitForServer before signalling. Order matters: the signal
 * must come after the server is up, and the preferences file and the port are examined only once
 * the process has exited.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Xunit.Abstractions;

namespace Verdanta.Tests.Desktop;

/// <summary>A test that needs the built game in a real window and POSIX signals; skipped, with the reason, where there are none.</summary>
public sealed class DesktopSignalFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xunit report the test as skipped with that text. Either display
    /// variable is enough to leave it null and let the test run.
    /// </summary>
    public DesktopSignalFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "signals to a game process are tested on Linux only";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no DISPLAY: run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\" to test the game window";
    }
}

/// <summary>
/// A logout, a shutdown or `kill` ends the game as closing its window does, also while it hosts the
/// game server: the process ends, the level in play is in the saved slot, and the server's port is
/// free for the next launch.
/// </summary>
public sealed class SignalExitTest
{
    /// <summary>
    /// One budget for start-up, server and exit together, since the same token is passed to each
    /// wait; it is not 60 seconds per step.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly ITestOutputHelper _output;

    public SignalExitTest(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure. The name must stay lower case because
    /// it is also the libc symbol that is looked up.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DesktopSignalFact]
    public async Task SigtermWithTheHostedServerUpEndsTheGameAndKeepsTheLevel()
    {
        var dir = Directory.CreateTempSubdirectory("verdanta-signal-");
        int port = FreePort();
        var log = new StringBuilder();
        Process? game = null;
        try
        {
            var (program, prefix) = LocateDesktop();
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The prefix is empty for a native executable and holds the dll path when the program
            // is the dotnet host, so it must precede the game's own arguments.
            foreach (var a in prefix) start.ArgumentList.Add(a);
            // --dev-sign-in brings the hosted server up at once, on a port of this test's own.
            foreach (var a in new[] { "--scene", "MainScene", "--seed", "1", "--data-dir", dir.FullName, "--hosted-port", port.ToString(), "--dev-sign-in", "signal@example.com" })
                start.ArgumentList.Add(a);
            start.Environment["VERDANTA_TRACE_STARTUP"] = "1";
            game = Process.Start(start)!;
            // Continuations run asynchronously so that the rest of the test does not run inside
            // the output callback that completes this source.
            var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnLine(string? line)
            {
                if (line is null) return;
                // The two streams are read independently and their callbacks can overlap, while
                // StringBuilder is not thread-safe.
                lock (log) log.AppendLine(line);
                if (line.Contains("first frame after", StringComparison.Ordinal)) firstFrame.TrySetResult();
            }
            game.ErrorDataReceived += (_, e) => OnLine(e.Data);
            game.OutputDataReceived += (_, e) => OnLine(e.Data);
            // Reading starts only after both handlers are attached, so no line is missed. Draining
            // both pipes also keeps the game from blocking on a full one.
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();

            using var patience = new CancellationTokenSource(Patience);
            await firstFrame.Task.WaitAsync(patience.Token);
            await WaitForServer(port, game, patience.Token);

            var watch = Stopwatch.StartNew();
            Assert.Equal(0, kill(game.Id, 15));
            await game.WaitForExitAsync(patience.Token);
            _output.WriteLine($"exited {watch.ElapsedMilliseconds} ms after SIGTERM with code {game.ExitCode}");
            // Zero means the game handled the signal and left normally; a process killed by an
            // unhandled SIGTERM would report 128 + 15 = 143.
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{log}");

            var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "preferences.json"))).RootElement;
            Assert.Equal(1, prefs.GetProperty("ints").GetProperty("Saved").GetInt32());
            Assert.Equal(256, prefs.GetProperty("strings").GetProperty("SavedBoard").GetString()!.Length);

            // Nothing is left holding the server's port: a second launch can host there.
            using var again = new TcpListener(IPAddress.Loopback, port);
            // Start throws a SocketException if the port is still held, which fails the test.
            again.Start();
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the game did not get through start-up and SIGTERM within {Patience.TotalSeconds} s\n{log}");
        }
        finally
        {
            // Reached with a live process only when the test failed earlier. The whole tree is
            // ended before the data directory is deleted, so the game is not still using it.
            if (game is { HasExited: false }) game.Kill(entireProcessTree: true);
            game?.Dispose();
            _output.WriteLine(log.ToString());
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Polls every 100 ms until the health address returns a success status. A refused connection
    /// just means not yet, but a game that has exited fails at once instead of using up the
    /// remaining time.
    /// </summary>
    private static async Task WaitForServer(int port, Process game, CancellationToken ct)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        while (true)
        {
            Assert.False(game.HasExited, "the game ended before its server came up");
            try
            {
                using var health = await http.GetAsync($"http://127.0.0.1:{port}/health", ct);
                if (health.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100, ct);
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is disposed on return, which
        // releases the number for the game to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The desktop program built beside this test assembly: same configuration, same framework.</summary>
    private static (string Program, string[] Prefix) LocateDesktop()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // For a test directory ending in bin/Debug/net8.0, framework is net8.0 and configuration
        // is Debug.
        string framework = testDir.Name, configuration = testDir.Parent!.Name;
        // Climbs from the test output towards the root until a parent contains the matching build
        // output, so no fixed depth is assumed.
        for (var dir = testDir; dir is not null; dir = dir.Parent)
        {
            var output = Path.Combine(dir.FullName, "src", "Verdanta.Desktop", "bin", configuration, framework);
            var host = Path.Combine(output, "Verdanta.Desktop");
            if (File.Exists(host)) return (host, []);
            var dll = Path.Combine(output, "Verdanta.Desktop.dll");
            // Without a native executable, the dll is run through the dotnet host: the one named
            // by DOTNET_HOST_PATH if set, otherwise the one on the PATH.
            if (File.Exists(dll)) return (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [dll]);
        }
        throw new FileNotFoundException($"the desktop program's build output ({configuration}/{framework}) was not found above {testDir.FullName}");
    }
}
