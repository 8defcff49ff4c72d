using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// Rebuilds a listened value from a Patched entry: the listen id, then path and value pairs (paths
/// relative to the listened location, keys joined by '/', "" for the location itself; null removes),
/// applied in order to the value the client held.
/// </summary>
internal static class Patches
{
    /// <summary>The new value (default when the location no longer holds anything).</summary>
    public static JsonElement Apply(JsonElement held, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Array) throw new JsonException("A patch is a JSON array.");
        JsonNode? root = held.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null ? null : JsonNode.Parse(held.GetRawText());
        var items = entry.EnumerateArray();
        if (!items.MoveNext() || items.Current.ValueKind != JsonValueKind.String) throw new JsonException("A patch begins with its listen id.");
        while (items.MoveNext())
        {
            if (items.Current.ValueKind != JsonValueKind.String) throw new JsonException("A patch's path is a text.");
            var path = items.Current.GetString()!;
            if (!items.MoveNext()) throw new JsonException("A patch's path has no value.");
            var value = items.Current.ValueKind == JsonValueKind.Null ? null : JsonNode.Parse(items.Current.GetRawText());
            root = SetAt(root, path, value);
        }
        return root is null ? default : JsonSerializer.SerializeToElement(root);
    }

    private static JsonNode? SetAt(JsonNode? root, string path, JsonNode? value)
    {
        if (path.Length == 0) return value;
        var keys = path.Split('/');
        if (value is null)
        {
            Remove(root, keys, 0);
            return root is JsonObject { Count: 0 } ? null : root;
        }
        // Writing below a value that is not an object replaces it with one, as in the tree.
        if (root is not JsonObject top) root = top = new JsonObject();
        var node = top;
        for (var i = 0; i < keys.Length - 1; i++)
        {
            if (node[keys[i]] is not JsonObject next)
            {
                next = new JsonObject();
                node[keys[i]] = next;
            }
            node = next;
        }
        node[keys[^1]] = value;
        return root;
    }

    // Removes the key at the end of the path; objects left empty on the way go too (an empty object is no value).
    private static void Remove(JsonNode? node, string[] keys, int at)
    {
        if (node is not JsonObject obj) return;
        if (at == keys.Length - 1)
        {
            obj.Remove(keys[at]);
            return;
        }
        var child = obj[keys[at]];
        Remove(child, keys, at + 1);
        if (child is JsonObject { Count: 0 }) obj.Remove(keys[at]);
    }
}
