using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Storage;

/// <summary>
/// A child's place in a query's order, as a store keeps it in an index: the rank of its kind
/// (lacking or null, number, text, anything else), the number, and the text as UTF-16 big-endian
/// bytes, so that comparing bytes gives the ordinal order of .NET texts. Keys are kept the same way
/// for ties. Comparing (Rank, Num, Str) gives TreeQuery's order, except that two integers beyond
/// 2^53 that round to one double tie (then the key decides).
/// </summary>
public readonly record struct IndexKey(int Rank, double Num, byte[] Str)
{
    public static readonly byte[] NoText = [];

    public static IndexKey Of(JsonNode? v) => v switch
    {
        JsonValue jv => jv.GetValueKind() switch
        {
            JsonValueKind.Null => new IndexKey(0, 0, NoText),
            JsonValueKind.Number => new IndexKey(1, Json.TryGetDouble(jv, out var d) ? d : 0, NoText),
            JsonValueKind.String => new IndexKey(2, 0, Utf16(jv.GetValue<string>())),
            _ => new IndexKey(3, 0, NoText),
        },
        null => new IndexKey(0, 0, NoText),
        _ => new IndexKey(3, 0, NoText),
    };

    private static IndexKey Of(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => new IndexKey(0, 0, NoText),
        JsonValueKind.Number => new IndexKey(1, e.GetDouble(), NoText),
        JsonValueKind.String => new IndexKey(2, 0, Utf16(e.GetString()!)),
        _ => new IndexKey(3, 0, NoText),
    };

    public static byte[] Utf16(string s) => Encoding.BigEndianUnicode.GetBytes(s);

    /// <summary>The key of each indexed child of a stored document (lacking children included).</summary>
    public static List<(string Field, IndexKey Key)> Children(string p1, string json)
    {
        var fields = TreeIndex.FieldsOf(p1);
        var keys = new List<(string, IndexKey)>(fields.Length);
        using var doc = JsonDocument.Parse(json);
        foreach (var f in fields)
        {
            var key = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(f, out var v) ? Of(v) : new IndexKey(0, 0, NoText);
            keys.Add((f, key));
        }
        return keys;
    }
}
