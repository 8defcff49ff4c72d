using Verdanta.Account;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Lobby;

/// <summary>
/// The online lobby: the player's record and presence, the match mode, the help pages, the player
/// search with its result cards, invitations in both directions, share, and hint points for a video.
/// </summary>
public sealed partial class FindPlayers : Behaviour
{
    public const string SceneName = MenuScript.LobbySceneName;

    public const int CONNECTED_UPDATE_INTERVAL = 60;
    public const int MAX_SEARCH_RESULT = 20;

    public const string RecordUnreadableText = "Your player record\ncould not be loaded.";
    public const string NoRecordText = "No player record was found\nfor this account.";
    public const string NotSignedInText = "You are not signed in.";
    public const string StillLoadingText = "Your player record is still loading";
    public const string SessionEndedText = "The game server no longer knows your session.\nPlease sign in again.";

    /// <summary>The shared rewarded-video object, taken when the lobby starts.</summary>
    public static RewardBasedVideoAd? rewardBasedVideo;

    // Wired by the scene.
    public UiImage UserAvatar = null!, AvatarProgress = null!, HintsProgress = null!;
    public UiText PlayerHints = null!, PlayerEmail = null!, PlayerLevel = null!, MatchHints = null!;
    public UiElement Dash = null!, Hunt = null!;
    public UiElement TutorialPanel = null!;
    public List<UiElement> Tutorials = new();
    public UiButton Next = null!, Prev = null!, ExitTutorials = null!;
    public UiElement RecordMessage = null!;
    public UiText RecordMessageText = null!;
    public UiElement RewardPanel = null!, RewardNotReady = null!;
    public UiText? RewardOffer;

    public User? Player;
    public long serverTimeOffset;
    public float last_connected = -100;
    public long GameMode;
    public bool HintsChanged;
    public int CurrentTutorial;

    public DatabaseReference? mRootReference;
    public CloudUser? mUser;

    private CloudServices _cloud = CloudServices.Offline;
    private readonly EventHandler _sessionChanged;
    private int _recordAttempt;
    private bool _gone, _leaving;
    // Wall-clock seconds at which the next green dot on the list turns red by itself (its mark ages
    // past the limit); infinite while none will. Everything else that changes a dot (a new list,
    // the server's clock offset, a fresh mark) comes as an event, and its frame judges them again.
    private float _presenceDue = float.PositiveInfinity;

    /// <summary>0 reading the record, 1 loaded, 2 unreadable or absent (a message and a retry show).</summary>
    public int RecordState { get; private set; }

    public override void Start()
    {
        _cloud = Cloud.Current;
        mUser = _cloud.Auth.CurrentUser;
        _cloud.Auth.StateChanged += _sessionChanged;
        mRootReference = _cloud.Database.RootReference;
        SearchResults = new List<SearchResult>(MAX_SEARCH_RESULT);
        for (int k = 0; k < MAX_SEARCH_RESULT; k++) SearchResults.Add(new SearchResult());
        PlayerEmail.Text = mUser?.Email ?? "";
        FitText(PlayerEmail, 32, 20);

        if (mUser is { } user)
        {
            Forget(_cloud.Messaging.Subscribe("/topics/" + user.UserId));
            ReadPlayerRecord();
            ReadServerTimeOffset();
            mInvitationsRef = mRootReference.Child(DataPaths.InvitationsOf(user.UserId)).OrderByChild(DataPaths.Status).StartAt(1L).LimitToFirst(1);
            mInvitationsRef.ValueChanged += _fetchInvitation;
        }
        else
        {
            ShowRecordProblem(NotSignedInText, retry: false);
            RecordMessage.Find("SignInBtn")?.SetActive(SceneManager.IsRegistered(Signup.SceneName));
        }

        GameMode = Prefs.GetInt("InviteMode", 0) == 1 ? 1 : 0;
        ShowMode();
        Search("");
        MobileAds.Initialize(GameSettings.Current.Ads.AppID);
        CreateRewardBasedVideo();
        RequestRewardBasedVideo();
        CurrentTutorial = 0;
        ShowTutorialPage();
        if (Prefs.GetInt("MpTutorials", 0) == 0) TutorialPanel.SetActive(true);
    }

    public override void Update()
    {
        // The heartbeat goes by the wall clock: game time runs slow or stands still while the
        // window idles in the background, and others would then see this player as away.
        float t = WallSeconds();
        // Only a player with a record can be present (the server refuses a mark without one).
        if (mUser is not null && RecordState == 1 && t - last_connected >= CONNECTED_UPDATE_INTERVAL)
        {
            WritePresence();
            last_connected = WallSeconds();
        }
        RefreshPresence();
        if (HintsChanged)
        {
            if (Player is not null) ShowHints(Player);
            HintsChanged = false;
        }
        float turn = -360f * Time.deltaTime;
        AvatarProgress.RotationCcw = (AvatarProgress.RotationCcw + turn) % 360f;
        HintsProgress.RotationCcw = (HintsProgress.RotationCcw + turn) % 360f;
        InviterProgress.RotationCcw = (InviterProgress.RotationCcw + turn) % 360f;

        bool covered = PanelOpen;
        SearchField.Focused = !covered;
        SearchField.Update();
        if (!covered) ResultScrollRect.Update();
        HandleKeys(covered);
    }

    /// <summary>
    /// Every frame while a spinner turns; else when the next dot turns red or the next presence mark
    /// is due, on the wall clock (the search field's caret asks for its own blinks).
    /// </summary>
    public override float NextUpdateTime
    {
        get
        {
            if (AvatarProgress.ActiveInHierarchy || HintsProgress.ActiveInHierarchy || InviterProgress.ActiveInHierarchy || HintsChanged) return Time.time;
            float due = _presenceDue;
            if (mUser is not null) due = MathF.Min(due, last_connected + CONNECTED_UPDATE_INTERVAL);
            return Time.time + MathF.Max(0, due - WallSeconds());
        }
    }

    public override void OnDestroy()
    {
        _gone = true;
        _cloud.Auth.StateChanged -= _sessionChanged;
        DetachAll();
        rewardBasedVideo?.Detach(HandleRewardBasedVideoRewarded, HandleRewardBasedVideoClosed, HandleOnRewardBasedVideoFailedToLoad);
    }

    /// <summary>A panel covers the list: the search and the cards wait underneath.</summary>
    public bool PanelOpen =>
        TutorialPanel.Active || InviterPanel.Active || InviteePanel.Active || RewardPanel.Active || RewardNotReady.Active;

    private void HandleKeys(bool covered)
    {
        var input = Engine.Current?.Input;
        if (input is null) return;
        if (input.KeyPressed(GameKey.Escape))
        {
            EscapePressed();
            return;
        }
        if (TutorialPanel.Active)
        {
            if (input.KeyPressedOnce(GameKey.Right) && Next.Interactable) NextTutorial();
            else if (input.KeyPressedOnce(GameKey.Left) && Prev.Interactable) PreviousTutorial();
            return;
        }
        if (covered) return;
        if (input.KeyPressed(GameKey.Down)) ResultScrollRect.ScrollBy(ResultScrollRect.WheelStep);
        else if (input.KeyPressed(GameKey.Up)) ResultScrollRect.ScrollBy(-ResultScrollRect.WheelStep);
    }

    /// <summary>Escape closes the panel on top; with none open it goes back to the menu.</summary>
    public void EscapePressed()
    {
        if (RewardNotReady.Active) HideNotReady();
        else if (RewardPanel.Active) HideRewarded();
        else if (InviteePanel.Active)
        {
            if (InviteeClose.Interactable) RefuseInvitation();
        }
        else if (InviterPanel.Active) CancelInviation();
        else if (TutorialPanel.Active) ExitTutorialsClick();
        else BackClick();
    }

    // ---- The player's record, presence and server time ----

    private void ReadPlayerRecord()
    {
        if (mUser is null || mRootReference is null) return;
        RecordState = 0;
        RecordMessage.SetActive(false);
        AvatarProgress.SetActive(true);
        HintsProgress.SetActive(true);
        int attempt = ++_recordAttempt;
        _ = mRootReference.Child(DataPaths.User(mUser.UserId)).GetValueAsync().ContinueWithOnMainThread(r => PlayerRecordRead(r, attempt));
    }

    private void PlayerRecordRead(CloudResult<DataSnapshot> r, int attempt)
    {
        if (_gone || attempt != _recordAttempt) return;
        if (!r.IsCompletedSuccessfully)
        {
            ShowRecordProblem(RecordUnreadableText, retry: true);
            return;
        }
        if (!r.Value.Exists)
        {
            // Signed in, but never signed up: the sign-up screen makes the record and the avatar.
            if (SceneManager.IsRegistered(Signup.SceneName))
            {
                Leave();
                SceneManager.LoadScene(Signup.SceneName);
                return;
            }
            ShowRecordProblem(NoRecordText, retry: true);
            return;
        }
        var user = User.FromElement(r.Value.Value);
        if (user is null)
        {
            ShowRecordProblem(RecordUnreadableText, retry: true);
            return;
        }
        Player = user;
        RecordState = 1;
        UserAvatar.Sprite = Resources.LoadSprite(LobbyRules.SafeAvatar(user.avatar));
        UserAvatar.Color = Color.White;
        ShowHints(user);
        PlayerLevel.Text = LobbyRules.LevelText(user);
        AvatarProgress.SetActive(false);
        HintsProgress.SetActive(false);
        RecordMessage.SetActive(false);
        if (_pendingMatch is { } match)
        {
            _pendingMatch = null;
            StartMatch(match);
        }
    }

    private void ShowHints(User player)
    {
        PlayerHints.Text = LobbyRules.HintsText(player.hint_points);
        MatchHints.Text = LobbyRules.MatchHintsText(player);
        FitText(MatchHints, 24, 18);
    }

    /// <summary>
    /// A session that arrives while the lobby waits without one (a sign-in still under way at start)
    /// opens the lobby afresh; a session that ends here (the server refused it) leads to sign-up,
    /// which says why.
    /// </summary>
    private void SessionChanged(object? sender, EventArgs args)
    {
        if (_gone || _leaving) return;
        var now = _cloud.Auth.CurrentUser;
        if (now is not null)
        {
            if (now.UserId == mUser?.UserId) return;
            Leave();
            SceneManager.LoadScene(SceneName);
        }
        else if (mUser is not null && SceneManager.IsRegistered(Signup.SceneName))
        {
            Signup.Notice = SessionEndedText;
            Leave();
            SceneManager.LoadScene(Signup.SceneName);
        }
    }

    /// <summary>The way to sign in from a lobby opened without a session.</summary>
    public void SignInClick()
    {
        if (_leaving || mUser is not null || !SceneManager.IsRegistered(Signup.SceneName)) return;
        Leave();
        SceneManager.LoadScene(Signup.SceneName);
    }

    private void ShowRecordProblem(string text, bool retry)
    {
        RecordState = 2;
        AvatarProgress.SetActive(false);
        HintsProgress.SetActive(false);
        if (Player is null) PlayerHints.Text = "--";
        RecordMessageText.Text = text;
        RecordMessage.Find("RetryButton")?.SetActive(retry);
        RecordMessage.SetActive(true);
    }

    /// <summary>Reads the player's record again after it could not be read.</summary>
    public void RetryClick()
    {
        if (RecordState == 2) ReadPlayerRecord();
    }

    private void ReadServerTimeOffset()
    {
        if (mRootReference is null) return;
        _ = mRootReference.Child(".info/serverTimeOffset").GetValueAsync().ContinueWithOnMainThread(r =>
        {
            if (_gone || !r.IsCompletedSuccessfully) return;
            if (!r.Value.TryGetInt64(out var offset)) return;
            serverTimeOffset = offset;
            RefreshPresence();
        });
    }

    /// <summary>Seconds on the engine's own clock, which no frame cap or pause holds back.</summary>
    private static float WallSeconds() => Engine.Current is { } e ? (float)e.Clock.Now : Time.time;

    private void WritePresence()
    {
        if (mUser is null || mRootReference is null) return;
        Forget(mRootReference.Child(DataPaths.UserMember(mUser.UserId, DataPaths.Connected)).SetValueAsync(ServerValue.Timestamp));
    }

    /// <summary>The database server's clock in ms since 1970, from the device clock and the offset.</summary>
    public long GetServerTime() => LobbyRules.UnixMs(_cloud.Options.Time.GetUtcNow()) + serverTimeOffset;

    // ---- Mode, help pages, navigation ----

    public void SwitchMode()
    {
        GameMode = GameMode != 0 ? 0 : 1;
        ShowMode();
        Prefs.SetInt("InviteMode", (int)GameMode);
    }

    private void ShowMode()
    {
        Dash.SetActive(GameMode == 0);
        Hunt.SetActive(GameMode == 1);
    }

    public void NextTutorial() => TurnTutorial(1);

    public void PreviousTutorial() => TurnTutorial(-1);

    private void TurnTutorial(int step)
    {
        Tutorials[CurrentTutorial].SetActive(false);
        CurrentTutorial += step;
        ShowTutorialPage();
    }

    private void ShowTutorialPage()
    {
        for (int i = 0; i < Tutorials.Count; i++) Tutorials[i].SetActive(i == CurrentTutorial);
        Next.Interactable = CurrentTutorial < Tutorials.Count - 1;
        Prev.Interactable = CurrentTutorial > 0;
        // On the last page "Got it" is the way on: no greyed Next beside it.
        Next.SetActive(Next.Interactable);
        ExitTutorials.SetActive(CurrentTutorial == Tutorials.Count - 1);
    }

    public void ExitTutorialsClick()
    {
        TutorialPanel.SetActive(false);
        Prefs.SetInt("MpTutorials", 1);
    }

    public void BackClick()
    {
        if (_leaving) return;
        Leave();
        SceneManager.LoadScene(MenuScript.SceneName);
    }

    public void ProfileClick()
    {
        if (_leaving || Player is null) return;
        if (!SceneManager.IsRegistered(PlayerProfile.SceneName))
        {
            Log.Error($"lobby: {PlayerProfile.SceneName} is not part of this build yet");
            return;
        }
        PlayerProfile.Player = new User(Player);
        Leave();
        SceneManager.LoadScene(PlayerProfile.SceneName);
    }

    public void ShareClick() => MenuScript.ShareOrInvite(mUser?.Email ?? _cloud.Auth.CurrentUser?.Email);

    /// <summary>
    /// Leaving by the lobby's own buttons: a pending invitation of this player is withdrawn, since no
    /// lobby would be left to follow it, and the listeners go.
    /// </summary>
    private void Leave()
    {
        _leaving = true;
        if (InviterPanel.Active) CancelInviation();
        DetachAll();
    }

    // ---- Rewarded video ----

    public void CreateRewardBasedVideo()
    {
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        rewardBasedVideo.Attach(HandleRewardBasedVideoRewarded, HandleRewardBasedVideoClosed, HandleOnRewardBasedVideoFailedToLoad);
    }

    public void RequestRewardBasedVideo() =>
        rewardBasedVideo?.LoadAd(AdRequest.Build(GameSettings.Current.Ads.LobbyDebug), GameSettings.Current.Ads.LobbyRewardedId);

    public void HandleRewardBasedVideoRewarded(object sender, Reward reward)
    {
        if (reward.Type != RewardBasedVideoAd.HintPoint || _gone) return;
        if (Player is null || mUser is null || mRootReference is null)
        {
            Log.Error("lobby: a rewarded video ended before the player record was loaded; nothing is credited");
            return;
        }
        var player = Player;
        int bonus = player.GetHintsPerAd();
        player.hint_points += bonus;
        HintsChanged = true;
        // The server holds the count: a refused write takes the bonus back off the screen too.
        _ = mRootReference.Child(DataPaths.UserMember(mUser.UserId, DataPaths.HintPoints)).SetValueAsync(player.hint_points)
            .ContinueWithOnMainThread(r =>
            {
                if (r.IsCompletedSuccessfully || _gone || !ReferenceEquals(Player, player)) return;
                player.hint_points -= bonus;
                HintsChanged = true;
                Toast.Show("The hint points could not be saved");
            });
    }

    public void HandleRewardBasedVideoClosed(object sender, EventArgs args) => RequestRewardBasedVideo();

    public void HandleOnRewardBasedVideoFailedToLoad(object sender, EventArgs args) { }

    public void ShowRewarded()
    {
        if (RewardOffer is not null)
        {
            int bonus = Player?.GetHintsPerAd() ?? 2;
            RewardOffer.Text = $"Watch a short video to add {bonus} hint points\nto your stock for online matches.";
        }
        RewardPanel.SetActive(true);
    }

    public void WatchRewarded()
    {
        RewardPanel.SetActive(false);
        if (rewardBasedVideo?.IsLoaded() == true) rewardBasedVideo.Show();
        else RewardNotReady.SetActive(true);
    }

    public void HideRewarded() => RewardPanel.SetActive(false);

    public void HideNotReady() => RewardNotReady.SetActive(false);

    /// <summary>Shrinks a one-line text until it fits its width, down to a smallest size.</summary>
    public static void FitText(UiText text, float size, float smallest)
    {
        text.FontSize = size;
        var g = Engine.Current?.Graphics;
        if (g is null) return;
        while (text.FontSize > smallest && g.MeasureText(text.Text, text.FontSize, text.Bold) > text.Width) text.FontSize -= 2;
    }

    /// <summary>A request whose outcome nobody waits for; its failure is in the error log already.</summary>
    private static void Forget(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
