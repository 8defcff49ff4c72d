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
