using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Platform;

/// <summary>
/// The local preferences: ints, floats and texts by key, kept in one JSON file. A key reads as the
/// caller's default until written, and a key of one type is invisible to readers of another.
/// Changes are written at the end of the frame (or on Save) to a temporary file that then replaces
/// the old one, so a crash mid-write never leaves half a file behind.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _strings = new();
    private readonly string? _path;
    private bool _dirty;

    /// <summary>A store that lives in memory only.</summary>
    public Preferences() { }

    public Preferences(string path)
    {
        _path = path;
        Load();
    }

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value && !_floats.ContainsKey(key) && !_strings.ContainsKey(key)) return;
        _floats.Remove(key);
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (_floats.TryGetValue(key, out var old) && old.Equals(value) && !_ints.ContainsKey(key) && !_strings.ContainsKey(key)) return;
        _ints.Remove(key);
        _strings.Remove(key);
        _floats[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        if (_strings.TryGetValue(key, out var old) && old == value && !_ints.ContainsKey(key) && !_floats.ContainsKey(key)) return;
        _ints.Remove(key);
        _floats.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        _dirty |= _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
    }

    /// <summary>Writes pending changes; a failed write is logged and retried at the next save.</summary>
    public void Save()
    {
        if (!_dirty || _path is null) return;
        try
        {
            var root = new JsonObject
            {
                ["ints"] = ToObject(_ints, v => JsonValue.Create(v)),
                ["floats"] = ToObject(_floats, v => JsonValue.Create(v)),
                ["strings"] = ToObject(_strings, v => JsonValue.Create(v)),
            };
            AtomicJsonFile.Write(_path, root);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: cannot write {_path}: {e.Message}");
        }
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> map, Func<T, JsonNode?> make)
    {
        // Sorted keys, not a sorted sequence of pairs: a level's first frame writes the preferences,
        // and ordering pairs of each value type would compile its own sorting code there.
        var keys = new string[map.Count];
        map.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var o = new JsonObject();
        foreach (var k in keys) o[k] = make(map[k]);
        return o;
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints)
                    if (v is JsonValue jv && jv.TryGetValue<int>(out var i)) _ints[k] = i;
            if (root["floats"] is JsonObject floats)
                foreach (var (k, v) in floats)
                    if (v is JsonValue jv && jv.TryGetValue<float>(out var f) && float.IsFinite(f)) _floats[k] = f;
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings)
                    if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) _strings[k] = s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            Log.Error($"preferences: {_path} is damaged ({e.Message}); using the defaults");
        }
    }
}
