using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;

namespace Verdanta.Server.Tests.Support;

/// <summary>A signed-in player with a real SignalR connection, speaking the protocol as a client would.</summary>
public sealed class Player : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false });

    private readonly ConcurrentDictionary<string, Listening> _listeners = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(bool Patch, JsonElement Message)>> _early = new();

    private Player(string uid, string email, string token, HubConnection hub)
    {
        Uid = uid;
        Email = email;
        Token = token;
        Hub = hub;
        hub.On<string, JsonElement>(nameof(IDbClient.Changed), OnChanged);
        hub.On<JsonElement>(nameof(IDbClient.Patched), OnPatched);
    }

    /// <summary>Asks for changes as patches, as the game's own client does; the snapshots of later listens are rebuilt from them.</summary>
    public async Task UsePatchesAsync()
    {
        var answer = await Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Configure), new JsonObject { ["changes"] = "patch" });
        Assert.Equal("patch", answer.GetProperty("changes").GetString());
    }

    public string Uid { get; }
    public string Email { get; }
    public string Token { get; }
    public HubConnection Hub { get; }

    public static Task<Player> SignInAsync(TestServer server, string email, bool compact = false) => SignInAsync(server.Url, email, compact);

    /// <summary>compact: the connection speaks MessagePack, as the game's own client does; otherwise JSON.</summary>
    public static async Task<Player> SignInAsync(Uri server, string email, bool compact = false)
    {
        var (token, uid, signedEmail) = await SessionAsync(server, await DevIdTokenAsync(server, email));
        var hub = Connect(server, token, compact);
        await hub.StartAsync();
        return new Player(uid, signedEmail, token, hub);
    }

    /// <summary>The same player on another connection, to the same or another server (instance).</summary>
    public static async Task<Player> ConnectAsync(Uri server, Player signedIn)
    {
        var hub = Connect(server, signedIn.Token);
        await hub.StartAsync();
        return new Player(signedIn.Uid, signedIn.Email, signedIn.Token, hub);
    }

    public static HubConnection Connect(Uri server, string token, bool compact = false)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(server, IDbHub.Path), o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
            });
        if (compact) builder.AddMessagePackProtocol(o => o.SerializerOptions = JsonMessagePack.Options);
        return builder.Build();
    }

    /// <summary>Authorization code with PKCE against the development provider, login_hint with prompt=none.</summary>
    public static async Task<string> DevIdTokenAsync(Uri server, string email, string clientId = DevSignIn.ClientId)
    {
        var (code, verifier, redirect) = await DevCodeAsync(server, email, clientId);
        var reply = await RedeemAsync(server, code, verifier, redirect, clientId);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
        return body.GetProperty("id_token").GetString()!;
    }

    public static async Task<(string Code, string Verifier, string Redirect)> DevCodeAsync(Uri server, string email, string clientId = DevSignIn.ClientId)
    {
        var (verifier, challenge) = DevSignIn.NewPkce();
        var reply = await Http.GetAsync(DevSignIn.AuthorizeUri(server, email, challenge, "st", clientId));
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        var redirect = DevSignIn.ReadRedirect(reply);
        Assert.NotNull(redirect);
        Assert.Equal("st", redirect.Value.State);
        return (redirect.Value.Code, verifier, DevSignIn.Redirect);
    }

    public static Task<HttpResponseMessage> RedeemAsync(Uri server, string code, string verifier, string redirect, string clientId = DevSignIn.ClientId) =>
        Http.PostAsync(new Uri(server, DevSignIn.TokenPath), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["client_id"] = clientId,
            ["code_verifier"] = verifier,
        }));

    public static Task<HttpResponseMessage> PostSessionAsync(Uri server, string idToken) => DevSignIn.PostSessionAsync(Http, server, idToken);

    public static async Task<(string Token, string Uid, string Email)> SessionAsync(Uri server, string idToken)
    {
        var reply = await PostSessionAsync(server, idToken);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("token").GetString()!, body.GetProperty("uid").GetString()!, body.GetProperty("email").GetString()!);
    }

    public static JsonObject NewRecord(string email) => new()
    {
        ["email"] = email,
        ["avatar"] = "12",
        ["hint_points"] = 5,
        ["win_points"] = 0,
        ["connected"] = 0,
    };

    public Task CreateRecordAsync() => SetAsync("users/" + Uid, NewRecord(Email));

    public Task<JsonElement> GetAsync(string path, JsonNode? query = null) => Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Get), path, query);

    public Task SetAsync(string path, JsonNode? value) => Hub.InvokeAsync<object?>(nameof(IDbHub.Set), path, value);

    public Task RemoveAsync(string path) => Hub.InvokeAsync<object?>(nameof(IDbHub.Remove), path);

    public Task<bool> MoveAsync(string function, JsonNode move) => Hub.InvokeAsync<bool>(nameof(IDbHub.Call), function, move);

    public async Task<Listening> ListenAsync(string path, JsonNode? query = null)
    {
        var result = await Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Listen), path, query);
        var l = new Listening(result.GetProperty("id").GetString()!, result.GetProperty("snapshot").Clone());
        lock (_early)
        {
            _listeners[l.Id] = l;
            if (_early.TryRemove(l.Id, out var early))
            {
                foreach (var (patch, message) in early) l.Take(patch, message);
            }
        }
        return l;
    }

    private void OnChanged(string id, JsonElement snapshot) => Take(id, false, snapshot.Clone());

    private void OnPatched(JsonElement patches)
    {
        foreach (var entry in patches.EnumerateArray()) Take(entry[0].GetString()!, true, entry.Clone());
    }

    private void Take(string id, bool patch, JsonElement message)
    {
        lock (_early)
        {
            if (_listeners.TryGetValue(id, out var l)) l.Take(patch, message);
            else _early.GetOrAdd(id, _ => new ConcurrentQueue<(bool, JsonElement)>()).Enqueue((patch, message));
        }
    }

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();
}

/// <summary>A listened location: the snapshot it began with and every Changed since, in arrival order.</summary>
public sealed class Listening(string id, JsonElement first)
{
    public string Id { get; } = id;
    public JsonElement First { get; } = first;
    public Channel<JsonElement> Changes { get; } = Channel.CreateUnbounded<JsonElement>();

    /// <summary>The snapshot the client holds now: the first one, or the last Changed taken.</summary>
    public JsonElement Latest { get; private set; } = first;

    // The value as the messages so far make it, for rebuilding from patches.
    private JsonElement _value = first.TryGetProperty("value", out var v) ? v.Clone() : default;

    internal void Take(bool patch, JsonElement message)
    {
        if (!patch)
        {
            _value = message.TryGetProperty("value", out var v) ? v.Clone() : default;
            Changes.Writer.TryWrite(message);
            return;
        }
        _value = Verdanta.Platform.Cloud.Patches.Apply(_value, message);
        var exists = _value.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);
        var snapshot = new JsonObject { ["exists"] = exists, ["value"] = exists ? JsonNode.Parse(_value.GetRawText()) : null };
        Changes.Writer.TryWrite(JsonSerializer.SerializeToElement(snapshot));
    }

    public async Task<JsonElement> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Player.Patience);
        Latest = await Changes.Reader.ReadAsync(timeout.Token);
        return Latest;
    }

    /// <summary>Waits until the held snapshot satisfies the condition.</summary>
    public async Task<JsonElement> UntilAsync(Func<JsonElement, bool> condition)
    {
        if (condition(Latest)) return Latest;
        while (true)
        {
            var s = await NextAsync();
            if (condition(s)) return s;
        }
    }
}
