using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Server.Tree;

/// <summary>JSON helpers shared by the tree, the rules and the match service.</summary>
public static class Json
{
    // The tree's text is never embedded in HTML, so only what JSON itself needs is escaped.
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static string Text(JsonNode? node) => node is null ? "null" : node.ToJsonString(Options);

    public static JsonNode? Parse(string text) => JsonNode.Parse(text);

    public static JsonNode? Clone(JsonNode? node) => node?.DeepClone();

    /// <summary>True for a plain JSON integer literal that fits 64 bits (no fraction, no exponent, no quotes).</summary>
    public static bool TryGetInt64(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue<long>(out value)) return true;
        if (v.TryGetValue<int>(out var i))
        {
            value = i;
            return true;
        }
        return false;
    }

    public static bool TryGetDouble(JsonNode? node, out double value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    public static bool TryGetString(JsonNode? node, out string value)
    {
        value = "";
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.TryGetValue<string>(out var s))
        {
            value = s;
            return true;
        }
        return false;
    }

    public static JsonNode? GetAt(JsonNode? node, IReadOnlyList<string> segments, int start = 0)
    {
        for (var i = start; i < segments.Count; i++)
        {
            if (node is not JsonObject o || !o.TryGetPropertyValue(segments[i], out node)) return null;
        }
        return node;
    }

    /// <summary>Puts value (detached, null removes) at the path below root; emptied objects vanish.
    /// A root that is an object is changed in place and returned (or null once empty).</summary>
    public static JsonNode? SetAt(JsonNode? root, IReadOnlyList<string> segments, int start, JsonNode? value)
    {
        if (start == segments.Count) return value;
        var obj = root as JsonObject ?? new JsonObject();
        var key = segments[start];
        var index = obj.IndexOf(key);
        var current = index >= 0 ? obj.GetAt(index).Value : null;
        if (current is JsonObject child && start + 1 < segments.Count)
        {
            if (SetAt(child, segments, start + 1, value) is null) obj.RemoveAt(index);
        }
        else
        {
            var updated = SetAt(null, segments, start + 1, value);
            if (updated is null)
            {
                if (index >= 0) obj.RemoveAt(index);
            }
            else if (index >= 0)
            {
                obj.SetAt(index, updated);
            }
            else
            {
                obj[key] = updated;
            }
        }
        return obj.Count == 0 ? null : obj;
    }

    /// <summary>Drops nulls and empty objects, as the tree stores no empty location.</summary>
    public static JsonNode? Normalize(JsonNode? node)
    {
        if (node is JsonObject o)
        {
            foreach (var key in o.Select(p => p.Key).ToList())
            {
                var child = o[key];
                o.Remove(key);
                var normalized = Normalize(child);
                if (normalized is not null) o[key] = normalized;
            }
            return o.Count == 0 ? null : o;
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Null) return null;
        return node;
    }
}
