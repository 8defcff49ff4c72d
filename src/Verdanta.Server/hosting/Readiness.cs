using Verdanta.Server.Storage;

namespace Verdanta.Server.Hosting;

/// <summary>Whether this instance can serve: its storage answers, and Redis when changes go through it.</summary>
/// <param name="pingRedis">Pings the Redis the changes go through; null where there is none.</param>
public sealed class Readiness(ITreeStore store, Func<Task>? pingRedis)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    /// <summary>The names of the parts that do not answer ("storage", "redis"); empty when all do.</summary>
    public async Task<List<string>> FailingAsync(CancellationToken ct)
    {
        var failing = new List<string>();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(Patience);
        async Task Check(string name, Func<Task> ping)
        {
            try
            {
                await ping().WaitAsync(timeout.Token);
            }
            catch (Exception) when (!ct.IsCancellationRequested)
            {
                failing.Add(name);
            }
        }
        await Check("storage", () => store.PingAsync(timeout.Token));
        if (pingRedis is not null) await Check("redis", pingRedis);
        return failing;
    }
}
