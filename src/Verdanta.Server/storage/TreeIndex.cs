using Verdanta.Server.Tree;

namespace Verdanta.Server.Storage;

/// <summary>Which children of which collections the stores index, and how a query maps onto an index.</summary>
public static class TreeIndex
{
    // The lobby's two searches: players by e-mail prefix and by their latest presence mark.
    private static readonly Dictionary<string, string[]> Fields = new(StringComparer.Ordinal)
    {
        ["users"] = ["email", "connected"],
    };

    public static string[] FieldsOf(string p1) => Fields.TryGetValue(p1, out var f) ? f : [];

    public static bool IsIndexed(string p1) => Fields.ContainsKey(p1);

    /// <summary>The indexed field that answers the query at path, or null when only a scan can.</summary>
    public static string? FieldFor(TreePath path, TreeQuery query)
    {
        if (path.Depth != 1 || query.OrderByChild.Depth != 1) return null;
        var field = query.OrderByChild[0];
        return FieldsOf(path[0]).Contains(field) ? field : null;
    }

    /// <summary>Every (collection, field) pair, for building an index over documents stored before it existed.</summary>
    public static IEnumerable<string> Collections => Fields.Keys;
}
