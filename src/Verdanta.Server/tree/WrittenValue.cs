using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Server.Tree;

/// <summary>A value a client asked to write: checked for size and keys, server time markers resolved.</summary>
public sealed class WrittenValue
{
    public const int MaxBytes = 64 * 1024;

    private WrittenValue(JsonNode? raw, JsonNode? resolved)
    {
        Raw = raw;
        Resolved = resolved;
    }

    /// <summary>The value as sent, markers still in place; rules that want the marker itself look here.</summary>
    public JsonNode? Raw { get; }

    /// <summary>The value to store: markers replaced by the clock, nulls and empty objects dropped.</summary>
    public JsonNode? Resolved { get; }

    public static readonly WrittenValue Remove = new(null, null);

    public static WrittenValue From(JsonElement element, int pathDepth, long nowMs)
    {
        if (element.ValueKind == JsonValueKind.Undefined) return Remove;
        var text = element.GetRawText();
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes)
            throw new TreeError(ErrorCodes.TooLarge, $"A written value is at most {MaxBytes} bytes of JSON text.");
        var raw = JsonNode.Parse(text);
        var resolved = Resolve(Json.Clone(raw), pathDepth, nowMs);
        return new WrittenValue(raw, Json.Normalize(resolved));
    }

    /// <summary>A value made by the server itself (no size limit, no markers).</summary>
    public static WrittenValue Server(JsonNode? value) => new(value, Json.Normalize(Json.Clone(value)));

    public static bool IsTimestampMarker(JsonNode? node) =>
        node is JsonObject o && o.Count == 1 && o.TryGetPropertyValue(".sv", out var sv)
        && Json.TryGetString(sv, out var s) && s == "timestamp";

    private static JsonNode? Resolve(JsonNode? node, int depth, long nowMs)
    {
        if (node is JsonObject o)
        {
            if (o.ContainsKey(".sv"))
            {
                if (IsTimestampMarker(o)) return JsonValue.Create(nowMs);
                throw new TreeError(ErrorCodes.InvalidValue, "The only server value is {\".sv\":\"timestamp\"}.");
            }
            if (depth + 1 > TreePath.MaxDepth && o.Count > 0)
                throw new TreeError(ErrorCodes.InvalidValue, $"A value nests at most {TreePath.MaxDepth} levels below the root.");
            foreach (var key in o.Select(p => p.Key).ToList())
            {
                if (!TreePath.IsValidKey(key))
                    throw new TreeError(ErrorCodes.InvalidValue, "A member name is 1 to 128 characters without . # $ [ ] / or control characters.");
                var child = o[key];
                var resolved = Resolve(child, depth + 1, nowMs);
                if (!ReferenceEquals(child, resolved))
                {
                    o[key] = null;
                    o[key] = resolved;
                }
            }
            return o;
        }
        if (node is JsonArray a)
        {
            // Arrays are stored as plain leaves; the tree does not address into them.
            if (depth + 1 > TreePath.MaxDepth) throw new TreeError(ErrorCodes.InvalidValue, "The value nests too deeply.");
            return a;
        }
        return node;
    }
}
