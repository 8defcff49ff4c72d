using System.Runtime.InteropServices;
using System.Text.Json;

namespace Verdanta.Server.Tree;

/// <summary>
/// Writes what changed between two values of one location as path and new value pairs (paths relative
/// to the location, keys joined by '/', "" for the location itself; a null value removes). Applying
/// them in order to the old value gives the new one. Objects are compared member by member, so a
/// record in which two cells changed costs two pairs, not the record.
/// </summary>
public static class Patch
{
    private const int MaxPath = 32 * 129;

    /// <summary>Writes the pairs (each a path string, then a value) into the open array; false when nothing changed.</summary>
    public static bool Write(Utf8JsonWriter w, JsonElement? before, JsonElement? after)
    {
        Span<byte> path = stackalloc byte[MaxPath];
        return Diff(w, Present(before), Present(after), path, 0);
    }

    /// <summary>True when both are absent or both hold the same text.</summary>
    public static bool Unchanged(JsonElement? before, JsonElement? after) =>
        (Present(before), Present(after)) switch
        {
            (null, null) => true,
            ({ } a, { } b) => Same(a, b),
            _ => false,
        };

    private static JsonElement? Present(JsonElement? e) => e is { ValueKind: not (JsonValueKind.Null or JsonValueKind.Undefined) } v ? v : null;

    private static bool Diff(Utf8JsonWriter w, JsonElement? a, JsonElement? b, Span<byte> path, int length)
    {
        if (a is null && b is null) return false;
        if (a is null || b is null || a.Value.ValueKind != JsonValueKind.Object || b.Value.ValueKind != JsonValueKind.Object)
        {
            if (a is { } x && b is { } y && Same(x, y)) return false;
            Pair(w, path[..length], b);
            return true;
        }
        var before = a.Value;
        var after = b.Value;
        if (Same(before, after)) return false;
        var changed = false;
        // Records are written by one serialiser, so both sides usually list their members in one
        // order: walk them side by side and look members up only once the orders part.
        var left = before.EnumerateObject();
        var right = after.EnumerateObject();
        var inStep = 0;
        while (true)
        {
            var hasLeft = left.MoveNext();
            var hasRight = right.MoveNext();
            if (!hasLeft && !hasRight) return changed;
            if (!hasLeft || !hasRight || !JsonMarshal.GetRawUtf8PropertyName(left.Current).SequenceEqual(JsonMarshal.GetRawUtf8PropertyName(right.Current))) break;
            // Most members of a record did not change: the same text is passed over at once.
            if (!Same(left.Current.Value, right.Current.Value)) changed |= Member(w, left.Current.Value, right.Current.Value, right.Current, path, length);
            inStep++;
        }
        // Out of step. The client keeps a member where it was and puts a new one last, as the tree
        // does; a new value in another order than that is sent whole.
        if (!KeepsOrder(before, after, inStep))
        {
            Pair(w, path[..length], after);
            return true;
        }
        var index = 0;
        foreach (var p in after.EnumerateObject())
        {
            if (index++ < inStep) continue;
            changed |= Member(w, before.TryGetProperty(p.Name, out var o) ? o : null, p.Value, p, path, length);
        }
        index = 0;
        foreach (var p in before.EnumerateObject())
        {
            if (index++ < inStep || after.TryGetProperty(p.Name, out _)) continue;
            changed |= Member(w, p.Value, null, p, path, length);
        }
        return changed;
    }

    private static bool KeepsOrder(JsonElement before, JsonElement after, int from)
    {
        var expected = new List<string>();
        var index = 0;
        foreach (var p in before.EnumerateObject())
        {
            if (index++ >= from && after.TryGetProperty(p.Name, out _)) expected.Add(p.Name);
        }
        index = 0;
        foreach (var p in after.EnumerateObject())
        {
            if (index++ >= from && !before.TryGetProperty(p.Name, out _)) expected.Add(p.Name);
        }
        index = 0;
        var at = 0;
        foreach (var p in after.EnumerateObject())
        {
            if (index++ < from) continue;
            if (at >= expected.Count || expected[at++] != p.Name) return false;
        }
        return true;
    }

    private static bool Member(Utf8JsonWriter w, JsonElement? a, JsonElement? b, JsonProperty p, Span<byte> path, int length)
    {
        var name = JsonMarshal.GetRawUtf8PropertyName(p);
        var extra = (length > 0 ? 1 : 0) + name.Length;
        if (name.Contains((byte)'\\') || length + extra > path.Length)
        {
            // An escaped key: spell it out as text (rare; keys the game writes are plain).
            var text = System.Text.Encoding.UTF8.GetString(path[..length]);
            var full = System.Text.Encoding.UTF8.GetBytes(length > 0 ? text + "/" + p.Name : p.Name);
            if (full.Length > path.Length) full = full[..path.Length];
            Span<byte> own = new byte[path.Length];
            full.CopyTo(own);
            return Diff(w, Present(a), Present(b), own, full.Length);
        }
        var at = length;
        if (length > 0) path[at++] = (byte)'/';
        name.CopyTo(path[at..]);
        return Diff(w, Present(a), Present(b), path, at + name.Length);
    }

    private static void Pair(Utf8JsonWriter w, ReadOnlySpan<byte> path, JsonElement? value)
    {
        w.WriteStringValue(path);
        if (value is { } v) w.WriteRawValue(JsonMarshal.GetRawUtf8Value(v), skipInputValidation: true);
        else w.WriteNullValue();
    }

    // The same text is the same value; different text of primitives counts as a change (harmless).
    private static bool Same(JsonElement a, JsonElement b) =>
        a.ValueKind == b.ValueKind && JsonMarshal.GetRawUtf8Value(a).SequenceEqual(JsonMarshal.GetRawUtf8Value(b));
}
