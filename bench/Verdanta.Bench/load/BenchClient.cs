using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.WebUtilities;

namespace Verdanta.Bench.Load;

/// <summary>One signed-in bench player: its session and its realtime connection.</summary>
internal sealed class BenchClient : IAsyncDisposable
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = 256 });
    private readonly ConcurrentDictionary<string, Action<JsonElement>> _handlers = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<JsonElement>> _early = new();

    private BenchClient(string uid, string email, HubConnection hub)
    {
        Uid = uid;
        Email = email;
        Hub = hub;
        hub.On<string, JsonElement>(nameof(IDbClient.Changed), OnChanged);
        hub.Closed += e =>
        {
            if (!Stopping) Interlocked.Increment(ref Disconnects);
            return Task.CompletedTask;
        };
    }

    public static int Disconnects;

    public static volatile bool Stopping;

    public string Uid { get; }
    public string Email { get; }
    public HubConnection Hub { get; }

    public static async Task<BenchClient> SignInAsync(Uri server, string email)
    {
        var verifier = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        const string redirect = "http://127.0.0.1:1/callback";
        var authorize = QueryHelpers.AddQueryString(new Uri(server, "/dev-idp/authorize").ToString(), new Dictionary<string, string?>
        {
            ["response_type"] = "code",
            ["client_id"] = "verdanta",
            ["redirect_uri"] = redirect,
            ["state"] = "bench",
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
            ["login_hint"] = email,
            ["prompt"] = "none",
        });
        using var code = await Http.GetAsync(authorize);
        if (code.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("the development provider did not redirect");
        var query = QueryHelpers.ParseQuery(code.Headers.Location!.Query);
        using var token = await Http.PostAsync(new Uri(server, "/dev-idp/token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = query["code"].ToString(),
            ["redirect_uri"] = redirect,
            ["client_id"] = "verdanta",
            ["code_verifier"] = verifier,
        }));
        var idToken = (await token.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id_token").GetString();
        using var session = await Http.PostAsJsonAsync(new Uri(server, "/auth/session"), new { id_token = idToken });
        session.EnsureSuccessStatusCode();
        var body = await session.Content.ReadFromJsonAsync<JsonElement>();
        var sessionToken = body.GetProperty("token").GetString()!;
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server, IDbHub.Path), o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(sessionToken);
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
            })
            .Build();
        var client = new BenchClient(body.GetProperty("uid").GetString()!, body.GetProperty("email").GetString()!, hub);
        await hub.StartAsync();
        return client;
    }

    public Task CreateRecordAsync() => Hub.InvokeAsync<object?>(nameof(IDbHub.Set), "users/" + Uid, new JsonObject
    {
        ["email"] = Email,
        ["avatar"] = "12",
        ["hint_points"] = 5,
        ["win_points"] = 0,
        ["connected"] = 0,
    });

    public Task MarkPresenceAsync() => Hub.InvokeAsync<object?>(nameof(IDbHub.Set), $"users/{Uid}/connected", new JsonObject { [".sv"] = "timestamp" });

    /// <summary>Listens and hands the first snapshot and every change to the handler, in order.</summary>
    public async Task<JsonElement> ListenAsync(string path, JsonNode? query, Action<JsonElement> onChange, List<string>? ids = null)
    {
        var result = await Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Listen), path, query);
        var id = result.GetProperty("id").GetString()!;
        ids?.Add(id);
        lock (_handlers)
        {
            _handlers[id] = onChange;
            if (_early.TryRemove(id, out var early))
            {
                foreach (var s in early) onChange(s);
            }
        }
        return result.GetProperty("snapshot");
    }

    /// <summary>Removes listeners; their late changes are dropped.</summary>
    public async Task UnlistenAsync(IEnumerable<string> ids)
    {
        foreach (var id in ids)
        {
            lock (_handlers) _handlers[id] = _ => { };
            await Hub.InvokeAsync<object?>(nameof(IDbHub.Unlisten), id);
        }
    }

    private void OnChanged(string id, JsonElement snapshot)
    {
        if (_handlers.TryGetValue(id, out var h))
        {
            h(snapshot);
            return;
        }
        lock (_handlers)
        {
            if (_handlers.TryGetValue(id, out h)) h(snapshot);
            else _early.GetOrAdd(id, _ => new ConcurrentQueue<JsonElement>()).Enqueue(snapshot.Clone());
        }
    }

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();
}
