using Microsoft.AspNetCore.SignalR;
using Verdanta.Server.Fanout;

namespace Verdanta.Server.Hub;

/// <summary>Sends Changed through the hub context.</summary>
public sealed class HubChangedSender(IHubContext<DbHub, IDbClient> hub) : IChangedSender
{
    public Task SendAsync(string connectionId, string listenId, RawJson snapshot) =>
        hub.Clients.Client(connectionId).Changed(listenId, snapshot);

    public Task SendPatchesAsync(string connectionId, RawJson patches) =>
        hub.Clients.Client(connectionId).Patched(patches);
}
