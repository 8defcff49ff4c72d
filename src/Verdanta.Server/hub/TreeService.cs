/*
 * Turns a signed-in caller's raw JSON into paths, queries, written values and moves, and runs them
 * against the store, the listener registry and the match service. Reads pass the access rules
 * first and then spend the read budget; writes spend the caller's share of the limiter first and
 * meet the rules inside the store's update. A move takes three calls in order: FunctionOf names
 * its kind, SpendOnMoveAsync charges for it, and JudgeAsync decides it without charging again.
 * Refusals leave as TreeError, which the hub turns into the caller's answer.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Auth;
using Verdanta.Server.Fanout;
using Verdanta.Server.Hosting;
using Verdanta.Server.Match;
using Verdanta.Server.Rules;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Hub;

/// <summary>What the realtime channel offers a signed-in caller; the hub only translates to and from it.</summary>
public sealed class TreeService(
    ITreeStore store,
    ListenerRegistry listeners,
    AccessRules rules,
    RateLimiter limiter,
    ReadBudget readBudget,
    MatchService matches,
    Verdanta.Server.Analytics.AnalyticsStore analyticsStore,
    TimeProvider clock,
    ILogger<TreeService> analytics)
{
    private const int MaxEventsPerLog = 100;

    public long ServerTime() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The kind is checked first because GetString throws InvalidOperationException on a number or
    /// an object, which the hub would report as a server fault instead of invalid_path.
    /// </summary>
    private static TreePath PathOf(JsonElement path) =>
        path.ValueKind == JsonValueKind.String ? TreePath.Parse(path.GetString()) : throw new TreeError(ErrorCodes.InvalidPath, "A path is a text.");

    private static TreeQuery? QueryOf(JsonElement query) => TreeQuery.Parse(query);

    /// <summary>
    /// The limiter is keyed by uid, so writes, logs and moves from all of an account's connections
    /// draw on one budget.
    /// </summary>
    private async ValueTask SpendAsync(Caller caller)
    {
        if (!await limiter.TryTakeAsync(caller.Uid)) throw RateLimited();
    }

    private static TreeError RateLimited() => new(ErrorCodes.RateLimited, "Too many writes and calls; slow down.");

    public async Task<RawJson> GetAsync(Caller caller, JsonElement path, JsonElement query, CancellationToken ct)
    {
        var p = PathOf(path);
        var q = QueryOf(query);
        // CheckRead gives null when the read is allowed. It runs before the budget, so a forbidden
        // read spends nothing.
        rules.CheckRead(caller, p, q)?.ToError().Throw();
        await readBudget.SpendAsync(caller, q is not null);
        var read = q is null ? await store.ReadAsync(p, ct) : await store.QueryAsync(p, q, ct);
        return new RawJson(Snapshot.ToJson(read.Value, q));
    }

    public async Task SetAsync(Caller caller, JsonElement path, JsonElement value)
    {
        var p = PathOf(path);
        await SpendAsync(caller);
        // Read once, after any wait for the budget, so that the value is resolved and the rules
        // are judged at the same instant.
        var now = ServerTime();
        var v = WrittenValue.From(value, p.Depth, now);
        await WriteAsync(caller, p, v, now);
    }

    public async Task RemoveAsync(Caller caller, JsonElement path)
    {
        var p = PathOf(path);
        await SpendAsync(caller);
        await WriteAsync(caller, p, WrittenValue.Remove, ServerTime());
    }

    private Task WriteAsync(Caller caller, TreePath path, WrittenValue value, long now) =>
        store.UpdateAsync(tx =>
        {
            // Checked against the same transaction that writes, so the rules judge the data this
            // write will change; a refusal throws before Set is reached.
            rules.CheckWrite(caller, path, value, tx, now)?.ToError().Throw();
            tx.Set(path, value.Resolved);
            return true;
        });

    public async Task<RawJson> ListenAsync(Caller caller, string connectionId, JsonElement path, JsonElement query, CancellationToken ct)
    {
        var p = PathOf(path);
        var q = QueryOf(query);
        rules.CheckRead(caller, p, q)?.ToError().Throw();
        await readBudget.SpendAsync(caller, q is not null);
        var (id, snapshot) = await listeners.ListenAsync(connectionId, p, q, ct);
        // The snapshot goes in unquoted, so it must already be JSON text; only the id is
        // serialized here.
        return new RawJson("{\"id\":" + JsonSerializer.Serialize(id) + ",\"snapshot\":" + snapshot + "}");
    }

    public void Unlisten(string connectionId, JsonElement id)
    {
        if (id.ValueKind != JsonValueKind.String) throw new TreeError(ErrorCodes.InvalidArgument, "A listen id is a text.");
        listeners.Unlisten(connectionId, id.GetString()!);
    }

    /// <summary>The kind of match a function moves in; unknown_function for any other name.</summary>
    public static MatchKind FunctionOf(JsonElement name)
    {
        // Compared as UTF-8: the name is never made into a string.
        if (name.ValueKind == JsonValueKind.String)
        {
            if (name.ValueEquals(Functions.MakeHuntMove)) return MatchKind.Hunt;
            if (name.ValueEquals(Functions.MakeDashMove)) return MatchKind.Dash;
        }
        // A name that is not a text ends here too, so 5 is answered unknown_function, not
        // invalid_argument.
        throw new TreeError(ErrorCodes.UnknownFunction, "There is no such function.");
    }

    /// <summary>A move's share of the caller's write budget; rate_limited beyond it.</summary>
    public ValueTask SpendOnMoveAsync(Caller caller)
    {
        // A ValueTask may be consumed only once: either its Result is read here or it is handed to
        // the local function, never both. An immediate refusal is thrown from this call itself, a
        // later one when the returned task is awaited.
        var spend = limiter.TryTakeAsync(caller.Uid);
        if (!spend.IsCompletedSuccessfully) return SpendAsync(spend);
        return spend.Result ? ValueTask.CompletedTask : throw RateLimited();

        static async ValueTask SpendAsync(ValueTask<bool> spend)
        {
            if (!await spend) throw RateLimited();
        }
    }

    /// <summary>A move already paid for (<see cref="SpendOnMoveAsync"/>); true when the pair was taken.</summary>
    /// <summary>shortAnswer: the caller's code after the answer is short and never blocks (see ITreeStore.UpdateWithShortAnswerAsync).</summary>
    public Task<bool> JudgeAsync(Caller caller, MatchKind kind, MoveArgument argument, bool shortAnswer = false) =>
        matches.MoveAsync(caller, kind, MoveOf(argument), shortAnswer);

    /// <summary>
    /// A null move means the argument was malformed, with the reason in bad. JudgeAsync is not
    /// async, so this throws before it returns a task.
    /// </summary>
    private static Move MoveOf(MoveArgument argument) =>
        argument.TryGetMove(out var bad) ?? throw new TreeError(ErrorCodes.InvalidArgument, bad);

    /// <summary>
    /// Made once so that counting a move does not box its tag values again.
    /// </summary>
    private static readonly KeyValuePair<string, object?> Dash = new("kind", "dash");
    private static readonly KeyValuePair<string, object?> Hunt = new("kind", "hunt");
    private static readonly KeyValuePair<string, object?> Taken = new("accepted", true);
    private static readonly KeyValuePair<string, object?> NotTaken = new("accepted", false);

    public static void Counted(MatchKind kind, bool accepted) =>
        ServerMetrics.Moves.Add(1, kind == MatchKind.Dash ? Dash : Hunt, accepted ? Taken : NotTaken);

    public void Subscribe(Caller caller, JsonElement topic)
    {
        if (topic.ValueKind != JsonValueKind.String) throw new TreeError(ErrorCodes.InvalidArgument, "A topic is a text.");
        if (topic.GetString() != "/topics/" + caller.Uid) throw new TreeError(ErrorCodes.PermissionDenied, "A player subscribes only to its own topic.");
    }

    public async Task LogAsync(Caller caller, JsonElement events)
    {
        // One charge covers the whole batch, whether 1 event or 100, and is spent even if the
        // batch is then refused.
        await SpendAsync(caller);
        if (events.ValueKind != JsonValueKind.Array) throw new TreeError(ErrorCodes.InvalidArgument, "Events are a JSON array.");
        if (events.GetArrayLength() > MaxEventsPerLog) throw new TreeError(ErrorCodes.TooLarge, $"At most {MaxEventsPerLog} events at a time.");
        // Everything is parsed before anything is appended: a bad last event refuses the batch
        // with none of it stored.
        var parsed = new List<(string Name, long Time)>();
        foreach (var e in events.EnumerateArray())
        {
            // Each kind is tested before its getter, which would throw on another kind. A
            // fractional time such as 1.5 fails TryGetInt64.
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || !IsEventName(n.GetString()!)
                || !e.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out var time))
                throw new TreeError(ErrorCodes.InvalidArgument, "An event is {\"name\": a short lowercase name, \"time\": unix ms}.");
            parsed.Add((n.GetString()!, time));
        }
        foreach (var (eventName, time) in parsed)
        {
            analyticsStore.Append(caller.Uid, eventName, time);
            analytics.LogDebug("event {Name} at {Time} by {Uid}", eventName, time, caller.Uid);
        }
    }

    /// <summary>
    /// ASCII only, 1 to 64 characters: "level_2" passes; "Level", "" and a name of 65 do not.
    /// </summary>
    private static bool IsEventName(string s) => s.Length is > 0 and <= 64 && s.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');
}

internal static class ErrorExtensions
{
    /// <summary>
    /// A method so that it can follow ?. on a rule check: a null result, meaning allowed, skips the
    /// throw.
    /// </summary>
    public static void Throw(this TreeError e) => throw e;
}
