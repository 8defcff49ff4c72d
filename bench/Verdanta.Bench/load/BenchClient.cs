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
using Microsoft.Extensions.DependencyInjection;

namespace Verdanta.Bench.Load;

/// <summary>One signed-in bench player: its session and its realtime connection.</summary>
internal sealed class BenchClient : IAsyncDisposable
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = 256 });
    private readonly ConcurrentDictionary<string, Action<JsonElement>> _handlers = new();
    private readonly ConcurrentDictionary<string, Action<JsonElement>> _patchHandlers = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(bool Patch, JsonElement Message)>> _early = new();
    // The value of each listen as the messages so far make it, for rebuilding from patches.
    private readonly ConcurrentDictionary<string, JsonElement> _values = new();
    // The ids of the listens held, to find a patch's id without a string of its own per patch.
    private readonly ConcurrentDictionary<string, string> _ids = new();

    private BenchClient(string uid, string email, HubConnection hub)
    {
        Uid = uid;
        Email = email;
        Hub = hub;
        hub.On<string, JsonElement>(nameof(IDbClient.Changed), OnChanged);
        hub.On<JsonElement>(nameof(IDbClient.Patched), OnPatched);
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

    /// <summary>Whether new clients ask for patches, as the game's own client does (the default), or take whole snapshots.</summary>
    public static bool Patches = true;

    /// <summary>Whether new clients speak MessagePack, as the game's own client does (the default), or JSON.</summary>
    public static bool Compact = true;

    public static async Task<BenchClient> SignInAsync(Uri server, string email)
    {
        var idToken = await DevSignIn.IdTokenAsync(Http, server, email);
        using var session = await DevSignIn.PostSessionAsync(Http, server, idToken);
        session.EnsureSuccessStatusCode();
        var body = await session.Content.ReadFromJsonAsync<JsonElement>();
        var sessionToken = body.GetProperty("token").GetString()!;
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(server, IDbHub.Path), o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(sessionToken);
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
                o.WebSocketFactory = async (context, ct) =>
                {
                    var ws = new System.Net.WebSockets.ClientWebSocket();
                    ws.Options.SetRequestHeader("Authorization", "Bearer " + sessionToken);
                    await ws.ConnectAsync(context.Uri, ct);
                    return new CountingWebSocket(ws);
                };
            });
        if (Compact) builder.AddMessagePackProtocol(o => o.SerializerOptions = JsonMessagePack.Options);
        var hub = builder.Build();
        var client = new BenchClient(body.GetProperty("uid").GetString()!, body.GetProperty("email").GetString()!, hub);
        await hub.StartAsync();
        if (Patches) await hub.InvokeAsync<JsonElement>(nameof(IDbHub.Configure), new JsonObject { ["changes"] = "patch" });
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
    /// <remarks>With onPatch, patches go to it as they come (the entry: listen id, then path and value pairs) instead of being rebuilt into snapshots.</remarks>
    public async Task<JsonElement> ListenAsync(string path, JsonNode? query, Action<JsonElement> onChange, List<string>? ids = null, Action<JsonElement>? onPatch = null)
    {
        var result = await Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Listen), path, query);
        var id = result.GetProperty("id").GetString()!;
        _ids[id] = id;
        ids?.Add(id);
        var first = result.GetProperty("snapshot");
        lock (_handlers)
        {
            _values[id] = first.TryGetProperty("value", out var v) ? v.Clone() : default;
            _handlers[id] = onChange;
            if (onPatch is not null) _patchHandlers[id] = onPatch;
            if (_early.TryRemove(id, out var early))
            {
                foreach (var (patch, message) in early) Take(id, patch, message, onChange);
            }
        }
        return first;
    }

    /// <summary>Removes listeners; their late changes are dropped.</summary>
    public async Task UnlistenAsync(IEnumerable<string> ids)
    {
        foreach (var id in ids)
        {
            lock (_handlers) _handlers[id] = _ => { };
            _patchHandlers.TryRemove(id, out _);
            _values.TryRemove(id, out _);
            _ids.TryRemove(id, out _);
            await Hub.InvokeAsync<object?>(nameof(IDbHub.Unlisten), id);
        }
    }

    private void OnChanged(string id, JsonElement snapshot) => Route(id, false, snapshot);

    private void OnPatched(JsonElement patches)
    {
        foreach (var entry in patches.EnumerateArray()) Route(IdOf(entry[0]), true, entry);
    }

    // A held listen's id as the string already held; any other id (a listen not yet answered) as a new one.
    private string IdOf(JsonElement id)
    {
        if (id.ValueKind == JsonValueKind.String)
        {
            var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(id);
            if (raw.Length is >= 2 and <= 130 && raw.IndexOf((byte)'\\') < 0)
            {
                Span<char> chars = stackalloc char[128];
                if (Encoding.UTF8.TryGetChars(raw[1..^1], chars, out var n)
                    && _ids.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out var held)) return held;
            }
        }
        return id.GetString()!;
    }

    private void Route(string id, bool patch, JsonElement message)
    {
        lock (_handlers)
        {
            if (_handlers.TryGetValue(id, out var h)) Take(id, patch, message, h);
            else _early.GetOrAdd(id, _ => new ConcurrentQueue<(bool, JsonElement)>()).Enqueue((patch, message.Clone()));
        }
    }

    // Called under the handler lock, so a listen's messages are taken one at a time and in order.
    private void Take(string id, bool patch, JsonElement message, Action<JsonElement> handler)
    {
        if (!patch)
        {
            _values[id] = message.TryGetProperty("value", out var v) ? v.Clone() : default;
            handler(message);
            return;
        }
        if (_patchHandlers.TryGetValue(id, out var direct))
        {
            direct(message);
            return;
        }
        var value = Verdanta.Platform.Cloud.Patches.Apply(_values.GetValueOrDefault(id), message);
        _values[id] = value;
        var exists = value.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);
        handler(JsonSerializer.SerializeToElement(new JsonObject { ["exists"] = exists, ["value"] = exists ? JsonNode.Parse(value.GetRawText()) : null }));
    }

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();
}
