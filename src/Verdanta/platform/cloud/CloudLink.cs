using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Verdanta.Platform.Cloud;

internal enum LinkState { Idle, Connecting, Connected, Waiting }

/// <summary>
/// The one realtime connection to the game server. It connects while a session token is at hand and
/// connects again by itself after a drop, waiting longer after each failed attempt. Requests made
/// while it is down fail at once with "unavailable"; requests made during an attempt wait for it.
/// Events are raised on pool threads; every connection gets a new generation number.
/// </summary>
internal sealed class CloudLink
{
    private readonly Uri? _hubUrl;
    private readonly CloudOptions _options;
    private readonly Lock _gate = new();
    private Func<string?> _token = static () => null;
    private HubConnection? _hub;
    private int _generation;
    private int _runId;
    private bool _waitedForServer;
    // The compact form (MessagePack) until a server turns it down; plain JSON from then on.
    private bool _compact;
    private LinkState _state = LinkState.Idle;
    private TaskCompletionSource<bool>? _attempt;
    private CancellationTokenSource? _run;
    private Task _loop = Task.CompletedTask;

    public CloudLink(Uri? hubUrl, CloudOptions options)
    {
        _hubUrl = hubUrl;
        _options = options;
        _compact = options.CompactWire;
    }

    /// <summary>A connection is up; its generation.</summary>
    public event Action<int>? Connected;

    /// <summary>The connection of that generation is gone.</summary>
    public event Action<int>? Disconnected;

    /// <summary>The server refused the session, or it expired: no further attempts until a new session.</summary>
    public event Action? SessionEnded;

    /// <summary>A Changed message: generation, listen id, snapshot.</summary>
    public event Action<int, string, JsonElement>? Changed;

    /// <summary>A Patched message: generation, the entries (each a listen id, then path and value pairs).</summary>
    public event Action<int, JsonElement>? Patched;

    public LinkState State
    {
        get
        {
            lock (_gate) return _state;
        }
    }

    public int Generation
    {
        get
        {
            lock (_gate) return _state == LinkState.Connected ? _generation : 0;
        }
    }

    public void Start(Func<string?> token)
    {
        lock (_gate)
        {
            if (_hubUrl is null || _run is not null) return;
            _token = token;
            _run = new CancellationTokenSource();
            var id = ++_runId;
            _state = LinkState.Connecting;
            _attempt = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var stop = _run.Token;
            _loop = Task.Run(() => RunAsync(id, stop));
        }
    }

    public async Task StopAsync()
    {
        CancellationTokenSource? run;
        Task loop;
        lock (_gate)
        {
            run = _run;
            _run = null;
            loop = _loop;
        }
        if (run is null) return;
        await run.CancelAsync().ConfigureAwait(false);
        try
        {
            await loop.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error($"cloud: the connection ended badly: {e.GetType().Name}");
        }
        run.Dispose();
    }

    /// <summary>Calls a hub method; with a generation, only on that connection.</summary>
    public async Task<JsonElement> InvokeAsync(string method, object?[] args, int? generation = null, CancellationToken ct = default)
    {
        HubConnection hub;
        int gen;
        Task<bool>? attempt = null;
        lock (_gate)
        {
            switch (_state)
            {
                case LinkState.Connected:
                    hub = _hub!;
                    gen = _generation;
                    break;
                case LinkState.Connecting:
                    attempt = _attempt!.Task;
                    hub = null!;
                    gen = 0;
                    break;
                case LinkState.Idle:
                    throw new CloudException(_hubUrl is null
                        ? DatabaseError.Local(ErrorCodes.Unavailable, "No game server is configured.")
                        : DatabaseError.NotSignedIn());
                default:
                    throw new CloudException(DatabaseError.NotConnected());
            }
        }
        if (attempt is not null)
        {
            bool up;
            try
            {
                up = await attempt.WaitAsync(_options.ConnectTimeout + _options.CallTimeout, ct).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                up = false;
            }
            lock (_gate)
            {
                if (!up || _state != LinkState.Connected) throw new CloudException(DatabaseError.NotConnected());
                hub = _hub!;
                gen = _generation;
            }
        }
        if (generation is int wanted && wanted != gen) throw new CloudException(DatabaseError.NotConnected());

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(_options.CallTimeout);
        try
        {
            var result = await hub.InvokeCoreAsync(method, typeof(JsonElement), args, timeout.Token).ConfigureAwait(false);
            return result is JsonElement e ? e : default;
        }
        catch (HubException e)
        {
            throw new CloudException(DatabaseError.FromHub(e));
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is not CloudException)
        {
            throw new CloudException(DatabaseError.Local(ErrorCodes.Unavailable, timeout.IsCancellationRequested
                ? "The game server did not answer in time."
                : "The connection to the game server was lost."));
        }
    }

    private async Task RunAsync(int runId, CancellationToken stop)
    {
        try
        {
            await ConnectLoopAsync(runId, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            lock (_gate)
            {
                if (_runId == runId)
                {
                    _state = LinkState.Idle;
                    _hub = null;
                    _attempt?.TrySetResult(false);
                    _attempt = null;
                }
            }
        }
    }

    private async Task ConnectLoopAsync(int runId, CancellationToken stop)
    {
        if (_options.ServerReady is { } ready && !_waitedForServer)
        {
            _waitedForServer = true;
            try
            {
                await ready.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error($"cloud: the game server did not start: {e.Message}");
            }
        }
        int failures = 0;
        bool reported = false;
        while (!stop.IsCancellationRequested)
        {
            if (failures > 0)
            {
                var wait = ReconnectBackoff.Delay(failures, _options.Random(), _options.FirstRetry, _options.MaxRetry);
                await Task.Delay(wait, _options.Time, stop).ConfigureAwait(false);
                if (_options.BeforeReconnect is { } hook)
                {
                    try
                    {
                        await hook(stop).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        if (!reported) Log.Error($"cloud: preparing the reconnect failed: {e.Message}");
                    }
                }
            }
            var token = _token();
            if (token is null)
            {
                SessionEnded?.Invoke();
                return;
            }
            int gen;
            lock (_gate)
            {
                if (_runId != runId) return;
                gen = ++_generation;
                _state = LinkState.Connecting;
                _attempt ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var hub = Build(token, gen, closed);
            try
            {
                using (var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    attempt.CancelAfter(_options.ConnectTimeout);
                    await hub.StartAsync(attempt.Token).ConfigureAwait(false);
                }
            }
            catch (HttpRequestException e) when (e.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            {
                await DisposeQuietly(hub).ConfigureAwait(false);
                Log.Error("cloud: the game server refused the session; sign in again");
                SessionEnded?.Invoke();
                return;
            }
            catch (HubException e) when (_compact && e.Message.Contains("protocol", StringComparison.OrdinalIgnoreCase) && !stop.IsCancellationRequested)
            {
                // A server that does not speak the compact form: the same server in plain JSON, at once.
                await DisposeQuietly(hub).ConfigureAwait(false);
                _compact = false;
                Log.Info("cloud: the game server speaks plain JSON only");
                continue;
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                await DisposeQuietly(hub).ConfigureAwait(false);
                failures++;
                if (!reported) Log.Error($"cloud: cannot reach the game server ({Describe(e, token)}); trying again");
                reported = true;
                FailAttempt(runId);
                continue;
            }
            catch
            {
                await DisposeQuietly(hub).ConfigureAwait(false);
                throw;
            }

            // Ask for changes as patches before any listen goes out: the server takes a connection's
            // calls in order. A server that does not know the option answers snapshots as before.
            _ = ConfigureAsync(hub);

            lock (_gate)
            {
                if (_runId != runId)
                {
                    _ = DisposeQuietly(hub);
                    return;
                }
                _hub = hub;
                _state = LinkState.Connected;
                _attempt?.TrySetResult(true);
                _attempt = null;
            }
            if (reported) Log.Info("cloud: connected to the game server again");
            failures = 0;
            reported = false;
            Connected?.Invoke(gen);
            try
            {
                await closed.Task.WaitAsync(stop).ConfigureAwait(false);
            }
            finally
            {
                lock (_gate)
                {
                    if (_runId == runId)
                    {
                        _hub = null;
                        _state = LinkState.Waiting;
                    }
                }
                Disconnected?.Invoke(gen);
                await DisposeQuietly(hub).ConfigureAwait(false);
            }
            Log.Error("cloud: the connection to the game server was lost; reconnecting");
            reported = true;
            failures = 1;
        }
    }

    private void FailAttempt(int runId)
    {
        lock (_gate)
        {
            if (_runId != runId) return;
            _state = LinkState.Waiting;
            _attempt?.TrySetResult(false);
            _attempt = null;
        }
    }

    private HubConnection Build(string token, int gen, TaskCompletionSource closed)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(_hubUrl!, o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.Transports = HttpTransportType.WebSockets;
            });
        // The same JSON values either way: MessagePack only makes them smaller on the wire.
        if (_compact) builder.AddMessagePackProtocol(o => o.SerializerOptions = JsonMessagePack.Options);
        var hub = builder.Build();
        hub.On<string, JsonElement>(nameof(IDbClient.Changed), (id, snapshot) => Changed?.Invoke(gen, id, snapshot.Clone()));
        hub.On<JsonElement>(nameof(IDbClient.Patched), patches => Patched?.Invoke(gen, patches.Clone()));
        hub.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        return hub;
    }

    private static async Task ConfigureAsync(HubConnection hub)
    {
        try
        {
            await hub.InvokeAsync<JsonElement>(nameof(IDbHub.Configure), JsonSerializer.SerializeToElement(new { changes = "patch" })).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Full snapshots keep coming; the listeners read either.
        }
    }

    private static async Task DisposeQuietly(HubConnection hub)
    {
        try
        {
            await hub.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Already broken; nothing more to release.
        }
    }

    /// <summary>The failure in a few words, never with the session token in them.</summary>
    internal static string Describe(Exception e, string? secret)
    {
        var text = e is HttpRequestException { StatusCode: { } status } ? $"HTTP {(int)status}" : e.GetType().Name;
        var message = e.InnerException?.Message ?? e.Message;
        if (message.Length > 160) message = message[..160];
        if (!string.IsNullOrEmpty(secret)) message = message.Replace(secret, "[token]", StringComparison.Ordinal);
        var at = message.IndexOf("access_token=", StringComparison.OrdinalIgnoreCase);
        if (at >= 0) message = message[..at] + "access_token=[token]";
        return $"{text}: {message}";
    }
}
