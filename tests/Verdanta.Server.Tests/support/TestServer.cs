using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Hosting;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests.Support;

/// <summary>A real server on a free loopback port with the development provider, its own data folder and a manual clock.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(RunningServer server, string dataDir, ManualClock clock)
    {
        Server = server;
        DataDir = dataDir;
        Clock = clock;
    }

    public RunningServer Server { get; }

    public string DataDir { get; }

    public ManualClock Clock { get; }

    public Uri Url => Server.Url;

    public static readonly IReadOnlyDictionary<string, string?> Roomy = new Dictionary<string, string?>
    {
        ["Limits:WritesPerSecond"] = "1000",
        ["Limits:WriteBurst"] = "100000",
        ["Limits:RewardedGrantsPerHour"] = "1000",
    };

    /// <summary>
    /// The storage settings of a new, empty storage of the engine this test run is built for: SQLite in
    /// the data folder, or a schema of its own on the shared PostgreSQL with a Redis prefix of its own.
    /// Servers started with the same settings (and data folder, for the keys) form one cluster.
    /// </summary>
    public static Dictionary<string, string?> NewStorage()
    {
#if POSTGRES_ENGINE
        var engines = LocalEngines.Shared;
        var schema = engines.NewSchema();
        return new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:ConnectionString"] = engines.PostgresConnectionString(schema),
            ["Redis:Configuration"] = engines.RedisConfiguration,
            ["Redis:Prefix"] = schema,
        };
#else
        return [];
#endif
    }

    public static async Task<TestServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, string? dataDir = null, ManualClock? clock = null,
        IReadOnlyDictionary<string, string?>? storage = null, Action<ILoggingBuilder>? logging = null)
    {
        dataDir ??= TempDir.Make();
        clock ??= new ManualClock();
        var all = new Dictionary<string, string?>(Roomy);
        foreach (var (k, v) in storage ?? NewStorage()) all[k] = v;
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDir = dataDir,
            DevIdentity = true,
            Settings = all,
            Clock = clock,
            Logging = logging ?? (l => l.AddConsole().SetMinimumLevel(LogLevel.Error)),
        });
        return new TestServer(server, dataDir, clock);
    }

    /// <summary>Reads storage directly, past the access rules.</summary>
    public async Task<JsonNode?> RawAsync(string path) =>
        (await Server.Services.GetRequiredService<ITreeStore>().ReadAsync(TreePath.Parse(path))).Value;

    public Task RawSetAsync(string path, JsonNode? value) =>
        Server.Services.GetRequiredService<ITreeStore>().UpdateAsync(tx =>
        {
            tx.Set(TreePath.Parse(path), value);
            return true;
        });

    public Task<int> SweepAsync() => Server.Matches.SweepAsync();

    public Task<Player> SignInAsync(string name, bool compact = false) => Player.SignInAsync(this, $"{name}.{Guid.NewGuid():N}@example.com", compact);

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}

public static class TempDir
{
    public static string Make()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdanta-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
