using System.Text.Json;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Match;

/// <summary>The argument of MakeDashMove and MakeHuntMove; rows and columns from 0 over the playing cells.</summary>
public sealed record Move(string match_id, int player, int src_row, int src_col, int dst_row, int dst_col)
{
    private static readonly string[] Members = ["match_id", "player", "src_row", "src_col", "dst_row", "dst_col"];

    public static Move Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("A move is a JSON object.");
        var count = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (!Members.Contains(p.Name)) throw Bad("A move has exactly match_id, player, src_row, src_col, dst_row and dst_col.");
            count++;
        }
        if (count != Members.Length) throw Bad("A move has exactly match_id, player, src_row, src_col, dst_row and dst_col.");
        if (e.GetProperty("match_id") is not { ValueKind: JsonValueKind.String } id) throw Bad("match_id is a text.");
        return new Move(id.GetString()!, Int(e, "player"), Int(e, "src_row"), Int(e, "src_col"), Int(e, "dst_row"), Int(e, "dst_col"));
    }

    private static int Int(JsonElement e, string name)
    {
        var v = e.GetProperty(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Bad($"{name} is a 32-bit integer.");
        return n;
    }

    private static TreeError Bad(string sentence) => new(TreeError.InvalidArgument, sentence);
}
