namespace Verdanta.Protocol;

/// <summary>What the server sends a connection of the realtime channel on its own.</summary>
public interface IDbClient
{
    /// <summary>A listened-to query has a new value.</summary>
    Task Changed(string listenId, RawJson snapshot);

    /// <summary>What commits changed in listened records, for a connection that asked for patches: one
    /// entry per listener, its id followed by path and value pairs.</summary>
    Task Patched(RawJson patches);
}
