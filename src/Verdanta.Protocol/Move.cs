using System.Text.Json;

namespace Verdanta.Protocol;

/// <summary>
/// The argument of <see cref="Functions.MakeDashMove"/> and <see cref="Functions.MakeHuntMove"/>. Rows and
/// columns count from 0 over the playing cells; on the wire it is one object with these six members in this order.
/// </summary>
public sealed record Move(string match_id, int player, int src_row, int src_col, int dst_row, int dst_col)
{
    private static readonly string[] Members = ["match_id", "player", "src_row", "src_col", "dst_row", "dst_col"];

    /// <summary>The move of a selected pair, given in the board's 1-based playing coordinates.</summary>
    public static Move FromSelection(string matchId, int player, int s0i, int s0j, int s1i, int s1j) =>
        new(matchId, player, s0i - 1, s0j - 1, s1i - 1, s1j - 1);

    /// <summary>A move read from the wire, or null with the sentence that says what is wrong with it.</summary>
    public static Move? TryParse(JsonElement e, out string error)
    {
        error = "";
        if (e.ValueKind != JsonValueKind.Object) return Bad("A move is a JSON object.", out error);
        var count = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (!Members.Contains(p.Name)) return Bad("A move has exactly match_id, player, src_row, src_col, dst_row and dst_col.", out error);
            count++;
        }
        if (count != Members.Length) return Bad("A move has exactly match_id, player, src_row, src_col, dst_row and dst_col.", out error);
        if (e.GetProperty("match_id") is not { ValueKind: JsonValueKind.String } id) return Bad("match_id is a text.", out error);
        var numbers = new int[5];
        for (var i = 0; i < numbers.Length; i++)
        {
            var v = e.GetProperty(Members[i + 1]);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out numbers[i])) return Bad($"{Members[i + 1]} is a 32-bit integer.", out error);
        }
        return new Move(id.GetString()!, numbers[0], numbers[1], numbers[2], numbers[3], numbers[4]);
    }

    private static Move? Bad(string sentence, out string error)
    {
        error = sentence;
        return null;
    }
}
