using System.Text.Json.Nodes;

namespace Verdanta.Platform.Cloud;

/// <summary>A location of the tree by path. Its operations never throw: they give a task that may fail.</summary>
public sealed class DatabaseReference : Query
{
    internal DatabaseReference(CloudDatabase database, string[] segments) : base(database, segments, null)
    {
    }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Segments.Length == 0 ? null : Segments[^1];

    /// <summary>The location above; null for the root.</summary>
    public DatabaseReference? Parent => Segments.Length == 0 ? null : new DatabaseReference(Database, Segments[..^1]);

    public DatabaseReference Root => Database.RootReference;

    /// <summary>A location below this one; the path may hold several keys joined with '/'.</summary>
    public DatabaseReference Child(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return new DatabaseReference(Database, [.. Segments, .. parts]);
    }

    /// <summary>Writes a value: a number, text, bool, record, dictionary, JSON element or node; null removes.</summary>
    public Task SetValueAsync(object? value) => Database.SetAsync(this, () => CloudJson.ToElement(value));

    public Task SetValueAsync(long value) => Database.SetAsync(this, () => CloudJson.ToElement(value));

    public Task SetValueAsync(string? value) => Database.SetAsync(this, () => CloudJson.ToElement(value));

    /// <summary>Writes the value that the JSON text spells.</summary>
    public Task SetRawJsonValueAsync(string json) => Database.SetAsync(this, () => CloudJson.Parse(json));

    public Task RemoveValueAsync() => Database.RemoveAsync(this);
}
