using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Server.Tree;

/// <summary>Writes the protocol's snapshot: {"exists":..,"value":..} plus "children" for a query.</summary>
public static class Snapshot
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = Json.Options.Encoder };

    public static string ToJson(JsonNode? value, TreeQuery? query)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            if (query is null)
            {
                w.WriteBoolean("exists", value is not null);
                w.WritePropertyName("value");
                Write(w, value);
            }
            else
            {
                var children = query.Apply(value);
                w.WriteBoolean("exists", children.Count > 0);
                w.WritePropertyName("value");
                if (children.Count == 0)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStartObject();
                    foreach (var c in children)
                    {
                        w.WritePropertyName(c.Key);
                        Write(w, c.Value);
                    }
                    w.WriteEndObject();
                }
                w.WriteStartArray("children");
                foreach (var c in children)
                {
                    w.WriteStartObject();
                    w.WriteString("key", c.Key);
                    w.WritePropertyName("value");
                    Write(w, c.Value);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The element at the path's segments from start on, or null when absent.</summary>
    public static JsonElement? At(JsonElement root, TreePath path, int start)
    {
        var e = root;
        for (var i = start; i < path.Depth; i++)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(path[i], out e)) return null;
        }
        return e;
    }

    /// <summary>The snapshot of a plain location from stored text, the same text ToJson(node, null) gives.</summary>
    public static string ToJson(JsonElement? value)
    {
        if (value is not { } v || v.ValueKind == JsonValueKind.Null) return "{\"exists\":false,\"value\":null}";
        // Made in one go from the stored UTF-8: a whole match record is listened to many times as a match starts.
        var length = Head.Length + System.Text.Encoding.UTF8.GetCharCount(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(v)) + 1;
        return string.Create(length, v, static (chars, e) =>
        {
            Head.CopyTo(chars);
            System.Text.Encoding.UTF8.GetChars(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e), chars[Head.Length..]);
            chars[^1] = '}';
        });
    }

    private const string Head = "{\"exists\":true,\"value\":";

    private static void Write(Utf8JsonWriter w, JsonNode? node)
    {
        if (node is null) w.WriteNullValue();
        else node.WriteTo(w, Json.Options);
    }
}
