using System.Text.Json.Nodes;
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

    /// <summary>Runs update atomically; an exception from it changes nothing and reaches the caller.</summary>
    Task<T> UpdateAsync<T>(Func<ITreeTransaction, T> update, CancellationToken ct = default);
}
