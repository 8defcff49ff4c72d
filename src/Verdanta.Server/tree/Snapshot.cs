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
    public static string ToJson(JsonElement? value) =>
        value is { } v && v.ValueKind != JsonValueKind.Null
            ? string.Concat("{\"exists\":true,\"value\":", v.GetRawText(), "}")
            : "{\"exists\":false,\"value\":null}";

    private static void Write(Utf8JsonWriter w, JsonNode? node)
    {
        if (node is null) w.WriteNullValue();
        else node.WriteTo(w, Json.Options);
    }
}
