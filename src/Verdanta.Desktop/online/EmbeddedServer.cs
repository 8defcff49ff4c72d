using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Verdanta.Platform;
using Verdanta.Server.Hosting;

namespace Verdanta.Desktop.Online;

/// <summary>
/// The game server that the game hosts itself when none is configured: in this process, on
/// 127.0.0.1 at a fixed port, with the development sign-in provider. The fixed port is how a second
/// game window finds it. Its database and keys live in one folder in the player's data folder, the
/// same for every window whatever its --data-dir: when the hosting window closes, the window that
/// takes over serves the same players, sessions and matches. One port, one server, so two servers
/// never share the folder.
/// </summary>
public static class EmbeddedServer
{
    public const int DefaultPort = 5317;

    /// <summary>The loopback port of the hosted server: 5317 unless --hosted-port moved it (tests, benchmarks).</summary>
    public static int Port { get; set; } = DefaultPort;

    public static string DefaultUrl => $"http://127.0.0.1:{Port}";

    // Made on the first check, not with the class: a game played alone never loads the HTTP stack.
    private static class Probe
    {
        public static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(3) };
    }
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static readonly TimeSpan SettleAfterStart = TimeSpan.FromSeconds(5);
    private static RunningServer? _server;

    /// <summary>The address the game uses: the configured one, else the embedded server's.</summary>
    public static string ResolveUrl(string? configuredUrl) =>
        string.IsNullOrWhiteSpace(configuredUrl) ? DefaultUrl : configuredUrl.Trim().TrimEnd('/');

    public static bool IsRunningHere => _server is not null;

    /// <summary>
    /// With a configured server, its address. Otherwise the embedded server's address, after making
    /// sure a Verdanta server answers there: another window's, or one started here.
    /// </summary>
    public static async Task<string> EnsureServerAsync(AppPaths paths, string? configuredUrl, CancellationToken ct)
    {
        if (!string.IsNullOrWhiteSpace(configuredUrl)) return ResolveUrl(configuredUrl);
        await Gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_server is not null || await IsVerdantaServerAsync(DefaultUrl, ct).ConfigureAwait(false)) return DefaultUrl;
            try
            {
                _server = await ServerHost.StartAsync(new ServerOptions
                {
                    Urls = DefaultUrl,
                    DataDir = DataDirFor(Port, GameSettings.Current.HostedServerDir, paths),
                    DevIdentity = true,
                    // The game's way out waits for the server; a second window's connections must not hold it up.
                    ShutdownTimeout = TimeSpan.FromSeconds(0.5),
                    Logging = l => l.AddProvider(new GameLogProvider()).SetMinimumLevel(LogLevel.Warning),
                }, ct).ConfigureAwait(false);
                Log.Info($"online: the game server runs in this window at {DefaultUrl}");
                // Its start-up's native allocations (SQLite's, OpenSSL's) are mostly freed by now.
                NativeHeap.ReturnFreePages();
                // The code only its start-up and a first player's sign-in and connection run (the
                // assemblies and libraries they load) goes back to the page cache once those are
                // over. A server started with the game is covered by the game's own release, once
                // start-up has settled.
                if (LibraryPages.HasReleased)
                    _ = Task.Delay(SettleAfterStart).ContinueWith(static _ => LibraryPages.ReleaseCleanPages(), TaskScheduler.Default);
                return DefaultUrl;
            }
            catch (IOException e)
            {
                // Another window may have taken the port a moment ago.
                if (await IsVerdantaServerAsync(DefaultUrl, ct).ConfigureAwait(false)) return DefaultUrl;
                throw new InvalidOperationException($"port {Port} on 127.0.0.1 is taken by another program ({e.Message})", e);
            }
        }
        finally
        {
            Gate.Release();
        }
    }

    /// <summary>
    /// The hosted server's folder: the HostedServerDir setting; else, on the usual port, "server" in
    /// the per-user data folder, shared by every window; on a port of --hosted-port (tests,
    /// benchmarks) "server" in the window's own data folder, which keeps such runs to themselves.
    /// </summary>
    public static string DataDirFor(int port, string? configured, AppPaths paths) =>
        !string.IsNullOrWhiteSpace(configured) ? Path.GetFullPath(configured.Trim())
        : Path.Combine(port == DefaultPort ? AppPaths.ForUser().DataDir : paths.DataDir, "server");

    /// <summary>Stops the server started here, if any.</summary>
    public static async Task StopAsync()
    {
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_server is { } server)
            {
                _server = null;
                await server.DisposeAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            Gate.Release();
        }
    }

    /// <summary>True when the address answers the health check and serves the development provider there.</summary>
    public static async Task<bool> IsVerdantaServerAsync(string url, CancellationToken ct)
    {
        try
        {
            using (var health = await Probe.Client.GetAsync(url + "/health", ct).ConfigureAwait(false))
            {
                if (health.StatusCode != HttpStatusCode.OK) return false;
                using var doc = JsonDocument.Parse(await health.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false));
                if (!doc.RootElement.TryGetProperty("status", out var s) || s.ValueKind != JsonValueKind.String || s.GetString() != "ok") return false;
            }
            using var discovery = await Probe.Client.GetAsync(url + "/dev-idp/.well-known/openid-configuration", ct).ConfigureAwait(false);
            if (discovery.StatusCode != HttpStatusCode.OK) return false;
            using var d = JsonDocument.Parse(await discovery.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false));
            return d.RootElement.TryGetProperty("issuer", out var issuer) && issuer.ValueKind == JsonValueKind.String
                && issuer.GetString() == url + "/dev-idp";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            ct.ThrowIfCancellationRequested();
            return false;
        }
    }

    /// <summary>The server's warnings and errors go to the game's error log.</summary>
    private sealed class GameLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogger(categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class GameLogger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = $"server: {category}: {formatter(state, exception)}";
            if (exception is not null) text += $" ({exception.GetType().Name})";
            if (logLevel >= LogLevel.Error) Platform.Log.Error(text);
            else Platform.Log.Info(text);
        }
    }
}
