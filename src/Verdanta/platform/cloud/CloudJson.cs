using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Platform.Cloud;

/// <summary>Turns what the game writes (numbers, texts, records, dictionaries, JSON) into the JSON sent.</summary>
internal static class CloudJson
{
    public const int MaxValueBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    private static readonly JsonElement Null = JsonDocument.Parse("null").RootElement.Clone();

    public static JsonElement ToElement(object? value)
    {
        try
        {
            var element = value switch
            {
                null => Null,
                JsonElement e => e.ValueKind == JsonValueKind.Undefined ? Null : e.Clone(),
                JsonNode n => JsonSerializer.SerializeToElement(n),
                double d when !double.IsFinite(d) => throw Invalid("A number must be finite."),
                float f when !float.IsFinite(f) => throw Invalid("A number must be finite."),
                _ => JsonSerializer.SerializeToElement(value, value.GetType(), Options),
            };
            CheckSize(element.GetRawText());
            return element;
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or ArgumentException or InvalidOperationException)
        {
            throw Invalid("The value cannot be written as JSON.");
        }
    }

    public static JsonElement Parse(string? json)
    {
        if (json is null) return Null;
        CheckSize(json);
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw Invalid("The text is not JSON.");
        }
    }

    private static void CheckSize(string text)
    {
        // Checked here too: a message far over the limit would make the server drop the whole connection.
        if (Encoding.UTF8.GetByteCount(text) > MaxValueBytes)
            throw new CloudException(DatabaseError.Local(ErrorCodes.TooLarge, $"A written value is at most {MaxValueBytes} bytes of JSON text."));
    }

    private static CloudException Invalid(string sentence) => new(DatabaseError.Local(ErrorCodes.InvalidValue, sentence));
}
