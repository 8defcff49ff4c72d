namespace Verdanta.Server.Fanout;

/// <summary>Sends one Changed message to one connection; messages of a connection leave in call order.</summary>
public interface IChangedSender
{
    Task SendAsync(string connectionId, string listenId, RawJson snapshot);

    /// <summary>One Patched message: for each listener, its id and then path and value pairs.</summary>
    Task SendPatchesAsync(string connectionId, RawJson patches);
}
