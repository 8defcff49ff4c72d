namespace Verdanta.Server.Fanout;

/// <summary>Sends what waited for one connection, in order, in one write; the messages of a connection leave in call order.</summary>
public interface IChangedSender
{
    /// <summary>The messages are the registry's again once the returned task has finished.</summary>
    Task SendAsync(string connectionId, OutgoingMessages messages);
}
