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

    public string? Key { get; }

    public bool Exists => _value.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);

    public JsonElement Value => _value;

    public DataSnapshot Child(string key)
    {
        if (_value.ValueKind == JsonValueKind.Object && _value.TryGetProperty(key, out var child))
            return new DataSnapshot(key, child);
        return new DataSnapshot(key, default);
    }

    public bool HasChild(string key) => _value.ValueKind == JsonValueKind.Object && _value.TryGetProperty(key, out _);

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
}
