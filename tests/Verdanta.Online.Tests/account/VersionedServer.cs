/*
 * Runs a real server inside the test process on a loopback port with its own data directory, and
 * shuts it down when disposed.
 */
using Microsoft.Extensions.Logging;
using Verdanta.Online.Tests.Support;
using Verdanta.Server.Hosting;

namespace Verdanta.Online.Tests.Account;

/// <summary>A server whose "multiplayer_version" node holds the given value (the server writes it at start).</summary>
public sealed class VersionedServer : IAsyncDisposable
{
    private readonly RunningServer _server;

    private VersionedServer(RunningServer server) => _server = server;

    /// <summary>
    /// Trailing slashes are cut, so paths can be added to the address without doubling them.
    /// </summary>
    public string Url => _server.Url.ToString().TrimEnd('/');

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only after the start,
    /// through Url. The invariant culture keeps a negative version such as -3 readable whatever the
    /// machine's language.
    /// </summary>
    public static async Task<VersionedServer> StartAsync(long version) =>
        new(await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = TempDir.Make(),
            DevIdentity = true,
            Settings = new Dictionary<string, string?> { ["MultiplayerVersion"] = version.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            Logging = l => l.SetMinimumLevel(LogLevel.Warning),
        }));

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();
}
