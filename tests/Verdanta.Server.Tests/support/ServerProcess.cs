using System.Diagnostics;

namespace Verdanta.Server.Tests.Support;

/// <summary>The server as a process of its own (dotnet Verdanta.Server.dll), to be killed like a real one.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri url)
    {
        _process = process;
        Url = url;
    }

    public Uri Url { get; }

    public static async Task<ServerProcess> StartAsync(string dataDir, IReadOnlyDictionary<string, string?> storage)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Verdanta.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--dev-identity" }) info.ArgumentList.Add(a);
        foreach (var (k, v) in storage)
        {
            info.ArgumentList.Add("--" + k);
            info.ArgumentList.Add(v!);
        }
        var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("The server process ended.");
            const string marker = "Verdanta.Server listening on ";
            if (line.StartsWith(marker, StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServerProcess(process, new Uri(line[marker.Length..].Split(' ')[0]));
            }
        }
    }

    public async Task KillAsync()
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) await KillAsync();
        _process.Dispose();
    }
}
