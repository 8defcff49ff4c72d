using System.Globalization;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Solo;

namespace Verdanta.Account;

/// <summary>
/// The profile screen: the record the lobby handed over, its level and allowances as texts and
/// bars, the avatar change, the help pages, and a rewarded video for hint points.
/// </summary>
public sealed class PlayerProfile : Behaviour
{
    public const string SceneName = "ProfileScene";
    public const string TopLevelText = "MAX";

    /// <summary>The record shown; the lobby sets it to a copy of its own just before it opens this screen.</summary>
    public static User? Player;

    public static RewardBasedVideoAd? rewardBasedVideo;

    // Wired by the scene.
    public SceneObject MainCamera = null!;
    public UiImage PlayerAvatar = null!;
    public UiText PlayerName = null!, PlayerHints = null!, PlayerWins = null!, Level = null!, HintsPerMatch = null!, HintsPerAd = null!;
    public UiBar LevelProgress = null!, PerMatchProgress = null!, PreAdProgress = null!;
    public UiElement AvatarPanel = null!, TutorialPanel = null!;
    public List<UiElement> Tutorials = new();
    public UiButton Next = null!, Prev = null!;
    public UiElement Exit = null!;
    public UiElement RewardPanel = null!, RewardNotReady = null!;
    public UiText? RewardOffer;

    public SceneObject? bgImage;
    public int CurrentTutorial;
    public bool HintsChanged;

    private CloudUser? _user;
    private DatabaseReference? _root;
    private bool _gone;

    public static void ResetStatics()
    {
        Player = null;
        rewardBasedVideo = null;
    }

    public override void Start()
    {
        var cam = MainCamera.GetComponent<Camera>()!;
        bgImage = SceneBackground.CreateBackground(MainCamera, cam.Aspect, cam.OrthographicSize, "Background");
        _user = Cloud.Auth.CurrentUser;
        _root = Cloud.Database.RootReference;
        Fill();
        MobileAds.Initialize(GameSettings.Current.Ads.AppID);
        CreateRewardBasedVideo();
        RequestRewardBasedVideo();
    }

    public override void Update()
    {
        if (HintsChanged && Player is not null)
        {
            PlayerHints.Text = "# Hints: " + Number(Player.hint_points);
            HintsChanged = false;
        }
        if (Engine.Current?.Input.KeyPressed(GameKey.Escape) == true) EscapePressed();
    }

    public override void OnDestroy()
    {
        _gone = true;
        rewardBasedVideo?.Detach(HandleRewardBasedVideoRewarded, HandleRewardBasedVideoClosed, HandleOnRewardBasedVideoFailedToLoad);
    }

    private void Fill()
    {
        var p = Player;
        if (p is null)
        {
            // The lobby opens this screen only with a loaded record; anything else has nothing to show.
            Log.Error("profile: opened without a player record");
            return;
        }
        if (User.IsAvatarId(p.avatar)) PlayerAvatar.Sprite = Resources.LoadSprite(p.avatar!);
        PlayerHints.Text = "# Hints: " + Number(p.hint_points);
        PlayerWins.Text = "# Wins: " + Number(p.win_points);
        PlayerName.Text = p.email ?? "";

        int w = p.win_points, lower = p.GetLowerLimit(), upper = p.GetUpperLimit();
        LevelProgress.ScaleX = p.GetLevelProgress();
        PerMatchProgress.ScaleX = p.GetHintsPerMatch() / 5f;
        PreAdProgress.ScaleX = p.GetHintsPerAd() / 30f;
        Level.Text = "Level " + Number(p.GetPlayerLevel()) + ": "
            + (p.GetPlayerLevel() >= User.TopLevel ? TopLevelText : Number(w - lower) + "/" + Number(upper - lower));
        HintsPerMatch.Text = "Hints per Match: " + Number(p.GetHintsPerMatch()) + "/5";
        HintsPerAd.Text = "Hints per Ad: " + Number(p.GetHintsPerAd()) + "/30";
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Escape closes the panel on top, else goes back to the lobby.</summary>
    public void EscapePressed()
    {
        if (RewardNotReady.Active) HideNotReady();
        else if (RewardPanel.Active) HideRewarded();
        else if (AvatarPanel.Active) AvatarPanel.SetActive(false);
        else if (TutorialPanel.Active) HideTutorials();
        else BackClick();
    }

    public void BackClick()
    {
        if (_gone) return;
        AccountUi.LoadLobbyOrMenu("profile");
    }

    public void ShowAvatars() => AvatarPanel.SetActive(true);

    public void HideAvatars() => AvatarPanel.SetActive(false);

    /// <summary>Stores the new avatar id; the picture changes and the panel closes once the write is done.</summary>
    public void SelectAvatar(string avatar)
    {
        if (!User.IsAvatarId(avatar) || _root is null || _user is null) return;
        _ = _root.Child(DataPaths.UserMember(_user.UserId, DataPaths.Avatar)).SetValueAsync(avatar).ContinueWithOnMainThread(result =>
        {
            if (_gone || !result.IsCompletedSuccessfully) return;
            PlayerAvatar.Sprite = Resources.LoadSprite(avatar);
            AvatarPanel.SetActive(false);
        });
    }

    public void ShowTutorials() => TutorialPanel.SetActive(true);

    public void HideTutorials() => TutorialPanel.SetActive(false);

    public void NextTutorial() => TurnTutorial(1);

    public void PreviousTutorial() => TurnTutorial(-1);

    private void TurnTutorial(int step)
    {
        if (CurrentTutorial + step < 0 || CurrentTutorial + step >= Tutorials.Count) return;
        Tutorials[CurrentTutorial].SetActive(false);
        CurrentTutorial += step;
        Tutorials[CurrentTutorial].SetActive(true);
        Next.Interactable = CurrentTutorial < Tutorials.Count - 1;
        Prev.Interactable = CurrentTutorial > 0;
        // On the last page "Got it" is the way on: no greyed Next beside it.
        Next.SetActive(Next.Interactable);
        Exit.SetActive(CurrentTutorial == Tutorials.Count - 1);
    }

    public void HintClick() { }

    public void CreateRewardBasedVideo()
    {
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        rewardBasedVideo.Attach(HandleRewardBasedVideoRewarded, HandleRewardBasedVideoClosed, HandleOnRewardBasedVideoFailedToLoad);
    }

    public void RequestRewardBasedVideo() =>
        rewardBasedVideo?.LoadAd(AdRequest.Build(GameSettings.Current.Ads.LobbyDebug), GameSettings.Current.Ads.LobbyRewardedId);

    /// <summary>
    /// Adds the hints per ad to the shown record and sets the new total in the cloud: a plain set,
    /// which the server takes only as its stored count plus the hints per ad of the player's level.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(object sender, Reward reward)
    {
        if (reward.Type != RewardBasedVideoAd.HintPoint || Player is null || _gone) return;
        var player = Player;
        int bonus = player.GetHintsPerAd();
        player.hint_points += bonus;
        HintsChanged = true;
        if (_root is null || _user is null) return;
        // The server holds the count: a refused write takes the bonus back off the screen too.
        _ = _root.Child(DataPaths.UserMember(_user.UserId, DataPaths.HintPoints)).SetValueAsync(player.hint_points)
            .ContinueWithOnMainThread(r =>
            {
                if (r.IsCompletedSuccessfully || _gone || !ReferenceEquals(Player, player)) return;
                player.hint_points -= bonus;
                HintsChanged = true;
                Menu.Toast.Show("The hint points could not be saved");
            });
    }

    public void HandleRewardBasedVideoClosed(object sender, EventArgs args) => RequestRewardBasedVideo();

    public void HandleOnRewardBasedVideoFailedToLoad(object sender, EventArgs args) { }

    public void ShowRewarded()
    {
        if (RewardOffer is not null && Player is not null)
            RewardOffer.Text = "Watch a short video and get " + Number(Player.GetHintsPerAd()) + " hint points.";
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
}
