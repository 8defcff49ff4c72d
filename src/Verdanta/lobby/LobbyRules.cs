using System.Globalization;
using Verdanta.Account;

namespace Verdanta.Lobby;

/// <summary>The lobby's small rules, apart from any scene: hint counts, presence, queries, invitations.</summary>
public static class LobbyRules
{
    public const string EmailSearchEnd = "\uf8ff";

    /// <summary>The lobby's short form: 05 for 5, plain up to 99, ++ from 100.</summary>
    public static string HintsText(int count) => count switch
    {
        <= 9 => "0" + count.ToString(CultureInfo.InvariantCulture),
        >= 100 => "++",
        _ => count.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Present when the mark is at most the interval old; a mark in the future counts as present.</summary>
    public static bool IsPresent(long serverNowMs, long connected, int intervalSeconds = FindPlayers.CONNECTED_UPDATE_INTERVAL) =>
        serverNowMs - connected <= intervalSeconds * 1000L;

    /// <summary>The hints a player takes into a match: the stock, capped by the level's allowance.</summary>
    public static int LevelHints(User player) => Math.Min(player.hint_points, player.GetHintsPerMatch());

    /// <summary>
    /// What the stock means for the next match: the hints it gives, which the level caps, so that
    /// a stock of 05 and a match with 1 hint do not seem to disagree.
    /// </summary>
    public static string MatchHintsText(User player)
    {
        int hints = LevelHints(player);
        if (hints <= 0) return "Watch a video to take hints into a match";
        string each = hints == 1 ? "1 hint" : hints.ToString(CultureInfo.InvariantCulture) + " hints";
        return player.hint_points > hints ? $"{each} per match at your level" : $"{each} for your next match";
    }

    /// <summary>The invitation record as the inviter writes it, with no spaces.</summary>
    public static string InvitationJson(long mode) =>
        "{\"status\":1,\"mode\":" + mode.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>0 is Dash; any other mode is Hunt.</summary>
    public static bool IsDash(long mode) => mode == 0;

    /// <summary>An avatar id fit to name a picture; anything else shows the new player's leaf.</summary>
    public static string SafeAvatar(string? avatar) => User.IsAvatarId(avatar) ? avatar! : User.NewPlayerAvatar;

    /// <summary>"Level " and the level of the record's wins.</summary>
    public static string LevelText(User user) => "Level " + user.GetPlayerLevel().ToString(CultureInfo.InvariantCulture);

    /// <summary>The milliseconds since 1970-01-01 UTC of a clock reading, truncated toward zero.</summary>
    public static long UnixMs(DateTimeOffset utcNow) => (long)((utcNow.UtcDateTime - DateTime.UnixEpoch).TotalSeconds * 1000);
}
