using System.Text.Json;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Verdanta.Server.Auth;
using Verdanta.Server.Fanout;
using Verdanta.Server.Hosting;
using Verdanta.Server.Match;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Hub;

/// <summary>The realtime channel at /db. Arguments arrive as raw JSON so that a wrong type is refused with its code.
/// Instances are pooled (<see cref="PooledHubActivator"/>): a hub keeps nothing of a call but the services it was made with.</summary>
[Authorize(AuthenticationSchemes = SessionAuthentication.SchemeName)]
public sealed class DbHub(TreeService db, ListenerRegistry listeners, ConnectionCounts counts, MatchPresence presence, CallGuard guard) : Hub<IDbClient>, IDbHub
{
    private const string Counted = "counted";
    private const string SignedIn = "caller";

    // A move's answer, boxed once rather than for every move.
    private static readonly object Accepted = true;
    private static readonly object NotAccepted = false;

    /// <summary>The caller the connection signed in as, read once when it connected.</summary>
    private Caller Me => Context.Items.TryGetValue(SignedIn, out var c) && c is Caller me ? me : throw new TreeError(ErrorCodes.PermissionDenied, "Not signed in.");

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
        Context.Items[SignedIn] = me;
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

    public Task<RawJson> Get(JsonElement path, JsonElement query) => GuardedAsync(nameof(Get), () =>
    {
        CallGuard.CheckTexts(path);
        CallGuard.CheckTexts(query);
        return db.GetAsync(Me, path, query, Context.ConnectionAborted);
    });

    public Task<object?> Set(JsonElement path, JsonElement value) => GuardedAsync<object?>(nameof(Set), async () =>
    {
        CallGuard.CheckTexts(path);
        CallGuard.CheckTexts(value);
        await db.SetAsync(Me, path, value);
        return null;
    });

    public Task<object?> Remove(JsonElement path) => GuardedAsync<object?>(nameof(Remove), async () =>
    {
        CallGuard.CheckTexts(path);
        await db.RemoveAsync(Me, path);
        return null;
    });

    /// <summary>What the client asks of the connection; the answer says what the server does. Only
    /// {"changes":"patch"} is known: later listeners send what changed as Patched messages.</summary>
    public RawJson Configure(JsonElement options) => Guarded(nameof(Configure), () =>
    {
        CallGuard.CheckTexts(options);
        if (options.ValueKind != JsonValueKind.Object) throw new TreeError(ErrorCodes.InvalidArgument, "Options are a JSON object.");
        var patches = options.TryGetProperty("changes", out var changes) && changes.ValueKind == JsonValueKind.String && changes.ValueEquals("patch");
        if (patches) listeners.UsePatches(Context.ConnectionId);
        return new RawJson(patches ? "{\"changes\":\"patch\"}" : "{\"changes\":\"snapshot\"}");
    });

    public Task<RawJson> Listen(JsonElement path, JsonElement query) => GuardedAsync(nameof(Listen), () =>
    {
        CallGuard.CheckTexts(path);
        CallGuard.CheckTexts(query);
        return db.ListenAsync(Me, Context.ConnectionId, path, query, Context.ConnectionAborted);
    });

    public object? Unlisten(JsonElement id) => Guarded<object?>(nameof(Unlisten), () =>
    {
        CallGuard.CheckTexts(id);
        db.Unlisten(Context.ConnectionId, id);
        return null;
    });

    /// <summary>A function call: a move. Written out rather than through the helpers below, since every
    /// move passes here: one asynchronous method between SignalR and the match service.</summary>
    public async Task<object> Call(JsonElement name, MoveArgument argument)
    {
        var started = CallGuard.Start();
        try
        {
            CallGuard.CheckTexts(name);
            // A move read from the compact form has had its text checked as it was read.
            if (argument.Move is null) CallGuard.CheckTexts(argument.Json);
            var kind = TreeService.FunctionOf(name);
            var me = Me;
            await db.SpendOnMoveAsync(me);
            // A caller that waits for the answer gets it behind the Patched this move's commit brings it,
            // in the same write: one send for both where there was one each. Its changes wait meanwhile.
            var answerTo = argument.AnswerTo;
            var held = answerTo is not null && listeners.HoldChanges(Context.ConnectionId);
            bool accepted;
            try
            {
                accepted = await db.JudgeAsync(me, kind, argument);
            }
            catch
            {
                if (held) listeners.ReleaseHold(Context.ConnectionId);
                throw;
            }
            TreeService.Counted(kind, accepted);
            CallGuard.Done(nameof(Call), started);
            if (held)
            {
                listeners.AnswerAfterChanges(Context.ConnectionId, answerTo!, accepted);
                return CodedErrorProtocol.AnsweredApart;
            }
            return accepted ? Accepted : NotAccepted;
        }
        catch (TreeError e)
        {
            throw guard.Refused(nameof(Call), Context, started, e);
        }
        catch (Exception e)
        {
            guard.Faulted(nameof(Call), started, e);
            throw;
        }
    }

    public long ServerTime() => Guarded(nameof(ServerTime), db.ServerTime);

    public object? Subscribe(JsonElement topic) => Guarded<object?>(nameof(Subscribe), () =>
    {
        CallGuard.CheckTexts(topic);
        db.Subscribe(Me, topic);
        return null;
    });

    public Task<object?> Log(JsonElement events) => GuardedAsync<object?>(nameof(Log), async () =>
    {
        CallGuard.CheckTexts(events);
        await db.LogAsync(Me, events);
        return null;
    });

    private T Guarded<T>(string method, Func<T> body)
    {
        var started = CallGuard.Start();
        try
        {
            var result = body();
            CallGuard.Done(method, started);
            return result;
        }
        catch (TreeError e)
        {
            throw guard.Refused(method, Context, started, e);
        }
        catch (Exception e)
        {
            guard.Faulted(method, started, e);
            throw;
        }
    }

    private async Task<T> GuardedAsync<T>(string method, Func<Task<T>> body)
    {
        var started = CallGuard.Start();
        try
        {
            var result = await body();
            CallGuard.Done(method, started);
            return result;
        }
        catch (TreeError e)
        {
            throw guard.Refused(method, Context, started, e);
        }
        catch (Exception e)
        {
            guard.Faulted(method, started, e);
            throw;
        }
    }
}
