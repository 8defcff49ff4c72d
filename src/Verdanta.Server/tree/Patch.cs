using System.Buffers;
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

    /// <summary>
    /// Writes the pairs between two texts of one object as one array, the same pairs <see cref="Write"/>
    /// gives for their parses, read straight from the texts when both list the same members in the
    /// same order at every level (a record that only changed values, as a move's does). False, with
    /// nothing written, when they do not (a member added, removed or moved, an escaped name, no
    /// object): diff the parses then.
    /// </summary>
    public static bool TryWriteTextPairs(Utf8JsonWriter w, ReadOnlySpan<byte> before, ReadOnlySpan<byte> after)
    {
        var found = _found ??= [];
        found.Clear();
        var paths = _paths ??= new ArrayBufferWriter<byte>(256);
        paths.ResetWrittenCount();
        Span<byte> path = stackalloc byte[MaxPath];
        int ia = 0, ib = 0;
        SkipSpace(before, ref ia);
        SkipSpace(after, ref ib);
        if (ia >= before.Length || ib >= after.Length || before[ia] != '{' || after[ib] != '{') return false;
        ia++;
        ib++;
        if (!InStep(before, ref ia, after, ref ib, path, 0, found, paths)) return false;
        // Nothing may follow either object.
        SkipSpace(before, ref ia);
        SkipSpace(after, ref ib);
        if (ia != before.Length || ib != after.Length) return false;
        var written = paths.WrittenSpan;
        w.WriteStartArray();
        foreach (var (pathStart, pathLength, valueStart, valueLength) in found)
        {
            w.WriteStringValue(written.Slice(pathStart, pathLength));
            w.WriteRawValue(after.Slice(valueStart, valueLength), skipInputValidation: true);
        }
        w.WriteEndArray();
        return true;
    }

    [ThreadStatic] private static List<(int, int, int, int)>? _found;
    [ThreadStatic] private static ArrayBufferWriter<byte>? _paths;

    // Stored JSON text read in place, both texts in step: ia and ib stand just inside an object and
    // end just past its end. A member whose value is an object in both is walked into; any other
    // value whose text differs is a pair of the member's path and the new text. Anything that does
    // not match member for member, or does not read as expected, is false.
    private static bool InStep(ReadOnlySpan<byte> a, ref int ia, ReadOnlySpan<byte> b, ref int ib,
        scoped Span<byte> path, int length, List<(int, int, int, int)> found, ArrayBufferWriter<byte> paths)
    {
        for (var first = true; ; first = false)
        {
            SkipSpace(a, ref ia);
            SkipSpace(b, ref ib);
            if (ia >= a.Length || ib >= b.Length) return false;
            if (a[ia] == '}' || b[ib] == '}')
            {
                if (a[ia] != b[ib]) return false;
                ia++;
                ib++;
                return true;
            }
            if (!first)
            {
                if (a[ia] != ',' || b[ib] != ',') return false;
                ia++;
                ib++;
                SkipSpace(a, ref ia);
                SkipSpace(b, ref ib);
            }
            if (!Name(a, ref ia, out var name) || !Name(b, ref ib, out var other) || !name.SequenceEqual(other)) return false;
            var at = length;
            if (at + 1 + name.Length > path.Length) return false;
            if (length > 0) path[at++] = (byte)'/';
            name.CopyTo(path[at..]);
            var end = at + name.Length;
            if (a[ia] == '{' && b[ib] == '{')
            {
                ia++;
                ib++;
                if (!InStep(a, ref ia, b, ref ib, path, end, found, paths)) return false;
                continue;
            }
            int startA = ia, startB = ib;
            if (!SkipValue(a, ref ia) || !SkipValue(b, ref ib)) return false;
            if (a[startA..ia].SequenceEqual(b[startB..ib])) continue;
            found.Add((paths.WrittenCount, end, startB, ib - startB));
            paths.Write(path[..end]);
        }
    }

    private static void SkipSpace(ReadOnlySpan<byte> text, ref int i)
    {
        while (i < text.Length && text[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') i++;
    }

    // A member's name (a plain one: an escaped name is false) and its colon; i ends on the value.
    private static bool Name(ReadOnlySpan<byte> text, ref int i, out ReadOnlySpan<byte> name)
    {
        name = default;
        if (i >= text.Length || text[i] != '"') return false;
        var close = text[(i + 1)..].IndexOfAny((byte)'"', (byte)'\\');
        if (close < 0 || text[i + 1 + close] != '"') return false;
        name = text.Slice(i + 1, close);
        i += close + 2;
        SkipSpace(text, ref i);
        if (i >= text.Length || text[i] != ':') return false;
        i++;
        SkipSpace(text, ref i);
        return i < text.Length;
    }

    // Past one value: a string, an object or array (brackets counted outside strings), or a literal.
    private static bool SkipValue(ReadOnlySpan<byte> text, ref int i)
    {
        var c = text[i];
        if (c == '"') return SkipString(text, ref i);
        if (c is (byte)'{' or (byte)'[')
        {
            var depth = 0;
            while (i < text.Length)
            {
                c = text[i];
                if (c == '"')
                {
                    if (!SkipString(text, ref i)) return false;
                    continue;
                }
                i++;
                if (c is (byte)'{' or (byte)'[') depth++;
                else if (c is (byte)'}' or (byte)']' && --depth == 0) return true;
            }
            return false;
        }
        var start = i;
        while (i < text.Length && text[i] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')) i++;
        return i > start;
    }

    private static bool SkipString(ReadOnlySpan<byte> text, ref int i)
    {
        for (i++; i < text.Length; i++)
        {
            if (text[i] == '\\') i++;
            else if (text[i] == '"')
            {
                i++;
                return true;
            }
        }
        return false;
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
