using System.Text.Json;
using System.Text.Json.Serialization;

namespace Verdanta.Protocol;

/// <summary>JSON text that goes on the wire as it is, so snapshots are serialised once for every listener.</summary>
[JsonConverter(typeof(RawJsonConverter))]
public sealed class RawJson(string text)
{
    public string Text { get; } = text;

    public override string ToString() => Text;
}
