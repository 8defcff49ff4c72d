namespace Verdanta.Protocol;

/// <summary>
/// The database tree: its top-level nodes and the members of its records, and the paths the game
/// and the server use, segments joined by "/".
/// </summary>
public static class DataPaths
{
    public const string Users = "users";
    public const string Invitations = "invitations";
    public const string Dash = "dash";
    public const string Hunt = "hunt";
    public const string MultiplayerVersion = "multiplayer_version";

    // Members of a player record (users/UID).
    public const string Email = "email";
    public const string Avatar = "avatar";
    public const string HintPoints = "hint_points";
    public const string WinPoints = "win_points";
    public const string Connected = "connected";

    // Members of an invitation (invitations/INVITEE/INVITER).
    public const string Status = "status";
    public const string Mode = "mode";

    public static string Collection(MatchKind kind) => kind == MatchKind.Dash ? Dash : Hunt;

    public static string User(string uid) => Users + "/" + uid;

    public static string UserMember(string uid, string member) => Users + "/" + uid + "/" + member;

    /// <summary>The invitations a player has received, keyed by the inviter's id.</summary>
    public static string InvitationsOf(string invitee) => Invitations + "/" + invitee;

    public static string Invitation(string invitee, string inviter) => Invitations + "/" + invitee + "/" + inviter;

    public static string InvitationStatus(string invitee, string inviter) => Invitation(invitee, inviter) + "/" + Status;

    public static string Match(MatchKind kind, string matchId) => Collection(kind) + "/" + matchId;
}
