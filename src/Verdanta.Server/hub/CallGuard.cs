using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Auth;
using Verdanta.Server.Hosting;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Hub;

/// <summary>
/// What every hub method does around its work: refusals become hub errors whose message is
/// "code: sentence"; other faults stay generic. Refusals are expected traffic: each is counted
/// (verdanta.refusals, by code) and logged as one short line at debug level, at most one line a second
/// per user, with the number left out since. Only a fault of the server itself is logged as an error
/// with its stack trace. Every call is counted and timed by method and outcome. Text arguments are
/// checked for lone surrogates first, which the JSON reader would otherwise throw on inside a method.
/// The hub calls it itself rather than through a hub filter: a filter adds two asynchronous layers and
/// a context object to every invocation, a move's included.
/// </summary>
public sealed class CallGuard(ILogger<CallGuard> log, TimeProvider clock)
{
    private const long LogIntervalMs = 1000;

    private sealed class Quiet
    {
        public long LastMs;
        public bool Logged;
        public int Skipped;
    }

    private readonly ConcurrentDictionary<string, Quiet> _quiet = new();

    public static long Start() => Stopwatch.GetTimestamp();

    /// <summary>Refuses an argument whose texts are not valid Unicode.</summary>
    public static void CheckTexts(JsonElement argument)
    {
        if (!Texts.AreSound(argument)) throw new TreeError(ErrorCodes.InvalidArgument, "A text holds a lone surrogate; texts are valid Unicode.");
    }

    public static void Done(string method, long started) => Record(method, "ok", started);

    /// <summary>Counts and logs a refusal; the hub throws what this returns.</summary>
    public HubException Refused(string method, HubCallerContext context, long started, TreeError e)
    {
        Record(method, e.Code, started);
        ServerMetrics.Refusals.Add(1, new KeyValuePair<string, object?>("code", e.Code));
        if (log.IsEnabled(LogLevel.Debug)) LogRefusal(method, context, e);
        return new HubException(e.Message);
    }

    /// <summary>Counts a call that failed otherwise, and logs it when the fault is the server's own; the hub rethrows.</summary>
    public void Faulted(string method, long started, Exception e)
    {
        Record(method, "fault", started);
        if (e is not OperationCanceledException and not HubException) log.LogError(e, "Hub method {Method} failed", method);
    }

    private static void Record(string method, string outcome, long started)
    {
        var tags = new TagList { { "method", method }, { "outcome", outcome } };
        ServerMetrics.Calls.Add(1, tags);
        ServerMetrics.CallDuration.Record(ServerMetrics.MsSince(started), tags);
    }

    private void LogRefusal(string method, HubCallerContext context, TreeError e)
    {
        var uid = SessionTokens.FromPrincipal(context.User)?.Uid ?? "";
        var q = _quiet.GetOrAdd(uid, _ => new Quiet());
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        int skipped;
        lock (q)
        {
            if (q.Logged && now - q.LastMs < LogIntervalMs)
            {
                q.Skipped++;
                return;
            }
            q.LastMs = now;
            q.Logged = true;
            skipped = q.Skipped;
            q.Skipped = 0;
        }
        log.LogDebug("Refused {Method} of {Uid}: {Code} ({Skipped} more refused before)", method, uid, e.Code, skipped);
    }
}
