using System.Text.Json;

namespace Verdanta.Platform;

/// <summary>An immutable copy of one location of the cloud tree: its key and its JSON value.</summary>
public sealed class DataSnapshot
{
    private readonly JsonElement _value;

    public DataSnapshot(string? key, JsonElement value)
    {
        Key = key;
        _value = value;
    }

    public static DataSnapshot FromJson(string? key, string json)
    {
        using var doc = JsonDocument.Parse(json);
        return new DataSnapshot(key, doc.RootElement.Clone());
    }

    /// <summary>
    /// A snapshot as the game server sends it: {"exists":..,"value":..} and, for a query, "children"
    /// in the query's order, which then becomes the order of <see cref="Children"/>.
    /// </summary>
    internal static DataSnapshot FromWire(string? key, JsonElement wire)
    {
        if (wire.ValueKind != JsonValueKind.Object) throw new JsonException("A snapshot is a JSON object.");
        if (wire.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            if (children.GetArrayLength() == 0) return new DataSnapshot(key, default);
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                foreach (var c in children.EnumerateArray())
                {
                    if (!c.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String || !c.TryGetProperty("value", out var v))
                        throw new JsonException("A query child is {\"key\":..,\"value\":..}.");
                    w.WritePropertyName(k.GetString()!);
                    v.WriteTo(w);
                }
                w.WriteEndObject();
            }
            var reader = new Utf8JsonReader(buffer.WrittenSpan);
            return new DataSnapshot(key, JsonElement.ParseValue(ref reader));
        }
        bool exists = wire.TryGetProperty("exists", out var e) && e.ValueKind == JsonValueKind.True;
        if (!exists || !wire.TryGetProperty("value", out var value)) return new DataSnapshot(key, default);
        return new DataSnapshot(key, value.Clone());
    }

    public string? Key { get; }

    public bool Exists => _value.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);

    public JsonElement Value => _value;

    /// <summary>A child by key, or by a path of keys joined with '/'; an empty snapshot when absent.</summary>
    public DataSnapshot Child(string key)
    {
        if (key.Contains('/'))
        {
            var node = this;
            foreach (var part in key.Split('/', StringSplitOptions.RemoveEmptyEntries)) node = node.Child(part);
            return node;
        }
        if (_value.ValueKind == JsonValueKind.Object && _value.TryGetProperty(key, out var child))
            return new DataSnapshot(key, child);
        return new DataSnapshot(key, default);
    }

    public bool HasChild(string key) => Child(key).Exists;

    public bool HasChildren => ChildrenCount > 0;

    public int ChildrenCount
    {
        get
        {
            if (_value.ValueKind != JsonValueKind.Object) return 0;
            int n = 0;
            foreach (var _ in _value.EnumerateObject()) n++;
            return n;
        }
    }

    /// <summary>The children in the tree's order, or a query's order for a query's snapshot.</summary>
    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (_value.ValueKind != JsonValueKind.Object) yield break;
            foreach (var p in _value.EnumerateObject()) yield return new DataSnapshot(p.Name, p.Value);
        }
    }

    /// <summary>The value as JSON text ("null" when the location is empty).</summary>
    public string GetRawJsonValue() => Exists ? _value.GetRawText() : "null";

    /// <summary>True only for a JSON integer that fits 64 bits: a fraction, a text or nothing is false.</summary>
    public bool TryGetInt64(out long value)
    {
        value = 0;
        return _value.ValueKind == JsonValueKind.Number && _value.TryGetInt64(out value);
    }

    public bool TryGetString(out string value)
    {
        value = _value.ValueKind == JsonValueKind.String ? _value.GetString()! : "";
        return _value.ValueKind == JsonValueKind.String;
    }

    public override string ToString() => $"{Key ?? "/"} = {GetRawJsonValue()}";
}
