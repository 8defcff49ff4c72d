using Verdanta.Account;
using Verdanta.Match;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Lobby;

/// <summary>
/// Invitations, both ways. One invitation is followed on each side at a time, each through one
/// status listener: a repeated report of the invitation already shown changes nothing, another
/// player's invitation waits until the one shown is closed, and status 3 starts the match once.
/// </summary>
public sealed partial class FindPlayers
{
    public const string SentText = "Invitation sent!";
    public const string SendFailedText = "The invitation could not be sent.";
    public const string AcceptedText = "This player accepted your Invitation ... Creating Match";
    public const string ReceivedText = "You've received an Invitation from";
    public const string InitializingText = "Initializing Match ...";
    public const string AnswerFailedText = "Your answer did not reach the server. Try again.";
    public const string DeclinedSuffix = " declined";
    public const string WithdrawLabel = "Withdraw", CloseLabel = "OK";

    // Wired by the scene.
    public UiElement InviterPanel = null!, InviteePanel = null!;
    public UiText InviterStatus = null!, InviterEmail = null!, InviteeStatus = null!, InviteeEmail = null!;
    public UiImage InviterAvatar = null!, InviteeAvatar = null!, InviterProgress = null!;
    public UiElement InviterDash = null!, InviterHunt = null!, InviteeDash = null!, InviteeHunt = null!;
    public UiButton InviteeClose = null!, InviteeAccept = null!;
    public UiButton WithdrawButton = null!;

    /// <summary>The player invited last; a copy, so that a later search cannot change whom it names.</summary>
    public SearchResult? CurrentResult;

    public string? InviterId, InviterName, InviterIcon;
    public long InviteMode;

    public DatabaseReference? mInviterStatusRef, mInviteeStatusRef;
    public Query? mInvitationsRef;

    private readonly EventHandler<ValueChangedEventArgs> _fetchInvitation, _inviterStatusChanged, _inviteeStatusChanged, _liveListChanged;

    private long _sentMode;
    private bool _declined;
    private DataSnapshot? _lastInvitations;
    // The inviter whose invitation was just closed here: skipped until the query reports afresh.
    private string? _closedInviter;
    private int _incomingSeq;
    private bool _matchStarted;
    private PendingMatch? _pendingMatch;

    private DataSnapshot? _trackedFrom;

    private sealed record PendingMatch(long Mode, string OpponentId, string? OpponentEmail, string? OpponentIcon, bool OwnInvitation);

    public FindPlayers()
    {
        _fetchInvitation = FetchInvitation;
        _inviterStatusChanged = InviterStatusChanged;
        _inviteeStatusChanged = InviteeStatusChanged;
        _liveListChanged = LiveListChanged;
        _sessionChanged = SessionChanged;
    }

    // ---- Inviter side ----

    /// <summary>Sends the listed player an invitation for the chosen mode.</summary>
    public void SearchResultClick(SearchResult result)
    {
        if (_leaving || mUser is null || mRootReference is null || InviterPanel.Active) return;
        if (Player is null)
        {
            Toast.Show(RecordState == 2 ? RecordMessageText.Text.Replace('\n', ' ') : StillLoadingText);
            return;
        }
        var invitee = result.GetUserId();
        if (string.IsNullOrEmpty(invitee) || invitee == mUser.UserId) return;

        DetachInviterStatus();
        CurrentResult = new SearchResult(result);
        _sentMode = GameMode;
        var record = mRootReference.Child(DataPaths.Invitation(invitee, mUser.UserId));
        var sent = CurrentResult;
        _ = record.SetRawJsonValueAsync(LobbyRules.InvitationJson(_sentMode)).ContinueWithOnMainThread(r =>
        {
            if (r.IsCompletedSuccessfully || _gone || !ReferenceEquals(CurrentResult, sent) || !InviterPanel.Active) return;
            InviterStatus.Text = SendFailedText;
            InviterProgress.SetActive(false);
        });
        mInviterStatusRef = record.Child(DataPaths.Status);
        mInviterStatusRef.ValueChanged += _inviterStatusChanged;

        InviterDash.SetActive(_sentMode == 0);
        InviterHunt.SetActive(_sentMode == 1);
        InviterStatus.Text = SentText;
        InviterEmail.Text = result.GetEmail() ?? "";
        FitText(InviterEmail, 42, 26);
        InviterAvatar.Sprite = Resources.LoadSprite(LobbyRules.SafeAvatar(result.GetAvatar()));
        InviterProgress.SetActive(true);
        WithdrawButton.Label = WithdrawLabel;
        _declined = false;
        InviterPanel.SetActive(true);
    }

    /// <summary>Withdraws the invitation sent last: its status goes, its mode stays.</summary>
    public void CancelInviation()
    {
        if (_declined)
        {
            // The refusal has been withdrawn already; the button only closes its message.
            _declined = false;
            InviterPanel.SetActive(false);
            return;
        }
        if (CurrentResult?.GetUserId() is { Length: > 0 } invitee && mUser is not null && mRootReference is not null && !_matchStarted)
            Forget(mRootReference.Child(DataPaths.InvitationStatus(invitee, mUser.UserId)).RemoveValueAsync());
        // Nothing of a withdrawn invitation is followed any more: it cannot pull the player into a match.
        DetachInviterStatus();
        InviterPanel.SetActive(false);
    }

    public void InviterStatusChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error($"lobby: following the sent invitation: {error.Message}");
            return;
        }
        if (_gone || !ReferenceEquals(sender, mInviterStatusRef) || !args.Snapshot.Exists) return;
        if (!args.Snapshot.TryGetInt64(out var status)) return;
        switch (status)
        {
            case 2:
                InviterStatus.Text = AcceptedText;
                break;
            case 3:
            {
                DetachInviterStatus();
                var invited = CurrentResult!;
                if (invited.GetUserId() is not { Length: > 0 } invitee || mUser is null || mRootReference is null) return;
                Forget(mRootReference.Child(DataPaths.Invitation(invitee, mUser.UserId)).RemoveValueAsync());
                StartMatch(new PendingMatch(_sentMode, invitee, invited.GetEmail(), invited.GetAvatar(), OwnInvitation: true));
                break;
            }
            case 0:
                Declined();
                break;
        }
    }

    /// <summary>
    /// The invited player refused: the invitation is withdrawn as ever, and the panel stays to say
    /// so until the player closes it.
    /// </summary>
    private void Declined()
    {
        var name = CurrentResult?.GetEmail();
        CancelInviation();
        _declined = true;
        InviterStatus.Text = (string.IsNullOrEmpty(name) ? "The player" : name) + DeclinedSuffix;
        FitText(InviterStatus, 32, 22);
        InviterProgress.SetActive(false);
        InviterDash.SetActive(false);
        InviterHunt.SetActive(false);
        WithdrawButton.Label = CloseLabel;
        InviterPanel.SetActive(true);
    }

    private void DetachInviterStatus()
    {
        if (mInviterStatusRef is { } r) r.ValueChanged -= _inviterStatusChanged;
        mInviterStatusRef = null;
    }

    // ---- Invited side ----

    public void FetchInvitation(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error($"lobby: following the invitations: {error.Message}");
            return;
        }
        if (_gone || !ReferenceEquals(sender, mInvitationsRef)) return;
        _lastInvitations = args.Snapshot;
        _closedInviter = null;
        ShowFirstInvitation();
    }

    /// <summary>Shows the first reported invitation, unless one is already followed.</summary>
    private void ShowFirstInvitation()
    {
        if (_matchStarted || _leaving || mUser is null || mRootReference is null) return;
        var first = _lastInvitations?.Children.FirstOrDefault();
        if (InviterId is not null)
        {
            // The invitation shown, reported again: only a new mode matters (the match follows the record).
            if (first?.Key == InviterId && first.Child("mode").TryGetInt64(out var newMode) && newMode != InviteMode)
            {
                InviteMode = newMode;
                InviteeDash.SetActive(InviteMode == 0);
                InviteeHunt.SetActive(InviteMode == 1);
            }
            return;
        }
        if (first?.Key is not { } inviter || inviter == _closedInviter) return;
        if (!first.Child("mode").TryGetInt64(out var mode)) return;

        InviterId = inviter;
        InviteMode = mode;
        _trackedFrom = _lastInvitations;
        int seq = ++_incomingSeq;
        mInviteeStatusRef = mRootReference.Child(DataPaths.InvitationStatus(mUser.UserId, inviter));
        mInviteeStatusRef.ValueChanged += _inviteeStatusChanged;
        _ = mRootReference.Child(DataPaths.User(inviter)).GetValueAsync().ContinueWithOnMainThread(r =>
        {
            if (_gone || seq != _incomingSeq || InviterId != inviter) return;
            var user = r.IsCompletedSuccessfully && r.Value.Exists ? User.FromElement(r.Value.Value) : null;
            if (user is null)
            {
                // Not shown: let go of it, so that a later report can try again.
                CloseIncoming();
                return;
            }
            InviteeAvatar.Sprite = Resources.LoadSprite(LobbyRules.SafeAvatar(user.avatar));
            InviteeDash.SetActive(InviteMode == 0);
            InviteeHunt.SetActive(InviteMode == 1);
            InviteeStatus.Text = ReceivedText;
            InviteeEmail.Text = user.email ?? "";
            FitText(InviteeEmail, 42, 26);
            InviteeClose.Interactable = true;
            InviteeAccept.Interactable = true;
            InviteePanel.SetActive(true);
            InviterName = user.email;
            InviterIcon = user.avatar;
        });
    }

    public void AcceptInvitation()
    {
        if (InviterId is not { } inviter || mUser is null || mRootReference is null || !InviteePanel.Active) return;
        InviteeClose.Interactable = false;
        InviteeAccept.Interactable = false;
        InviteeStatus.Text = InitializingText;
        int seq = _incomingSeq;
        _ = mRootReference.Child(DataPaths.InvitationStatus(mUser.UserId, inviter)).SetValueAsync(2L)
            .ContinueWithOnMainThread(r =>
            {
                if (r.IsCompletedSuccessfully || _gone || seq != _incomingSeq || _matchStarted) return;
                InviteeStatus.Text = AnswerFailedText;
                InviteeClose.Interactable = true;
                InviteeAccept.Interactable = true;
            });
    }

    public void RefuseInvitation()
    {
        if (InviterId is not { } inviter || mUser is null || mRootReference is null) return;
        Forget(mRootReference.Child(DataPaths.InvitationStatus(mUser.UserId, inviter)).SetValueAsync(0L));
        InviteePanel.SetActive(false);
        // The refused invitation is done with here, whether or not its inviter is still there to clear it.
        CloseIncoming();
        ShowFirstInvitation();
    }

    public void InviteeStatusChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error($"lobby: following the shown invitation: {error.Message}");
            return;
        }
        if (_gone || !ReferenceEquals(sender, mInviteeStatusRef) || InviterId is null) return;
        if (!args.Snapshot.Exists)
        {
            // A report newer than the one this invitation was shown from may name it again: sent anew.
            bool stale = ReferenceEquals(_lastInvitations, _trackedFrom);
            InviteePanel.SetActive(false);
            CloseIncoming();
            if (!stale) _closedInviter = null;
            ShowFirstInvitation();
            return;
        }
        if (!args.Snapshot.TryGetInt64(out var status) || status != 3) return;
        var inviter = InviterId;
        DetachInviteeStatus();
        StartMatch(new PendingMatch(InviteMode, inviter, InviterName, InviterIcon, OwnInvitation: false));
    }

    private void CloseIncoming()
    {
        _closedInviter = InviterId;
        DetachInviteeStatus();
        InviterId = null;
        InviterName = null;
        InviterIcon = null;
        _incomingSeq++;
    }

    private void DetachInviteeStatus()
    {
        if (mInviteeStatusRef is { } r) r.ValueChanged -= _inviteeStatusChanged;
        mInviteeStatusRef = null;
    }

    private void DetachInvitations()
    {
        if (mInvitationsRef is { } q) q.ValueChanged -= _fetchInvitation;
    }

    private void DetachAll()
    {
        DetachLiveList();
        DetachInvitations();
        DetachInviterStatus();
        DetachInviteeStatus();
    }

    // ---- The match ----

    /// <summary>
    /// Hands the opponent to the match scene of the mode and loads it. Without the player's own record
    /// the hand-over waits for it (the record message offers a retry).
    /// </summary>
    private void StartMatch(PendingMatch match)
    {
        if (_gone || _leaving) return;
        _matchStarted = true;
        DetachInvitations();
        if (Player is null)
        {
            _pendingMatch = match;
            return;
        }
        var scene = HandOver(match, Player);
        // What else this player had going ends, so that nobody waits for a player who is in a match.
        if (!match.OwnInvitation && InviterPanel.Active && !_declined) WithdrawForMatch();
        if (match.OwnInvitation && InviterId is not null && mUser is not null && mRootReference is not null)
            Forget(mRootReference.Child(DataPaths.InvitationStatus(mUser.UserId, InviterId)).SetValueAsync(0L));
        _leaving = true;
        DetachAll();
        if (SceneManager.IsRegistered(scene)) SceneManager.LoadScene(scene);
        else Log.Error($"lobby: {scene} is not part of this build yet");
    }

    private void WithdrawForMatch()
    {
        if (CurrentResult?.GetUserId() is { Length: > 0 } invitee && mUser is not null && mRootReference is not null)
            Forget(mRootReference.Child(DataPaths.InvitationStatus(invitee, mUser.UserId)).RemoveValueAsync());
        DetachInviterStatus();
    }

    /// <summary>Sets the five hand-over fields of the mode's match controller; returns the scene to load.</summary>
    public static string HandOver(long mode, string opponentId, string? opponentEmail, string? opponentIcon, User player) =>
        HandOver(new PendingMatch(mode, opponentId, opponentEmail, opponentIcon, false), player);

    private static string HandOver(PendingMatch match, User player)
    {
        var playerIcon = LobbyRules.SafeAvatar(player.avatar);
        var opponentIcon = LobbyRules.SafeAvatar(match.OpponentIcon);
        var email = match.OpponentEmail ?? "";
        int hints = LobbyRules.LevelHints(player);
        if (LobbyRules.IsDash(match.Mode))
        {
            DuelScript.PlayerIcon = playerIcon;
            DuelScript.OpponentId = match.OpponentId;
            DuelScript.OpponentIcon = opponentIcon;
            DuelScript.OpponentEmail = email;
            DuelScript.LevelHints = hints;
            return DuelScript.SceneName;
        }
        HuntScript.PlayerIcon = playerIcon;
        HuntScript.OpponentId = match.OpponentId;
        HuntScript.OpponentIcon = opponentIcon;
        HuntScript.OpponentEmail = email;
        HuntScript.LevelHints = hints;
        return HuntScript.SceneName;
    }
}
