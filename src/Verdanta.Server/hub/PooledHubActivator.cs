using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Verdanta.Server.Hub;

/// <summary>
/// Hands out hub instances from a pool instead of making one, and a service scope's worth of lookups,
/// for every invocation. A hub holds only singletons and what SignalR sets for one call (its context,
/// clients and groups), so an instance given back is as good as new; each call in flight holds an
/// instance of its own, however many run at once on one connection. Beyond the pool's size the
/// instances are let go as usual.
/// </summary>
public sealed class PooledHubActivator(IServiceProvider services) : IHubActivator<DbHub>
{
    private const int MaxPooled = 256;

    private readonly ObjectFactory<DbHub> _make = ActivatorUtilities.CreateFactory<DbHub>([]);
    private readonly Lock _gate = new();
    private readonly Stack<DbHub> _free = new();

    public DbHub Create()
    {
        lock (_gate)
        {
            if (_free.TryPop(out var hub)) return hub;
        }
        return _make(services, null);
    }

    public void Release(DbHub hub)
    {
        // Nothing of the call stays reachable from a pooled instance, the typed clients that Hub<T>
        // keeps of the first call's clients included (they would name that call's connection).
        Microsoft.AspNetCore.SignalR.Hub plain = hub;
        plain.Context = null!;
        plain.Clients = null!;
        plain.Groups = null!;
        hub.Clients = null!;
        lock (_gate)
        {
            if (_free.Count < MaxPooled)
            {
                _free.Push(hub);
                return;
            }
        }
        hub.Dispose();
    }
}
