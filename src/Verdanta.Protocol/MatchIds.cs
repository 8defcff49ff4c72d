namespace Verdanta.Protocol;

/// <summary>
/// User ids, player numbers and match ids. A user id is 32 lowercase hexadecimal digits, which sort
/// alike under ordinal and culture-aware comparison; player 1 is the id that sorts first, and a
/// match id is player 1's id directly followed by player 2's.
/// </summary>
public static class MatchIds
{
    public const int UserIdLength = 32;

    public static bool IsUserId(string s) => IsUserId(s.AsSpan());

    private static bool IsUserId(ReadOnlySpan<char> s)
    {
        if (s.Length != UserIdLength) return false;
        foreach (var c in s)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        }
        return true;
    }

    /// <summary>The two ids as (player 1, player 2).</summary>
    public static (string P1, string P2) Order(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);

    /// <summary>1 when the own id sorts first, else 2.</summary>
    public static int PlayerNumber(string ownId, string opponentId) => string.CompareOrdinal(ownId, opponentId) < 0 ? 1 : 2;

    /// <summary>Player 1's id directly followed by player 2's.</summary>
    public static string MatchId(string a, string b)
    {
        var (p1, p2) = Order(a, b);
        return p1 + p2;
    }

    /// <summary>The two players of a match id, or null when the id is not two user ids in order.</summary>
    public static (string P1, string P2)? Players(string matchId)
    {
        if (matchId.Length != 2 * UserIdLength) return null;
        var p1 = matchId[..UserIdLength];
        var p2 = matchId[UserIdLength..];
        if (!IsUserId(p1) || !IsUserId(p2) || string.CompareOrdinal(p1, p2) >= 0) return null;
        return (p1, p2);
    }

    /// <summary>1 or 2 for a player of the match, 0 for anyone else (or for an id that is no match id).</summary>
    public static int NumberIn(string matchId, string uid)
    {
        // Every move asks this: the halves are compared where they lie, with no strings of their own.
        if (matchId.Length != 2 * UserIdLength) return 0;
        var p1 = matchId.AsSpan(0, UserIdLength);
        var p2 = matchId.AsSpan(UserIdLength);
        if (!IsUserId(p1) || !IsUserId(p2) || p1.SequenceCompareTo(p2) >= 0) return 0;
        if (p1.SequenceEqual(uid)) return 1;
        return p2.SequenceEqual(uid) ? 2 : 0;
    }
}
