using Verdanta.Server.Tree;

namespace Verdanta.Server.Storage;

/// <summary>
/// Storage of the whole tree. Every update runs under a transaction that serialises it against every
/// other update of the same locations, in this process or any other that shares the storage; it is
/// acknowledged only once durable, and each update that changed something is handed to the change
/// feed, in commit order, before its caller hears back.
/// </summary>
public interface ITreeStore : IAsyncDisposable
{
    Task<TreeRead> ReadAsync(TreePath path, CancellationToken ct = default);

    /// <summary>
    /// The children a query selects at path, as an object holding only those children (apply the
    /// query to it for their order). Children indexed for the query's order (TreeIndex) are found
    /// through the index, reading only what the query returns; anything else is read whole.
    /// </summary>
    Task<TreeRead> QueryAsync(TreePath path, TreeQuery query, CancellationToken ct = default);

    /// <summary>Runs update atomically; an exception from it changes nothing and reaches the caller.</summary>
    Task<T> UpdateAsync<T>(Func<ITreeTransaction, T> update, CancellationToken ct = default);

    /// <summary>As UpdateAsync, with what the update needs handed in instead of captured: a hot path makes no closure.</summary>
    Task<T> UpdateWithAsync<TState, T>(TState state, Func<ITreeTransaction, TState, T> update, CancellationToken ct = default) =>
        UpdateAsync(tx => update(tx, state), ct);

    /// <summary>
    /// As UpdateWithAsync, for a caller whose code after the update is short and never blocks nor
    /// starts other work (a move's answer handed to the listener registry): a store may run that code
    /// on its writer's own thread right after the commit, instead of waking a pool thread for it.
    /// </summary>
    Task<T> UpdateWithShortAnswerAsync<TState, T>(TState state, Func<ITreeTransaction, TState, T> update) =>
        UpdateWithAsync(state, update);

    /// <summary>Throws a TreeError (unavailable) unless the storage answers now.</summary>
    Task PingAsync(CancellationToken ct = default);

    /// <summary>
    /// Takes or renews the lease of one piece of background work for holder; true while holder has it.
    /// A lease not renewed within ttl passes to the next instance that asks.
    /// </summary>
    Task<bool> TryLeaseAsync(string name, string holder, TimeSpan ttl, CancellationToken ct = default);

    /// <summary>Stores value under name unless a value is there already; answers the stored one.</summary>
    Task<string> ClaimAsync(string name, string value, CancellationToken ct = default);
}
