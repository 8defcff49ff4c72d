namespace Verdanta.Protocol;

/// <summary>What the server sends a connection of the realtime channel on its own.</summary>
public interface IDbClient
{
    /// <summary>A listened-to query has a new value.</summary>
    Task Changed(string listenId, RawJson snapshot);
}
