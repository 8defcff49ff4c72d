using Microsoft.AspNetCore.SignalR;
using Verdanta.Server.Fanout;

namespace Verdanta.Server.Hub;

/// <summary>Sends a connection's waiting messages through the hub's lifetime manager itself, as one
/// hub message that the hub protocol writes out as the messages it holds (<see cref="CodedErrorProtocol"/>):
/// one write and one flush for all of them.</summary>
public sealed class HubChangedSender(HubLifetimeManager<DbHub> clients) : IChangedSender
{
    // The name never reaches the wire: the protocol writes the messages the argument holds instead.
    private const string Batch = "batch";

    public Task SendAsync(string connectionId, OutgoingMessages messages) =>
        clients.SendConnectionAsync(connectionId, Batch, messages.AsArguments);
}
