using Verdanta.Server.Auth;

namespace Verdanta.Server.Match;

public enum MatchKind
{
    Dash,
    Hunt,
}

/// <summary>Player numbers and match ids: player 1 is the id that sorts first in ordinal order.</summary>
public static class MatchIds
{
    public static string Collection(MatchKind kind) => kind == MatchKind.Dash ? "dash" : "hunt";

    public static (string P1, string P2) Order(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);

    public static string For(string a, string b)
    {
        var (p1, p2) = Order(a, b);
        return p1 + p2;
    }

    /// <summary>The two players of a match id, or null when the id is not two user ids in order.</summary>
    public static (string P1, string P2)? Players(string matchId)
    {
        if (matchId.Length != 2 * UserIds.Length) return null;
        var p1 = matchId[..UserIds.Length];
        var p2 = matchId[UserIds.Length..];
        if (!UserIds.IsUserId(p1) || !UserIds.IsUserId(p2) || string.CompareOrdinal(p1, p2) >= 0) return null;
        return (p1, p2);
    }

    /// <summary>1 or 2 for a player of the match, 0 for anyone else.</summary>
    public static int PlayerNumber(string matchId, string uid) => Players(matchId) switch
    {
        { } p when p.P1 == uid => 1,
        { } p when p.P2 == uid => 2,
        _ => 0,
    };
}
