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

    // The members' names as UTF-8, compared without making a string of any name on the wire.
    internal static readonly byte[][] Utf8Members = [.. Members.Select(System.Text.Encoding.UTF8.GetBytes)];

    private const string Shape = "A move has exactly match_id, player, src_row, src_col, dst_row and dst_col.";

    /// <summary>A move read from the wire, or null with the sentence that says what is wrong with it.</summary>
    public static Move? TryParse(JsonElement e, out string error)
    {
        error = "";
        if (e.ValueKind != JsonValueKind.Object) return Bad("A move is a JSON object.", out error);
        // Each member once: a member given twice (and so another missing) is the wrong shape too.
        var seen = 0;
        foreach (var p in e.EnumerateObject())
        {
            var i = IndexOf(p);
            if (i < 0 || (seen & (1 << i)) != 0) return Bad(Shape, out error);
            seen |= 1 << i;
        }
        if (seen != (1 << Members.Length) - 1) return Bad(Shape, out error);
        if (!e.TryGetProperty(Utf8Members[0], out var id) || id.ValueKind != JsonValueKind.String) return Bad("match_id is a text.", out error);
        int player = 0, srcRow = 0, srcCol = 0, dstRow = 0, dstCol = 0;
        for (var i = 1; i < Members.Length; i++)
        {
            var v = e.GetProperty(Utf8Members[i]);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) return Bad($"{Members[i]} is a 32-bit integer.", out error);
            switch (i)
            {
                case 1: player = n; break;
                case 2: srcRow = n; break;
                case 3: srcCol = n; break;
                case 4: dstRow = n; break;
                default: dstCol = n; break;
            }
        }
        return new Move(id.GetString()!, player, srcRow, srcCol, dstRow, dstCol);
    }

    private static int IndexOf(JsonProperty p)
    {
        for (var i = 0; i < Utf8Members.Length; i++)
            if (p.NameEquals(Utf8Members[i])) return i;
        return -1;
    }

    private static Move? Bad(string sentence, out string error)
    {
        error = sentence;
        return null;
    }
}
