namespace Verdanta.Match;

/// <summary>
/// What a device has sent about the one board that only it changes (its own Dash board) and not yet
/// had answered. A refused or failed move or write means the device and the stored board may differ:
/// the ledger then wants the board read again. The read comes back on the same ordered connection,
/// after everything answered before it; the removals still unanswered are laid over it (they were
/// judged after the read, or a refusal follows and asks for another read). While a whole-board write
/// is unanswered the read is dropped: that write decides, and its refusal asks for another read.
/// </summary>
public sealed class BoardLedger
{
    private readonly Dictionary<int, (int Row, int Col)[]> _moves = new();
    private readonly HashSet<int> _writes = new();
    private int _next;

    /// <summary>The stored board must be read again (also the first read of a scene).</summary>
    public bool ReloadWanted { get; private set; }

    public bool ReloadOut { get; private set; }

    /// <summary>Moves, writes and reads sent and not yet answered.</summary>
    public int Outstanding => _moves.Count + _writes.Count + (ReloadOut ? 1 : 0);

    /// <summary>Moves and writes refused or failed so far: each asked for the board to be read again.</summary>
    public int Refusals { get; private set; }

    public int MoveSent(int s0i, int s0j, int s1i, int s1j)
    {
        int id = ++_next;
        _moves[id] = [(s0i, s0j), (s1i, s1j)];
        return id;
    }

    /// <summary>accepted: the call succeeded and the match service applied the move.</summary>
    public void MoveAnswered(int id, bool accepted)
    {
        _moves.Remove(id);
        if (!accepted) Refuse();
    }

    public int WriteSent()
    {
        int id = ++_next;
        _writes.Add(id);
        return id;
    }

    public void WriteAnswered(int id, bool accepted)
    {
        _writes.Remove(id);
        if (!accepted) Refuse();
    }

    public void WantReload() => ReloadWanted = true;

    private void Refuse()
    {
        Refusals++;
        ReloadWanted = true;
    }

    /// <summary>Whether to send the read now: wanted, none out, and a connection to send it on.</summary>
    public bool TryStartReload(bool connected)
    {
        if (!ReloadWanted || ReloadOut || !connected) return false;
        ReloadWanted = false;
        ReloadOut = true;
        return true;
    }

    /// <summary>A failed read; retry: try again once connected (a refusal by the server is not retried).</summary>
    public void ReloadFailed(bool retry)
    {
        ReloadOut = false;
        if (retry) ReloadWanted = true;
    }

    /// <summary>The cells (1-based) to empty on the board just read, or null when the read is to be dropped.</summary>
    public IReadOnlyList<(int Row, int Col)>? ReloadAnswered()
    {
        ReloadOut = false;
        if (_writes.Count > 0) return null;
        return _moves.Values.SelectMany(m => m).ToList();
    }
}
