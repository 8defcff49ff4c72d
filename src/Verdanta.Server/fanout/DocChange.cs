using System.Text;

namespace Verdanta.Server.Fanout;

/// <summary>
/// One stored document after a commit: P1/P2 are its first two path segments (P2 "" for a value
/// stored right under P1); its new JSON, or none once it is gone. The JSON comes as text or as
/// UTF-8 bytes, whichever the writer had; each form is made from the other only when asked for, so
/// a move's record goes from the judge to the listeners as the one array of bytes it was written into.
/// </summary>
public sealed class DocChange : IEquatable<DocChange>
{
    private string? _json;
    private byte[]? _utf8;

    public DocChange(string p1, string p2, string? json)
    {
        P1 = p1;
        P2 = p2;
        _json = json;
    }

    private Utf8Pool? _pool;

    /// <param name="utf8">the document's JSON as UTF-8 (null: removed); never changed afterwards</param>
    /// <param name="pool">where the array goes back once every subscriber of this process has seen the
    /// change (the feed says when); null: it is never used again</param>
    public static DocChange FromUtf8(string p1, string p2, byte[]? utf8, Utf8Pool? pool = null) =>
        new(p1, p2, (string?)null) { _utf8 = utf8, _pool = utf8 is null ? null : pool };

    /// <summary>
    /// Gives a pooled array back, once: called by a feed after its last subscriber returned from the
    /// commit. A subscriber that keeps a document past its handler copies it (or its text) first.
    /// </summary>
    internal void GiveBack()
    {
        if (Interlocked.Exchange(ref _pool, null) is { } pool && _utf8 is { } utf8) pool.Return(utf8);
    }

    public string P1 { get; }

    public string P2 { get; }

    public bool Removed => _json is null && _utf8 is null;

    /// <summary>The new text, or null once the document is gone.</summary>
    // Subscribers run on threads of their own: two of them may both make the text, and both get the same.
    public string? Json => _json ??= _utf8 is null ? null : Encoding.UTF8.GetString(_utf8);

    /// <summary>The new text as UTF-8, or null once the document is gone. Shared: never written to.</summary>
    public byte[]? Utf8 => _utf8 ??= _json is null ? null : Encoding.UTF8.GetBytes(_json);

    public bool Equals(DocChange? other) =>
        other is not null && P1 == other.P1 && P2 == other.P2 && Json == other.Json;

    public override bool Equals(object? obj) => Equals(obj as DocChange);

    public override int GetHashCode() => HashCode.Combine(P1, P2, Json);

    public override string ToString() => $"DocChange {{ P1 = {P1}, P2 = {P2}, Json = {Json} }}";
}
