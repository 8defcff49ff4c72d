using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Match;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Hosting;

/// <summary>A started server: its addresses, and how to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sweeper;
    private int _disposed;

    private readonly ITreeStore _store;
    private readonly MatchPresence _presence;
    // The Redis connection, where there is one (held as IDisposable: a server without Redis never loads its library).
    private readonly IDisposable? _redis;
    private readonly string _instance = Guid.NewGuid().ToString("N");

    internal RunningServer(WebApplication app, IReadOnlyList<string> urls, MatchService matches, InvitationExpiry invitations, MatchPresence presence, ITreeStore store,
        TimeSpan sweepInterval, TimeSpan leaseTime, IDisposable? redis)
    {
        _presence = presence;
        _app = app;
        _store = store;
        _redis = redis;
        Urls = urls;
        Url = new Uri(urls[0]);
        Matches = matches;
        Invitations = invitations;
        _sweeper = SweepLoopAsync(sweepInterval, leaseTime);
    }

    public Uri Url { get; }

    public IReadOnlyList<string> Urls { get; }

    internal MatchService Matches { get; }

    internal InvitationExpiry Invitations { get; }

    internal IServiceProvider Services => _app.Services;

    // One instance of those sharing the storage sweeps: the holder of the lease, which passes on when it stops renewing.
    private async Task SweepLoopAsync(TimeSpan interval, TimeSpan leaseTime)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            await _presence.JoinAsync(_stop.Token);
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    // Every instance tries again the promotions storage refused it, and vouches for the
                    // players connected to it; the lease holder judges.
                    await Matches.RetryPromotionsAsync();
                    await _presence.StampAsync(Matches.OpenMatches.Select(m => m.Id), _stop.Token);
                    if (await _store.TryLeaseAsync("sweep", _instance, leaseTime, _stop.Token))
                    {
                        await Matches.SweepAsync(_stop.Token);
                        await Invitations.SweepAsync(_stop.Token);
                        await _presence.SweepAsync(Matches.OpenMatchActivity, _stop.Token);
                    }
                }
                catch (TreeError)
                {
                    // The storage is away: the next tick tries again.
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Whatever one tick met (a conflict with another instance, a dropped database
                    // connection), the loop goes on: an instance that stopped sweeping would stop
                    // vouching for its players too.
                    Services.GetService<ILoggerFactory>()?.CreateLogger("Verdanta.Server.Sweep")
                        .LogWarning("A sweep tick failed: {Error} {Message}", e.GetType().Name, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _stop.Cancel();
        await _sweeper;
        await _presence.LeaveAsync();
        await _app.StopAsync(CancellationToken.None);
        await _app.DisposeAsync();
        _redis?.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
