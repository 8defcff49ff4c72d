using System.Net;
using System.Text.Json;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// The game server's sign-in: an OpenID Connect ID token becomes a server session, saved so that
/// the next start is signed in until it expires. The realtime connection runs while a session is held.
/// </summary>
public sealed class CloudAuth
{
    private readonly Uri? _server;
    private readonly string _serverKey;
    private readonly SessionStore? _store;
    private readonly CloudLink _link;
    private readonly CloudOptions _options;
    private readonly AnalyticsForwarder? _analytics;
    private volatile CloudSession? _session;

    internal CloudAuth(Uri? server, string serverKey, SessionStore? store, CloudLink link, CloudOptions options, AnalyticsForwarder? analytics)
    {
        _server = server;
        _serverKey = serverKey;
        _store = store;
        _link = link;
        _options = options;
        _analytics = analytics;
        link.SessionEnded += OnSessionEnded;
        if (server is not null && store?.Load(serverKey, options.Time.GetUtcNow()) is { } saved)
        {
            _session = saved;
            link.Start(CurrentToken);
            analytics?.Enable();
        }
    }

    /// <summary>The signed-in player, or null.</summary>
    public CloudUser? CurrentUser => _session is { } s ? new CloudUser(s.Uid, s.Email) : null;

    // Each handler with the game it was attached in, where it is raised.
    private readonly Lock _handlersGate = new();
    private readonly List<(EventHandler Handler, GameInstance Game)> _stateHandlers = [];

    /// <summary>
    /// Raised after a sign-in, a sign-out or the end of the session, on the main thread of the game
    /// that attached the handler.
    /// </summary>
    public event EventHandler? StateChanged
    {
        add
        {
            if (value is null) return;
            var game = GameInstance.Current;
            lock (_handlersGate) _stateHandlers.Add((value, game));
        }
        remove
        {
            if (value is null) return;
            lock (_handlersGate)
            {
                int i = _stateHandlers.FindLastIndex(h => h.Handler.Equals(value));
                if (i >= 0) _stateHandlers.RemoveAt(i);
            }
        }
    }

    /// <summary>The game that holds these services, if one does; the session's own end is handled there.</summary>
    internal GameInstance? Owner { get; set; }

    internal CloudSession? Session => _session;

    /// <summary>Called whenever the session is replaced or dropped (push topics belong to one player).</summary>
    internal Action? SessionReplaced { get; set; }

    // A session with less than this left is renewed as it is used, so that a player who plays now and
    // then stays signed in although each session lasts a day or so.
    private static readonly TimeSpan RefreshWhenLeft = TimeSpan.FromHours(12);
    private int _refreshing;

    private string? CurrentToken()
    {
        var now = _options.Time.GetUtcNow();
        if (_session is not { } s || !s.IsValidAt(now)) return null;
        if (s.ExpiresAt - now < RefreshWhenLeft && Interlocked.Exchange(ref _refreshing, 1) == 0) _ = RefreshAsync(s);
        return s.Token;
    }

    private async Task RefreshAsync(CloudSession old)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server!, "auth/refresh"));
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", old.Token);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            using var response = await SharedHttp.Client.SendAsync(request, timeout.Token).ConfigureAwait(false);
            var fresh = await ReadSessionAsync(response, timeout.Token).ConfigureAwait(false);
            // Only the session it renews is replaced: a sign-out or another sign-in meanwhile wins.
            if (fresh.Uid == old.Uid && Interlocked.CompareExchange(ref _session, fresh, old) == old) _store?.Save(fresh);
        }
        catch (Exception e) when (e is CloudException or HttpRequestException or TaskCanceledException)
        {
            // The old session holds until it ends; the next use tries again.
        }
        finally
        {
            Volatile.Write(ref _refreshing, 0);
        }
    }

    /// <summary>Signs in with an ID token of the configured provider; the session is saved for the next start.</summary>
    public Task<CloudUser> SignInWithIdTokenAsync(string idToken, CancellationToken ct = default) => SignInAsync(idToken, persist: true, ct);

    internal async Task<CloudUser> SignInAsync(string idToken, bool persist, CancellationToken ct)
    {
        try
        {
            var session = await RequestSessionAsync(idToken, ct).ConfigureAwait(false);
            await _link.StopAsync().ConfigureAwait(false);
            if (_session?.Uid != session.Uid) SessionReplaced?.Invoke();
            _session = session;
            if (persist) _store?.Save(session);
            _link.Start(CurrentToken);
            _analytics?.Enable();
            RaiseStateChanged();
            return new CloudUser(session.Uid, session.Email);
        }
        catch (CloudException e)
        {
            Log.Error($"cloud: signing in failed: {e.Error.Message}");
            throw;
        }
    }

    /// <summary>Forgets the session here and in the saved file, and closes the connection.</summary>
    public void SignOut()
    {
        _session = null;
        SessionReplaced?.Invoke();
        _store?.Delete();
        _analytics?.Disable();
        _ = _link.StopAsync();
        RaiseStateChanged();
    }

    internal void StopForwarding() => _analytics?.Disable();

    private void OnSessionEnded()
    {
        var ended = _session;
        (Owner ?? GameInstance.Current).Post(() =>
        {
            if (ended is null || !ReferenceEquals(_session, ended)) return;
            Log.Error("cloud: the session has ended; the player is signed out");
            SignOut();
        });
    }

    private void RaiseStateChanged()
    {
        (EventHandler Handler, GameInstance Game)[] handlers;
        lock (_handlersGate) handlers = [.. _stateHandlers];
        foreach (var (handler, game) in handlers)
        {
            game.Post(() =>
            {
                // One detached since is not called.
                lock (_handlersGate)
                {
                    if (!_stateHandlers.Exists(h => ReferenceEquals(h.Handler, handler))) return;
                }
                try
                {
                    handler(this, EventArgs.Empty);
                }
                catch (Exception e)
                {
                    Log.Error($"cloud: a sign-in listener failed: {e}");
                }
            });
        }
    }

    private async Task<CloudSession> RequestSessionAsync(string idToken, CancellationToken ct)
    {
        if (_server is null) throw new CloudException(DatabaseError.Local(ErrorCodes.Unavailable, "No game server is configured."));
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["id_token"] = idToken });
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        HttpResponseMessage response;
        try
        {
            response = await SharedHttp.Client.PostAsync(new Uri(_server, "auth/session"), content, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            throw new CloudException(DatabaseError.Local(ErrorCodes.Unavailable, "The game server cannot be reached."));
        }
        using (response)
        {
            return await ReadSessionAsync(response, ct).ConfigureAwait(false);
        }
    }

    private async Task<CloudSession> ReadSessionAsync(HttpResponseMessage response, CancellationToken ct)
    {
        JsonElement answer;
        try
        {
            answer = JsonSerializer.Deserialize<JsonElement>(await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false));
        }
        catch (JsonException)
        {
            answer = default;
        }
        string? Text(string name) =>
            answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (response.StatusCode == HttpStatusCode.Unauthorized)
        {
            var code = Text("error") ?? ErrorCodes.InvalidToken;
            throw new CloudException(new DatabaseError(code, $"{code}: {Text("error_description") ?? "The game server refused the sign-in."}", true));
        }
        if (response.StatusCode != HttpStatusCode.OK)
            throw new CloudException(DatabaseError.Local(ErrorCodes.Unavailable, $"The game server answered the sign-in with HTTP {(int)response.StatusCode}."));
        var token = Text("token");
        var uid = Text("uid");
        var email = Text("email");
        long expires = 0;
        bool hasExpiry = answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty("expires_at", out var e)
            && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out expires);
        if (token is null || uid is null || email is null || !hasExpiry)
            throw new CloudException(DatabaseError.Local(ErrorCodes.Unavailable, "The game server's sign-in answer was not understood."));
        return new CloudSession(_serverKey, token, uid, email, DateTimeOffset.FromUnixTimeMilliseconds(expires));
    }
}
