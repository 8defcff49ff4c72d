namespace Verdanta.Match;

/// <summary>
/// The argument of MakeDashMove and MakeHuntMove. Rows and columns count from 0 over the playing
/// cells; on the wire it is one object with these six members in this order.
/// </summary>
public sealed record Move(string match_id, int player, int src_row, int src_col, int dst_row, int dst_col)
{
    /// <summary>The move of a selected pair, given in the board's 1-based playing coordinates.</summary>
    public static Move FromSelection(string matchId, int player, int s0i, int s0j, int s1i, int s1j) =>
        new(matchId, player, s0i - 1, s0j - 1, s1i - 1, s1j - 1);
}

/// <summary>Who is player 1 of a match and what the match is called.</summary>
public static class MatchIds
{
    /// <summary>
    /// 1 when the own id sorts first, else 2. Ordinal, as the match service orders them: the ids are
    /// plain lowercase hex, so a culture-aware comparison would agree, but no device's culture can make it differ.
    /// </summary>
    public static int PlayerNumber(string ownId, string opponentId) => string.CompareOrdinal(ownId, opponentId) < 0 ? 1 : 2;

    /// <summary>Player 1's id directly followed by player 2's.</summary>
    public static string MatchId(string ownId, string opponentId) =>
        PlayerNumber(ownId, opponentId) == 1 ? ownId + opponentId : opponentId + ownId;
}
