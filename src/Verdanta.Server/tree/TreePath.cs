namespace Verdanta.Server.Tree;

/// <summary>A checked location in the tree: 0 to 32 segments, each a valid key.</summary>
public sealed class TreePath : IEquatable<TreePath>
{
    public const int MaxDepth = 32;
    public const int MaxSegmentLength = 128;

    public static readonly TreePath Root = new([]);

    private readonly string[] _segments;

    private TreePath(string[] segments) => _segments = segments;

    public int Depth => _segments.Length;

    public string this[int index] => _segments[index];

    public IReadOnlyList<string> Segments => _segments;

    public string Last => _segments[^1];

    /// <summary>Parses "a/b/c"; one leading or trailing slash is tolerated, an empty text is the root.</summary>
    public static TreePath Parse(string? text)
    {
        if (text is null) throw new TreeError(ErrorCodes.InvalidPath, "The path is missing.");
        var trimmed = text;
        if (trimmed.StartsWith('/')) trimmed = trimmed[1..];
        if (trimmed.EndsWith('/')) trimmed = trimmed[..^1];
        if (trimmed.Length == 0) return Root;
        var segments = trimmed.Split('/');
        if (segments.Length > MaxDepth)
            throw new TreeError(ErrorCodes.InvalidPath, $"A path is at most {MaxDepth} segments deep.");
        foreach (var s in segments)
        {
            if (!IsValidKey(s))
                throw new TreeError(ErrorCodes.InvalidPath, "A path segment is 1 to 128 characters without . # $ [ ] / or control characters.");
        }
        return new TreePath(segments);
    }

    public static TreePath Of(params string[] segments)
    {
        foreach (var s in segments)
        {
            if (!IsValidKey(s)) throw new TreeError(ErrorCodes.InvalidPath, "Invalid path segment.");
        }
        return new TreePath(segments);
    }

    public static bool IsValidKey(string s)
    {
        if (s.Length is 0 or > MaxSegmentLength) return false;
        foreach (var c in s)
        {
            if (c is '.' or '#' or '$' or '[' or ']' or '/' || char.IsControl(c)) return false;
        }
        return true;
    }

    public TreePath Child(string key)
    {
        var next = new string[_segments.Length + 1];
        _segments.CopyTo(next, 0);
        next[^1] = key;
        return new TreePath(next);
    }

    public TreePath Parent => Depth == 0 ? this : new TreePath(_segments[..^1]);

    public TreePath Skip(int count) => new(_segments[count..]);

    /// <summary>True when this path is other or lies below it.</summary>
    public bool IsWithin(TreePath other)
    {
        if (other.Depth > Depth) return false;
        for (var i = 0; i < other.Depth; i++)
        {
            if (!string.Equals(_segments[i], other._segments[i], StringComparison.Ordinal)) return false;
        }
        return true;
    }

    public bool Equals(TreePath? other) => other is not null && other.Depth == Depth && IsWithin(other);

    public override bool Equals(object? obj) => obj is TreePath p && Equals(p);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var s in _segments) h.Add(s, StringComparer.Ordinal);
        return h.ToHashCode();
    }

    public override string ToString() => string.Join('/', _segments);
}
