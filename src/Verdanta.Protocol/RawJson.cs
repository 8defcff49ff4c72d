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

public sealed class RawJsonConverter : JsonConverter<RawJson>
{
    public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        return new RawJson(doc.RootElement.GetRawText());
    }

    public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options) =>
        writer.WriteRawValue(value.Text, skipInputValidation: true);
}
