using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>An acknowledged write survives a killed server process.</summary>
public sealed class DurabilityTests
{
    private sealed class ServerProcess : IAsyncDisposable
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

    [Fact]
    public async Task AnAcknowledgedWriteIsThereAfterTheProcessIsKilled()
    {
        var dataDir = TempDir.Make();
        var storage = TestServer.NewStorage();
        const string email = "durable@example.com";
        string uid, token;
        await using (var first = await ServerProcess.StartAsync(dataDir, storage))
        {
            (token, uid, _) = await Player.SessionAsync(first.Url, await Player.DevIdTokenAsync(first.Url, email));
            await using var hub = Player.Connect(first.Url, token);
            await hub.StartAsync();
            await hub.InvokeAsync<object?>("Set", "users/" + uid, Player.NewRecord(email));
            for (var i = 1; i <= 20; i++) await hub.InvokeAsync<object?>("Set", $"users/{uid}/avatar", i.ToString("00"));
            await first.KillAsync();
        }

        await using var second = await ServerProcess.StartAsync(dataDir, storage);
        // The session key lives in the data folder too, so the token from before still opens the hub.
        await using var again = Player.Connect(second.Url, token);
        await again.StartAsync();
        var avatar = await again.InvokeAsync<System.Text.Json.JsonElement>("Get", $"users/{uid}/avatar", null);
        Assert.Equal("20", avatar.GetProperty("value").GetString());
        var version = await again.InvokeAsync<System.Text.Json.JsonElement>("Get", "multiplayer_version", null);
        Assert.Equal(0, version.GetProperty("value").GetInt64());
        var (_, sameUid, _) = await Player.SessionAsync(second.Url, await Player.DevIdTokenAsync(second.Url, email));
        Assert.Equal(uid, sameUid);
    }
}
