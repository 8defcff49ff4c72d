using System.Collections.Concurrent;

namespace Verdanta.Server.Hub;

/// <summary>The realtime connections each account holds on this instance, so that one account cannot hold the server's memory with many.</summary>
public sealed class ConnectionCounts(int maxPerUser)
{
    private readonly ConcurrentDictionary<string, int> _open = new();

    public int MaxPerUser { get; } = maxPerUser;

    public bool IsFull(string uid) => _open.TryGetValue(uid, out var n) && n >= MaxPerUser;

    /// <summary>Counts one more connection; false (and nothing counted) when the account holds its share already.</summary>
    public bool TryOpen(string uid)
    {
        while (true)
        {
            var n = _open.GetOrAdd(uid, 0);
            if (n >= MaxPerUser) return false;
            if (_open.TryUpdate(uid, n + 1, n)) return true;
        }
    }

    public void Close(string uid)
    {
        while (true)
        {
            if (!_open.TryGetValue(uid, out var n)) return;
            if (n <= 1)
            {
                if (_open.TryRemove(new KeyValuePair<string, int>(uid, n))) return;
            }
            else if (_open.TryUpdate(uid, n - 1, n))
            {
                return;
            }
        }
    }
}
