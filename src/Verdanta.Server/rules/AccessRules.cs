using System.Text.Json.Nodes;
using Verdanta.Server.Auth;
using Verdanta.Server.Match;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Rules;

/// <summary>
/// Who may read, listen to and write each location. Everything not named here is refused. Write
/// checks run inside the write's own transaction, so what they read is what the write replaces.
/// A caller that may not touch a location gets permission_denied; an allowed caller with a value
/// the location never takes gets invalid_value.
/// </summary>
public sealed class AccessRules(int rewardedGrantsPerHour)
{
    public const string GrantsCollection = "rewarded_grants";
    /// <summary>The most players one query lists: the lobby's 20 cards.</summary>
    public const int MaxPlayersListed = 20;

    /// <summary>The shortest e-mail prefix a search may ask for.</summary>
    public const int MinEmailPrefix = 3;

    public Refusal? CheckRead(Caller caller, TreePath path, TreeQuery? query)
    {
        if (path.Depth == 0) return Refusal.Denied("The whole tree cannot be read.");
        switch (path[0])
        {
            case DataPaths.MultiplayerVersion:
                return null;
            case DataPaths.Users:
                if (path.Depth >= 2) return null;
                return CheckPlayerList(query);
            case DataPaths.Invitations:
                if (path.Depth == 2 && path[1] == caller.Uid) return null;
                if (path.Depth >= 3 && (path[1] == caller.Uid || path[2] == caller.Uid)) return null;
                return Refusal.Denied("Only the two players of an invitation can read it.");
            case DataPaths.Dash:
            case DataPaths.Hunt:
                if (path.Depth >= 2 && MatchIds.NumberIn(path[1], caller.Uid) != 0) return null;
                return Refusal.Denied("Only the two players of a match can read it.");
            default:
                return Refusal.Denied("Nothing is readable here.");
        }
    }

    // Players are listed only as the lobby lists them, so that nobody pages through every address: a
    // search by an e-mail prefix of at least three characters, or the latest presence marks, and at
    // most 20 records either way.
    private static Refusal? CheckPlayerList(TreeQuery? query)
    {
        if (query is null || query.OrderByChild.Depth != 1) return Refusal.Denied("Players are listed only by a limited query on email or connected.");
        var limit = query.LimitToFirst ?? query.LimitToLast;
        if (limit is null) return Refusal.Denied("Players are listed only by a limited query on email or connected.");
        if (limit > MaxPlayersListed) return Refusal.Denied($"A query lists at most {MaxPlayersListed} players.");
        switch (query.OrderByChild[0])
        {
            case DataPaths.Email:
                if (!query.HasStart || !Json.TryGetString(query.StartAt, out var prefix) || prefix.Length < MinEmailPrefix)
                    return Refusal.Denied($"A search by e-mail starts at a text of at least {MinEmailPrefix} characters.");
                if (!query.HasEnd || !Json.TryGetString(query.EndAt, out var end) || !end.StartsWith(prefix, StringComparison.Ordinal))
                    return Refusal.Denied("A search by e-mail ends within the prefix it starts at.");
                return null;
            case DataPaths.Connected:
                if (query.HasStart || query.HasEnd || query.LimitToLast is null)
                    return Refusal.Denied("Players by presence are the latest marks only (limitToLast, no bounds).");
                return null;
            default:
                return Refusal.Denied("Players are listed only by a limited query on email or connected.");
        }
    }

    /// <summary>Checks a write (value.Resolved null = removal); may record what it allowed through tx.</summary>
    public Refusal? CheckWrite(Caller caller, TreePath path, WrittenValue value, ITreeTransaction tx, long nowMs)
    {
        if (path.Depth == 0) return Refusal.Denied("The whole tree cannot be written.");
        return path[0] switch
        {
            DataPaths.Users => CheckUserWrite(caller, path, value, tx, nowMs),
            DataPaths.Invitations => CheckInvitationWrite(caller, path, value, tx, nowMs),
            DataPaths.Dash => CheckBoardWrite(caller, path, value, tx, MatchKind.Dash),
            DataPaths.Hunt => CheckBoardWrite(caller, path, value, tx, MatchKind.Hunt),
            _ => Refusal.Denied("Nothing is writable here."),
        };
    }

    private Refusal? CheckUserWrite(Caller caller, TreePath path, WrittenValue value, ITreeTransaction tx, long nowMs)
    {
        if (path.Depth < 2 || path.Depth > 3 || path[1] != caller.Uid) return Refusal.Denied("A player writes only parts of its own record.");
        var v = value.Resolved;
        var record = tx.Get(TreePath.Of(DataPaths.Users, caller.Uid));
        if (path.Depth == 2)
        {
            if (record is not null) return Refusal.Denied("The player record exists already.");
            if (v is null) return Refusal.Denied("A player record is never removed.");
            return IsNewRecord(v, caller.Email) ? null : Refusal.Invalid("A new player record is {email, avatar \"12\", hint_points 5, win_points 0, connected 0} with the signed-in e-mail.");
        }
        if (record is null) return Refusal.Denied("The player record does not exist yet.");
        switch (path[2])
        {
            case DataPaths.Avatar:
                if (v is null) return Refusal.Denied("The avatar is never removed.");
                return Json.TryGetString(v, out var avatar) && IsAvatar(avatar) ? null : Refusal.Invalid("An avatar is one of \"01\" to \"32\".");
            case DataPaths.Connected:
                if (v is null) return Refusal.Denied("The presence mark is never removed.");
                return WrittenValue.IsTimestampMarker(value.Raw) ? null : Refusal.Invalid("The presence mark is the server time stamp marker only.");
            case DataPaths.HintPoints:
                if (v is null) return Refusal.Denied("Hint points are never removed.");
                if (!Json.TryGetInt64(v, out var next)) return Refusal.Invalid("Hint points are an integer.");
                if (!Json.TryGetInt64(Json.GetAt(record, [DataPaths.HintPoints]), out var stored)) stored = 0;
                if (next == stored - 1 && next >= 0) return null;
                Json.TryGetInt64(Json.GetAt(record, [DataPaths.WinPoints]), out var wins);
                if (next != stored + PlayerLevels.HintsPerAd(wins))
                    return Refusal.Invalid("Hint points go down by one, or up by the hints per ad of the player's level.");
                return TakeGrant(caller, tx, nowMs);
            default:
                return Refusal.Denied("Only the match service writes this part of a player record.");
        }
    }

    private Refusal? TakeGrant(Caller caller, ITreeTransaction tx, long nowMs)
    {
        var path = TreePath.Of(GrantsCollection, caller.Uid);
        var hour = nowMs / 3_600_000;
        var grants = tx.Get(path);
        long count = 0;
        if (Json.TryGetInt64(Json.GetAt(grants, ["hour"]), out var h) && h == hour) Json.TryGetInt64(Json.GetAt(grants, ["count"]), out count);
        if (count >= rewardedGrantsPerHour) return new Refusal(ErrorCodes.RateLimited, "No more rewarded hint points this hour.");
        tx.Set(path, new JsonObject { ["hour"] = hour, ["count"] = count + 1 });
        return null;
    }

    private static bool IsAvatar(string s) => s.Length == 2 && int.TryParse(s, out var n) && n is >= 1 and <= 32 && char.IsAsciiDigit(s[0]) && char.IsAsciiDigit(s[1]);

    private static bool IsNewRecord(JsonNode v, string email) =>
        v is JsonObject o && o.Count == 5
        && Json.TryGetString(o["email"], out var e) && e == email
        && Json.TryGetString(o["avatar"], out var a) && a == "12"
        && Json.TryGetInt64(o["hint_points"], out var hp) && hp == 5
        && Json.TryGetInt64(o["win_points"], out var wp) && wp == 0
        && Json.TryGetInt64(o["connected"], out var c) && c == 0;

    /// <summary>Where the server keeps when each pending invitation was sent: invitation_sent/INVITEE/INVITER, ms.</summary>
    public const string InvitationSentCollection = "invitation_sent";

    // The invitation's life: the inviter sends 1 (again while 1, or over a refused or withdrawn leftover),
    // the invited player answers 2 or 0 while it is 1, the match service writes 3; the inviter withdraws
    // (removes the status) until the match is made and removes the whole record whenever it likes.
    private static Refusal? CheckInvitationWrite(Caller caller, TreePath path, WrittenValue value, ITreeTransaction tx, long nowMs)
    {
        if (path.Depth is < 3 or > 4) return Refusal.Denied("Invitations are written one record at a time.");
        var invitee = path[1];
        var inviter = path[2];
        var v = value.Resolved;
        var record = TreePath.Of(DataPaths.Invitations, invitee, inviter);
        if (path.Depth == 3)
        {
            if (caller.Uid != inviter) return Refusal.Denied("Only the inviter writes its invitation.");
            if (v is null) return null;
            if (v is not JsonObject o || o.Count != 2 || !Json.TryGetInt64(o[DataPaths.Status], out var s) || s != 1
                || !Json.TryGetInt64(o["mode"], out var m) || m is not (0 or 1))
                return Refusal.Invalid("An invitation is {\"status\":1,\"mode\":0 or 1}.");
            if (invitee == inviter) return Refusal.Denied("A player cannot invite itself.");
            if (tx.Get(TreePath.Of(DataPaths.Users, invitee)) is null) return Refusal.Denied("The invited player has no record.");
            if (tx.Get(TreePath.Of(DataPaths.Users, inviter)) is null) return Refusal.Denied("The inviting player has no record.");
            if (StatusOf(tx, record) is 2 or 3) return Refusal.Denied("The invitation was accepted; it is sent again only after its match began and the record was removed.");
            tx.Set(TreePath.Of(InvitationSentCollection, invitee, inviter), JsonValue.Create(nowMs));
            return null;
        }
        if (path[3] != DataPaths.Status) return Refusal.Denied("Only the status of an invitation is written alone.");
        var current = StatusOf(tx, record);
        if (caller.Uid == inviter && caller.Uid != invitee)
        {
            if (v is not null) return Refusal.Denied("The inviter can only remove the status.");
            return current == 3 ? Refusal.Denied("The match is made; the inviter removes the whole record.") : null;
        }
        if (caller.Uid != invitee) return Refusal.Denied("Only the two players of an invitation write its status.");
        if (v is null) return Refusal.Denied("The invited player answers with 2 or 0.");
        if (!Json.TryGetInt64(v, out var answer) || answer is not (0 or 2)) return Refusal.Invalid("The invited player answers with 2 or 0.");
        if (current != 1) return Refusal.Denied("Only a sent invitation (status 1) can be answered.");
        if (answer == 2 && PairIsBusy(tx, invitee, inviter)) return Refusal.Denied("The two players have a match in progress.");
        return null;
    }

    /// <summary>The status of an invitation record; -1 when absent or not an integer.</summary>
    private static long StatusOf(ITreeTransaction tx, TreePath record) =>
        Json.TryGetInt64(Json.GetAt(tx.Get(record), [DataPaths.Status]), out var s) ? s : -1;

    /// <summary>
    /// Whether the pair has an undecided match, or an acceptance the other way round that is still
    /// being made into one: a pair plays one match at a time, and a new one would replace the live one.
    /// </summary>
    public static bool PairIsBusy(ITreeTransaction tx, string invitee, string inviter)
    {
        return StatusOf(tx, TreePath.Of(DataPaths.Invitations, inviter, invitee)) == 2 || HasLiveMatch(tx, invitee, inviter);
    }

    /// <summary>Whether the two players have an undecided Dash or Hunt match.</summary>
    public static bool HasLiveMatch(ITreeTransaction tx, string a, string b)
    {
        var id = MatchIds.MatchId(a, b);
        foreach (var kind in new[] { MatchKind.Dash, MatchKind.Hunt })
        {
            if (tx.IsObjectWithout(TreePath.Of(DataPaths.Collection(kind), id), "winner")) return true;
        }
        return false;
    }

    private static Refusal? CheckBoardWrite(Caller caller, TreePath path, WrittenValue value, ITreeTransaction tx, MatchKind kind)
    {
        if (path.Depth != 3) return Refusal.Denied("Players replace only a whole board node.");
        var number = MatchIds.NumberIn(path[1], caller.Uid);
        if (number == 0) return Refusal.Denied("Only the two players of a match write to it.");
        var own = kind == MatchKind.Dash ? "board_" + number : "board";
        if (path[2] != own) return Refusal.Denied("A player replaces only its own board node.");
        var record = tx.Get(path.Parent);
        if (record is not JsonObject rec) return Refusal.Denied("There is no such match.");
        if (rec.ContainsKey("winner")) return Refusal.Denied("The match is decided.");
        if (value.Resolved is null) return Refusal.Denied("A board node is never removed.");
        var written = Boards.Cells(value.Resolved, kind);
        if (written is null) return Refusal.Invalid("A board node holds one integer from 0 to 32 under every cell key.");
        var stored = Boards.Cells(rec[path[2]], kind);
        if (stored is null || !Boards.TileCounts(written).SequenceEqual(Boards.TileCounts(stored)))
            return Refusal.Invalid("A reshuffled board holds exactly the tiles stored there.");
        // A board is rearranged only when it is stuck; otherwise a client could sort it into easy pairs.
        if (Boards.HasMove(stored, kind)) return Refusal.Denied("The stored board still holds a removable pair.");
        return null;
    }
}
