using System.Text.Json.Nodes;
using Verdanta.Server.Fanout;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Storage;

/// <summary>The value at a path, the number of the last commit that read reflects, and the version of the
/// document holding the path (the commit that last wrote it; 0 when absent).</summary>
public sealed class TreeRead
{
    private readonly string? _document;
    private readonly TreePath? _inner;
    private JsonNode? _value;
    private bool _parsed;

    public TreeRead(JsonNode? value, long seq, long version)
    {
        _value = value;
        _parsed = true;
        Seq = seq;
        Version = version;
    }

    /// <summary>A read inside one stored document, parsed only when Value is asked for.</summary>
    public TreeRead(string? document, TreePath path, long seq, long version)
    {
        _document = document;
        _inner = path;
        Seq = seq;
        Version = version;
    }

    public long Seq { get; }

    public long Version { get; }

    /// <summary>The stored text of the document holding the path, for a read two or more segments deep (else null).</summary>
    public string? Document => _inner is not null ? _document : null;

    /// <summary>The stored text when the read named a whole document (two segments), else null.</summary>
    public string? DocumentText => _inner is { Depth: 2 } ? _document : null;

    public JsonNode? Value
    {
        get
        {
            if (!_parsed)
            {
                _value = _document is null ? null : Json.GetAt(Json.Parse(_document), _inner!.Segments, 2);
                _parsed = true;
            }
            return _value;
        }
    }
}

/// <summary>What one atomic update sees and changes. Get hands out detached copies.</summary>
public interface ITreeTransaction
{
    JsonNode? Get(TreePath path);

    /// <summary>The version of the document holding the path (at least two segments deep), as TreeRead gives it.</summary>
    long VersionOf(TreePath path);

    /// <summary>Null removes; the value must be normalised and detached.</summary>
    void Set(TreePath path, JsonNode? value);

    /// <summary>Replaces a whole document (two segments) with JSON text that is already normalised.</summary>
    void SetDocument(TreePath path, string json);
}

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

/// <summary>
/// The commits a store keeps for a feed shared by several instances, so that a commit whose message
/// was lost on the way can be read back. Commit numbers have no gaps: each belongs to one commit.
/// </summary>
public interface ICommitLog
{
    /// <summary>The number of the latest commit.</summary>
    Task<long> LastSeqAsync(CancellationToken ct = default);

    /// <summary>The commits after seq, oldest first, at most max of them (fewer once they were pruned).</summary>
    Task<IReadOnlyList<TreeCommit>> CommitsAfterAsync(long seq, int max, CancellationToken ct = default);
}
