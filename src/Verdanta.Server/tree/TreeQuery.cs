using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Server.Tree;

/// <summary>Children of a location ordered by one child, with inclusive bounds and a limit at one end.</summary>
public sealed class TreeQuery
{
    public const int MaxLimit = 100;

    private TreeQuery(TreePath orderByChild, JsonNode? startAt, bool hasStart, JsonNode? endAt, bool hasEnd, int? first, int? last)
    {
        OrderByChild = orderByChild;
        StartAt = startAt;
        HasStart = hasStart;
        EndAt = endAt;
        HasEnd = hasEnd;
        LimitToFirst = first;
        LimitToLast = last;
    }

    public TreePath OrderByChild { get; }
    public JsonNode? StartAt { get; }
    public bool HasStart { get; }
    public JsonNode? EndAt { get; }
    public bool HasEnd { get; }
    public int? LimitToFirst { get; }
    public int? LimitToLast { get; }

    /// <summary>Null for a JSON null or an absent query.</summary>
    public static TreeQuery? Parse(JsonElement? element)
    {
        if (element is not { } e || e.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return null;
        if (e.ValueKind != JsonValueKind.Object) throw Bad("A query is a JSON object.");
        TreePath? order = null;
        JsonNode? start = null, end = null;
        bool hasStart = false, hasEnd = false;
        int? first = null, last = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "orderByChild":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Bad("orderByChild is a text.");
                    var child = p.Value.GetString()!;
                    try
                    {
                        order = TreePath.Parse(child);
                    }
                    catch (TreeError)
                    {
                        throw Bad("orderByChild is not a valid child path.");
                    }
                    if (order.Depth == 0) throw Bad("orderByChild names no child.");
                    break;
                case "startAt":
                    start = Bound(p.Value);
                    hasStart = true;
                    break;
                case "endAt":
                    end = Bound(p.Value);
                    hasEnd = true;
                    break;
                case "limitToFirst":
                    first = Limit(p.Value);
                    break;
                case "limitToLast":
                    last = Limit(p.Value);
                    break;
                default:
                    throw Bad($"Unknown query member '{Clip(p.Name)}'.");
            }
        }
        if (order is null) throw Bad("A query needs orderByChild.");
        if (first is not null && last is not null) throw Bad("A query limits to the first or to the last children, not both.");
        return new TreeQuery(order, start, hasStart, end, hasEnd, first, last);
    }

    private static string Clip(string s) => s.Length > 40 ? s[..40] : s;

    private static TreeError Bad(string sentence) => new(ErrorCodes.InvalidArgument, sentence);

    private static JsonNode? Bound(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False => JsonNode.Parse(v.GetRawText()),
        _ => throw Bad("A query bound is a number, a text, a boolean or null."),
    };

    private static int Limit(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 1)
            throw Bad("A query limit is a positive integer.");
        if (n > MaxLimit) throw Bad($"A query limit is at most {MaxLimit}.");
        return n;
    }

    /// <summary>The selected children of value, in the query's order.</summary>
    public List<KeyValuePair<string, JsonNode?>> Apply(JsonNode? value)
    {
        var rows = new List<(string Key, JsonNode? Order, JsonNode? Value)>();
        if (value is JsonObject obj)
        {
            foreach (var p in obj) rows.Add((p.Key, Json.GetAt(p.Value, OrderByChild.Segments), p.Value));
        }
        rows.Sort((a, b) =>
        {
            var c = Compare(a.Order, b.Order);
            return c != 0 ? c : string.CompareOrdinal(a.Key, b.Key);
        });
        IEnumerable<(string Key, JsonNode? Order, JsonNode? Value)> selected = rows;
        if (HasStart) selected = selected.Where(r => Compare(r.Order, StartAt) >= 0);
        if (HasEnd) selected = selected.Where(r => Compare(r.Order, EndAt) <= 0);
        var list = selected.ToList();
        if (LimitToFirst is int f && list.Count > f) list = list.GetRange(0, f);
        if (LimitToLast is int l && list.Count > l) list = list.GetRange(list.Count - l, l);
        return list.Select(r => new KeyValuePair<string, JsonNode?>(r.Key, r.Value)).ToList();
    }

    // Lacking or null first, then numbers, then texts in ordinal order, then everything else.
    private static int Rank(JsonNode? v) => v switch
    {
        null => 0,
        JsonValue jv => jv.GetValueKind() switch
        {
            JsonValueKind.Null => 0,
            JsonValueKind.Number => 1,
            JsonValueKind.String => 2,
            _ => 3,
        },
        _ => 3,
    };

    public static int Compare(JsonNode? a, JsonNode? b)
    {
        var ra = Rank(a);
        var rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        switch (ra)
        {
            case 1:
                if (Json.TryGetInt64(a, out var la) && Json.TryGetInt64(b, out var lb)) return la.CompareTo(lb);
                Json.TryGetDouble(a, out var da);
                Json.TryGetDouble(b, out var db);
                return da.CompareTo(db);
            case 2:
                Json.TryGetString(a, out var sa);
                Json.TryGetString(b, out var sb);
                return string.CompareOrdinal(sa, sb);
            default:
                return 0;
        }
    }
}
