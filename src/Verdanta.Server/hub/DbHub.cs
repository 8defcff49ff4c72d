using System.Text.Json;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Verdanta.Server.Auth;
using Verdanta.Server.Fanout;
using Verdanta.Server.Hosting;
using Verdanta.Server.Match;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Hub;

/// <summary>The realtime channel at /db. Arguments arrive as raw JSON so that a wrong type is refused with its code.</summary>
[Authorize(AuthenticationSchemes = SessionAuthentication.SchemeName)]
public sealed class DbHub(TreeService db, ListenerRegistry listeners, ConnectionCounts counts, MatchPresence presence) : Hub<IDbClient>, IDbHub
{
    private const string Counted = "counted";

    private Caller Me => SessionTokens.FromPrincipal(Context.User) ?? throw new TreeError(ErrorCodes.PermissionDenied, "Not signed in.");

    public override Task OnConnectedAsync()
    {
        // The connect request was turned away with 429 when the account held its share; this catches
        // the connections that raced past that check together.
        if (SessionTokens.FromPrincipal(Context.User) is not { } me || !counts.TryOpen(me.Uid, Context.ConnectionId, Context.Abort))
        {
            Context.Abort();
            return Task.CompletedTask;
        }
        Context.Items[Counted] = me.Uid;
        listeners.Open(Context.ConnectionId, Context.Abort);
        ServerMetrics.Connections.Add(1);
        presence.Connected(me.Uid);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(Counted, out var uid) && uid is string u)
        {
            counts.Close(u, Context.ConnectionId);
            listeners.Close(Context.ConnectionId);
            ServerMetrics.Connections.Add(-1);
            presence.Disconnected(u);
        }
        return Task.CompletedTask;
    }

    public Task<RawJson> Get(JsonElement path, JsonElement query) => db.GetAsync(Me, path, query, Context.ConnectionAborted);

    public async Task<object?> Set(JsonElement path, JsonElement value)
    {
        await db.SetAsync(Me, path, value);
        return null;
    }

    public async Task<object?> Remove(JsonElement path)
    {
        await db.RemoveAsync(Me, path);
        return null;
    }

    /// <summary>What the client asks of the connection; the answer says what the server does. Only
    /// {"changes":"patch"} is known: later listeners send what changed as Patched messages.</summary>
    public RawJson Configure(JsonElement options)
    {
        if (options.ValueKind != JsonValueKind.Object) throw new TreeError(ErrorCodes.InvalidArgument, "Options are a JSON object.");
        var patches = options.TryGetProperty("changes", out var changes) && changes.ValueKind == JsonValueKind.String && changes.ValueEquals("patch");
        if (patches) listeners.UsePatches(Context.ConnectionId);
        return new RawJson(patches ? "{\"changes\":\"patch\"}" : "{\"changes\":\"snapshot\"}");
    }

    public Task<RawJson> Listen(JsonElement path, JsonElement query) => db.ListenAsync(Me, Context.ConnectionId, path, query, Context.ConnectionAborted);

    public object? Unlisten(JsonElement id)
    {
        db.Unlisten(Context.ConnectionId, id);
        return null;
    }

    public Task<object> Call(JsonElement name, JsonElement argument) => db.CallAsync(Me, name, argument);

    public long ServerTime() => db.ServerTime();

    public object? Subscribe(JsonElement topic)
    {
        db.Subscribe(Me, topic);
        return null;
    }

    public async Task<object?> Log(JsonElement events)
    {
        await db.LogAsync(Me, events);
        return null;
    }
}
