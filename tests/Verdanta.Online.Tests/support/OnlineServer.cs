using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Hosting;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Online.Tests.Support;

/// <summary>A real game server in this process on a free loopback port, with the development provider and its own data folder.</summary>
public sealed class OnlineServer : IAsyncDisposable
{
    private RunningServer? _server;

    private OnlineServer(string dataDir)
    {
        DataDir = dataDir;
    }

    public string DataDir { get; private set; }

    public ShiftedClock Clock { get; } = new();

    public string Url { get; private set; } = "";

    /// <summary>What the server logged at information level and above (its analytics among them).</summary>
    public ConcurrentQueue<string> Logged { get; } = new();

    public static async Task<OnlineServer> StartAsync()
    {
        var server = new OnlineServer(TempDir.Make());
        await server.StartOnAsync("http://127.0.0.1:0");
        return server;
    }

    private async Task StartOnAsync(string urls)
    {
        _server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = urls,
            DataDir = DataDir,
            DevIdentity = true,
            Clock = Clock,
            Settings = new Dictionary<string, string?>
            {
                ["Limits:WritesPerSecond"] = "1000",
                ["Limits:WriteBurst"] = "100000",
                // The harness reads the stored record again and again while it waits for a state.
                ["Limits:ReadsPerSecond"] = "1000",
                ["Limits:ReadBurst"] = "100000",
                // The sweeps (idle matches, players gone) look often, so a test waits little for them.
                ["Matches:SweepIntervalSeconds"] = "0.2",
            },
            Logging = l => l.AddProvider(new Capture(Logged)).SetMinimumLevel(LogLevel.Information),
        });
        Url = _server.Url.ToString().TrimEnd('/');
    }

    /// <summary>Writes JSON text into storage past the access rules, as no player could.</summary>
    public Task RawSetAsync(string path, string json) =>
        _server!.Services.GetRequiredService<ITreeStore>().UpdateAsync(tx =>
        {
            tx.Set(TreePath.Parse(path), JsonNode.Parse(json));
            return true;
        });

    /// <summary>What storage holds at a path the players may not read, as an integer (null when absent).</summary>
    public long? StoredInt64(string path)
    {
        var store = _server!.Services.GetRequiredService<ITreeStore>();
        var read = store.ReadAsync(TreePath.Of(path.Split('/'))).GetAwaiter().GetResult();
        return read.Value is JsonValue v && v.TryGetValue<long>(out var n) ? n : null;
    }

    public async Task StopAsync()
    {
        if (_server is { } s)
        {
            _server = null;
            await s.DisposeAsync();
        }
    }

    /// <summary>Starts again on the same port after <see cref="StopAsync"/>, on the same folder unless another is given.</summary>
    public Task RestartAsync(string? dataDir = null)
    {
        DataDir = dataDir ?? DataDir;
        return StartOnAsync(Url);
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private sealed class Capture(ConcurrentQueue<string> into) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(into);

        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<string> into) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                into.Enqueue(formatter(state, exception));
        }
    }
}
