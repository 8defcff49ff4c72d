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
/// Turns refusals into hub errors whose message is "code: sentence"; other faults stay generic.
/// Refusals are expected traffic: each is counted (verdanta.refusals, by code) and logged as one
/// short line at debug level, at most one line a second per user, with the number left out since.
/// Only a fault of the server itself is logged as an error with its stack trace. Text arguments are
/// checked for lone surrogates first, which the JSON reader would otherwise throw on inside a method.
/// </summary>
public sealed class TreeErrorFilter(ILogger<TreeErrorFilter> log, TimeProvider clock) : IHubFilter
{
    private const long LogIntervalMs = 1000;

    private sealed class Quiet
    {
        public long LastMs;
        public bool Logged;
        public int Skipped;
    }

    private readonly ConcurrentDictionary<string, Quiet> _quiet = new();

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var started = Stopwatch.GetTimestamp();
        var outcome = "ok";
        try
        {
            foreach (var a in context.HubMethodArguments)
            {
                if (a is JsonElement e && !Texts.AreSound(e))
                    throw new TreeError(ErrorCodes.InvalidArgument, "A text holds a lone surrogate; texts are valid Unicode.");
            }
            return await next(context);
        }
        catch (TreeError e)
        {
            outcome = e.Code;
            Refused(context, e);
            throw new HubException(e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException and not HubException)
        {
            outcome = "fault";
            log.LogError(e, "Hub method {Method} failed", context.HubMethodName);
            throw;
        }
        catch
        {
            outcome = "fault";
            throw;
        }
        finally
        {
            var tags = new TagList { { "method", context.HubMethodName }, { "outcome", outcome } };
            ServerMetrics.Calls.Add(1, tags);
            ServerMetrics.CallDuration.Record(ServerMetrics.MsSince(started), tags);
        }
    }

    private void Refused(HubInvocationContext context, TreeError e)
    {
        ServerMetrics.Refusals.Add(1, new KeyValuePair<string, object?>("code", e.Code));
        if (!log.IsEnabled(LogLevel.Debug)) return;
        var uid = SessionTokens.FromPrincipal(context.Context.User)?.Uid ?? "";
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
        log.LogDebug("Refused {Method} of {Uid}: {Code} ({Skipped} more refused before)", context.HubMethodName, uid, e.Code, skipped);
    }
}
