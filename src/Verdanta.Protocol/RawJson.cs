using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Verdanta.Protocol;

/// <summary>
/// JSON text that goes on the wire as it is, so snapshots are serialised once for every listener.
/// It is held as UTF-8 where it was made that way (the server's change messages), so that it is
/// not turned into UTF-16 only to be turned back when it is written.
/// </summary>
[JsonConverter(typeof(RawJsonConverter))]
public sealed class RawJson
{
    private readonly string? _text;
    private readonly byte[]? _utf8;

    public RawJson(string text) => _text = text;

    /// <summary>UTF-8 JSON text; the array is the RawJson's own from now on.</summary>
    public RawJson(byte[] utf8) => _utf8 = utf8;

    /// <summary>The UTF-8 text, where it is held that way.</summary>
    internal byte[]? Utf8 => _utf8;

    public string Text => _text ?? Encoding.UTF8.GetString(_utf8!);

    /// <summary>Bytes the text takes while it waits to be sent (UTF-16 or UTF-8, as it is held).</summary>
    public long Size => _utf8?.Length ?? 2L * _text!.Length;

    public void WriteTo(Utf8JsonWriter writer)
    {
        if (_utf8 is not null) writer.WriteRawValue(_utf8, skipInputValidation: true);
        else writer.WriteRawValue(_text!, skipInputValidation: true);
    }

    public override string ToString() => Text;
}
