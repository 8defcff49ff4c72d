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

    // What a call answered apart returns at once: SignalR's dispatch of it ends without waiting.
    private static readonly Task<object> AnsweredApart = Task.FromResult(CodedErrorProtocol.AnsweredApart);

    // SignalR's own text for a fault inside a method, without details.
    private const string UnexpectedError = "An unexpected error occurred invoking 'Call' on the server.";

    /// <summary>
    /// A function call: a move. A caller that waits for the answer (every client but one that sends
    /// without waiting) gets it from the listener registry, behind the Patched this move's commit brings
    /// it and in the same write: one send for both where there was one each. The method itself returns
    /// at once, so SignalR's dispatch of the call ends there instead of waiting through the judging and
    /// the storage write. A move that cannot be handled so (a write budget that has to be waited for,
    /// a server whose change feed cannot say what it published) is awaited and answered as any call.
    /// </summary>
    public Task<object> Call(JsonElement name, MoveArgument argument)
    {
        var started = CallGuard.Start();
        MatchKind kind;
        Caller me;
        ValueTask spend;
        try
        {
            CallGuard.CheckTexts(name);
            // A move read from the compact form has had its text checked as it was read.
            if (argument.Move is null) CallGuard.CheckTexts(argument.Json);
            kind = TreeService.FunctionOf(name);
            me = Me;
            spend = db.SpendOnMoveAsync(me);
        }
        catch (TreeError e)
        {
            return Task.FromException<object>(guard.Refused(nameof(Call), Context, started, e));
        }
        var connectionId = Context.ConnectionId;
        // A move behind another still being judged waits for it, as every call of the connection does.
        var before = listeners.MovesBeingJudged(connectionId);
        if (!spend.IsCompletedSuccessfully || before is not null) return CallAsync(kind, me, argument, spend, started, before);
        if (argument.AnswerTo is not { } invocation || !listeners.HoldChanges(connectionId)) return CallAsync(kind, me, argument, spend, started, null);
        _ = AnswerApartAsync(Context, connectionId, kind, me, argument, invocation, started);
        return AnsweredApart;
    }

    // Never throws: whatever the move comes to is the caller's answer.
    private async Task AnswerApartAsync(HubCallerContext context, string connectionId, MatchKind kind, Caller me, MoveArgument argument, string invocation, long started)
    {
        Outgoing answer;
        try
        {
            // What follows only hands the answer to the registry: the store may run it on its writer's thread.
            var accepted = await db.JudgeAsync(me, kind, argument, shortAnswer: true);
            TreeService.Counted(kind, accepted);
            CallGuard.Done(nameof(Call), started);
            answer = Outgoing.Answer(invocation, accepted);
        }
        catch (TreeError e)
        {
            answer = Outgoing.Failed(invocation, guard.Refused(nameof(Call), context, started, e).Message);
        }
        catch (Exception e)
        {
            guard.Faulted(nameof(Call), started, e);
            answer = Outgoing.Failed(invocation, UnexpectedError);
        }
        listeners.AnswerAfterChanges(connectionId, answer);
    }

    private async Task<object> CallAsync(MatchKind kind, Caller me, MoveArgument argument, ValueTask spend, long started, Task? before)
    {
        try
        {
            if (before is not null) await before;
            await spend;
            var accepted = await db.JudgeAsync(me, kind, argument);
            TreeService.Counted(kind, accepted);
            CallGuard.Done(nameof(Call), started);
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
            // A call after a move starts once the move is judged: a read sees it, a write comes after it.
            if (listeners.MovesBeingJudged(Context.ConnectionId) is { } before) await before;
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
