using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Solo;

namespace Verdanta.Account;

/// <summary>
/// The way into online play for a player without a session: the account sign-in, the game server's
/// session, the player record (read, or made new), then the avatar choice of a new player and on
/// to the lobby. Every step that fails or is cancelled brings back both buttons.
/// </summary>
public sealed class Signup : Behaviour
{
    public const string SceneName = "SignupScene";

    public const string GreetingStart = "Greetings ";
    public const string GreetingEnd = "\nPlease choose your Leaf Avatar to complete your Account";
    public const string FailedText = "Signing in did not finish. Check your connection and try again.";
    public const string TooNewText = "This copy of Verdanta can no longer play online.\nUpdate the game to meet your friends again.";
    public const string AvatarFailedText = "Your leaf could not be saved. Please pick it again.";

    /// <summary>
    /// When set, the account sign-in goes through the development provider with this e-mail instead
    /// of the system browser (tests, bots, screenshots; only the development provider honours it).
    /// </summary>
    public static string? DevSignInEmail;

    /// <summary>Why the player was sent here (a session the server refused); shown once, when the screen starts.</summary>
    public static string? Notice;

    public enum Step { Idle, SigningIn, ChoosingAvatar, SavingAvatar, Done, Refused }

    // Wired by the scene.
    public SceneObject MainCamera = null!;
    public UiElement AvatarPanel = null!;
    public UiImage Progress = null!;
    public UiButton SignInButton = null!, MenuButton = null!;
    public UiText GreetingsText = null!;
    public UiText StatusText = null!;
    public UiButton CancelButton = null!;

    public SceneObject? BackgroundImage;
    public readonly List<Sprite> avatars = new(AccountUi.AvatarCount);
    public DesktopSignIn? configuration;

    public Step State { get; private set; } = Step.Idle;

    private CancellationTokenSource? _signIn;
    private AccountSignIn? _account;
    private CloudUser? _user;
    private CloudAuth? _auth;
    private string _email = "";
    private bool _gone;

    public override void Start()
    {
        Analytics.LogEvent("signup_start");
        var cam = MainCamera.GetComponent<Camera>()!;
        BackgroundImage = SceneBackground.CreateBackground(MainCamera, cam.Aspect, cam.OrthographicSize, "Background");
        BackgroundImage.GetComponent<SpriteRenderer>()!.Color = SceneBackground.GetBgColor();
        SceneBackground.CreateBackgroundLeaves(BackgroundImage, cam.Aspect, cam.OrthographicSize, 50);
        for (int n = 1; n <= AccountUi.AvatarCount; n++) avatars.Add(Resources.LoadSprite(User.AvatarId(n)));
        configuration = Cloud.Current.CreateSignIn(GameSettings.Current);
        if (Notice is { } notice)
        {
            Notice = null;
            StatusText.Text = notice;
        }
        _auth = Cloud.Auth;
        _auth.StateChanged += SessionChanged;
        // Signed in already but without a player record (the lobby found none): the account is
        // known, so the screen goes straight on to making the record and the avatar choice.
        if (Cloud.Auth.CurrentUser is { } session) ContinueSession(session);
    }

    /// <summary>A session that arrives while the screen is idle (a sign-in begun elsewhere) is carried on with.</summary>
    private void SessionChanged(object? sender, EventArgs args)
    {
        if (_gone || State != Step.Idle || Cloud.Auth.CurrentUser is not { } session) return;
        ContinueSession(session);
    }

    private void ContinueSession(CloudUser session)
    {
        State = Step.SigningIn;
        Progress.SetActive(true);
        SignInButton.Interactable = false;
        MenuButton.Interactable = false;
        StatusText.Text = "";
        _email = session.Email;
        CredentialSignedIn(CloudResult<CloudUser>.Success(session));
    }

    public override void Update()
    {
        Progress.RotationCcw = (Progress.RotationCcw - 360f * Time.deltaTime) % 360f;
        if (Engine.Current?.Input.KeyPressed(GameKey.Escape) == true) EscapePressed();
    }

    public override void OnDestroy()
    {
        _gone = true;
        if (_auth is not null) _auth.StateChanged -= SessionChanged;
        _signIn?.Cancel();
    }

    /// <summary>Escape leaves while idle, and gives up a sign-in still waiting in the browser.</summary>
    public void EscapePressed()
    {
        if (State == Step.Idle || State == Step.Refused) BackClick();
        else if (State == Step.SigningIn) CancelClick();
    }

    public void BackClick()
    {
        if (State is not (Step.Idle or Step.Refused)) return;
        SceneManager.LoadScene(MenuScript.SceneName);
        Analytics.LogEvent("signup_canceled");
    }

    /// <summary>
    /// The browser gives no word when its tab is closed: the player gives up here instead, which
    /// ends the account sign-in as cancelled.
    /// </summary>
    public void CancelClick() => _signIn?.Cancel();

    public void SignInClick()
    {
        if (State != Step.Idle) return;
        State = Step.SigningIn;
        Progress.SetActive(true);
        CancelButton.SetActive(true);
        SignInButton.Interactable = false;
        MenuButton.Interactable = false;
        StatusText.Text = "";
        _signIn?.Dispose();
        _signIn = new CancellationTokenSource();
        var signIn = configuration ?? Cloud.Current.CreateSignIn(GameSettings.Current);
        var ct = _signIn.Token;
        var account = DevSignInEmail is { Length: > 0 } email ? signIn.SignInWithHintAsync(email, ct) : signIn.SignInAsync(ct);
        _ = account.ContinueWithOnMainThread(AccountSignedIn);
    }

    private void AccountSignedIn(CloudResult<AccountSignIn> result)
    {
        if (_gone) return;
        CancelButton.SetActive(false);
        if (result.IsCanceled)
        {
            Log.Error("sign-up: the account sign-in was canceled.");
            ToIdle("");
            return;
        }
        if (result.IsFaulted)
        {
            Log.Error("sign-up: the account sign-in encountered an error: " + result.Error!.Message);
            ToIdle(FailedText);
            return;
        }
        _account = result.Value;
        _email = _account.Email;
        // A development sign-in is not kept for the next start, so a player's own saved session stays.
        bool keep = DevSignInEmail is not { Length: > 0 };
        _ = Cloud.Auth.SignInAsync(_account.IdToken, keep, CancellationToken.None).ContinueWithOnMainThread(CredentialSignedIn);
    }

    private void CredentialSignedIn(CloudResult<CloudUser> result)
    {
        if (_gone) return;
        if (result.IsCanceled)
        {
            Log.Error("sign-up: the credential sign-in was canceled.");
            ToIdle("");
            return;
        }
        if (result.IsFaulted)
        {
            Log.Error("sign-up: the credential sign-in encountered an error: " + result.Error!.Message);
            ToIdle(FailedText);
            return;
        }
        _user = result.Value;
        // The server serves its tree to signed-in players only, so the menu could not check the
        // version before: it is checked here, before a record is made for a build the server refuses.
        _ = Cloud.Database.RootReference.Child(DataPaths.MultiplayerVersion).GetValueAsync().ContinueWithOnMainThread(VersionRead);
    }

    private void VersionRead(CloudResult<DataSnapshot> result)
    {
        if (_gone || result.IsCanceled) return;
        long? stored = result.IsCompletedSuccessfully && result.Value.TryGetInt64(out var v) ? v : null;
        switch (MenuScript.JudgeVersion(stored))
        {
            case VersionVerdict.NoAnswer:
                Log.Error("sign-up: \"multiplayer_version\" could not be read as an integer");
                ToIdle(FailedText);
                return;
            case VersionVerdict.TooNew:
                LeaveSession();
                State = Step.Refused;
                Progress.SetActive(false);
                MenuButton.Interactable = true;
                StatusText.Text = TooNewText;
                return;
        }
        _ = UserRef().GetValueAsync().ContinueWithOnMainThread(RecordRead);
    }

    private void RecordRead(CloudResult<DataSnapshot> result)
    {
        if (_gone || result.IsCanceled) return;
        if (result.IsFaulted)
        {
            ToIdle(FailedText);
            return;
        }
        if (result.Value.Exists)
        {
            Finish();
            return;
        }
        var record = new User(_email, User.NewPlayerAvatar);
        _ = UserRef().SetRawJsonValueAsync(record.ToJson()).ContinueWithOnMainThread(RecordWritten);
    }

    private void RecordWritten(CloudResult result)
    {
        if (_gone || result.IsCanceled) return;
        if (result.IsFaulted)
        {
            ToIdle(FailedText);
            return;
        }
        GreetingsText.Text = GreetingStart + _email + GreetingEnd;
        SignInButton.SetActive(false);
        MenuButton.SetActive(false);
        Progress.SetActive(false);
        AvatarPanel.SetActive(true);
        State = Step.ChoosingAvatar;
    }

    public void SaveAvatar(string avatar)
    {
        if (State != Step.ChoosingAvatar || !User.IsAvatarId(avatar)) return;
        var uid = Cloud.Auth.CurrentUser?.UserId;
        if (uid is null)
        {
            Log.Error("sign-up: the session ended before the avatar was saved");
            AvatarFailed();
            return;
        }
        State = Step.SavingAvatar;
        AvatarPanel.SetActive(false);
        Progress.SetActive(true);
        _ = Cloud.Database.RootReference.Child(DataPaths.UserMember(uid, DataPaths.Avatar)).SetValueAsync(avatar).ContinueWithOnMainThread(result =>
        {
            if (_gone || result.IsCanceled) return;
            if (result.IsFaulted)
            {
                AvatarFailed();
                return;
            }
            Finish();
        });
    }

    /// <summary>The record keeps avatar "12"; the panel comes back so that the player can try again.</summary>
    private void AvatarFailed()
    {
        State = Step.ChoosingAvatar;
        Progress.SetActive(false);
        GreetingsText.Text = AvatarFailedText;
        AvatarPanel.SetActive(true);
    }

    private void Finish()
    {
        State = Step.Done;
        Progress.SetActive(false);
        AccountUi.LoadLobbyOrMenu("sign-up");
        Analytics.LogEvent("signup_finished");
    }

    private void ToIdle(string message)
    {
        LeaveSession();
        State = Step.Idle;
        Progress.SetActive(false);
        CancelButton.SetActive(false);
        SignInButton.Interactable = true;
        MenuButton.Interactable = true;
        StatusText.Text = message;
    }

    /// <summary>
    /// Until the record is known to exist, a sign-up that stops also ends the session it opened:
    /// the menu sends every signed-in player to the lobby, and there is no sign-out, so a player
    /// left signed in without a record could never come back here to make one.
    /// </summary>
    private void LeaveSession()
    {
        if (_user is not null && Cloud.Auth.CurrentUser?.UserId == _user.UserId) Cloud.Auth.SignOut();
        _user = null;
    }

    private DatabaseReference UserRef() => Cloud.Database.RootReference.Child(DataPaths.User(_user!.UserId));
}
