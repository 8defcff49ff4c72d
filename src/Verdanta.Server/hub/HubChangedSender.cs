using Microsoft.AspNetCore.SignalR;
using Verdanta.Server.Fanout;

namespace Verdanta.Server.Hub;

/// <summary>Sends Changed and Patched to one connection through the hub's lifetime manager itself: the
/// hub context's typed proxies would be made anew for every message.</summary>
public sealed class HubChangedSender(HubLifetimeManager<DbHub> clients) : IChangedSender
{
    public Task SendAsync(string connectionId, string listenId, RawJson snapshot) =>
        clients.SendConnectionAsync(connectionId, nameof(IDbClient.Changed), [listenId, snapshot]);

    public Task SendPatchesAsync(string connectionId, RawJson patches) =>
        clients.SendConnectionAsync(connectionId, nameof(IDbClient.Patched), [patches]);
}
