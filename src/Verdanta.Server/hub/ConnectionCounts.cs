namespace Verdanta.Server.Hub;

/// <summary>
/// The realtime connections each account holds on this instance: so that one account cannot hold the
/// server's memory with many, and so that a revoked player's connections can be closed.
/// </summary>
public sealed class ConnectionCounts(int maxPerUser)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Dictionary<string, Action>> _open = [];

    public int MaxPerUser { get; } = maxPerUser;

    public bool IsFull(string uid)
    {
        lock (_gate) return _open.TryGetValue(uid, out var held) && held.Count >= MaxPerUser;
    }

    /// <summary>Counts one more connection; false (and nothing counted) when the account holds its share already.</summary>
    public bool TryOpen(string uid, string connectionId, Action abort)
    {
        lock (_gate)
        {
            if (!_open.TryGetValue(uid, out var held)) _open[uid] = held = [];
            if (held.Count >= MaxPerUser) return false;
            held[connectionId] = abort;
            return true;
        }
    }

    public void Close(string uid, string connectionId)
    {
        lock (_gate)
        {
            if (!_open.TryGetValue(uid, out var held)) return;
            held.Remove(connectionId);
            if (held.Count == 0) _open.Remove(uid);
        }
    }

    /// <summary>Closes every connection of the account on this instance.</summary>
    public void AbortAll(string uid)
    {
        Action[] aborts;
        lock (_gate)
        {
            if (!_open.TryGetValue(uid, out var held)) return;
            aborts = [.. held.Values];
        }
        foreach (var abort in aborts) abort();
    }
}
