using Verdanta.Account;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Account;

/// <summary>The sign-up screen with no game server: everything up to the first request.</summary>
public sealed class SignupTests
{
    private readonly TestGame _game = new();

    private Signup Open()
    {
        _game.Host.Load(Signup.SceneName);
        return _game.Scene.Find("Signup")!.GetComponent<Signup>()!;
    }

    private bool Shown(string name) => _game.Ui(name).ActiveInHierarchy;

    [Fact]
    public void TheScreenOpensIdleOnTheStoredTintAndReportsTheStart()
    {
        var tint = new Color(0.22f, 0.27f, 0.42f, 1);
        SceneBackground.SetBgColor(tint);
        var signup = Open();

        Assert.Equal(["signup_start"], Analytics.Recent);
        Assert.Equal(tint, signup.BackgroundImage!.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Enumerable.Range(1, 32).Select(n => n.ToString("00")), signup.avatars.Select(s => s.Name));
        Assert.Equal(Signup.Step.Idle, signup.State);
        Assert.False(Shown("AvatarPanel"));
        Assert.False(Shown("Progress"));
        Assert.True(signup.SignInButton.Interactable);
        Assert.True(signup.MenuButton.Interactable);
    }

    [Fact]
    public void TheMenuButtonAndEscapeGoBackAndReportTheCancel()
    {
        Open();
        _game.Host.Click(_game.Ui("MenuButton"));
        _game.Host.RunFrames(1);
        Assert.Equal(MenuScript.SceneName, _game.Scene.Name);
        Assert.Equal(["signup_start", "signup_canceled"], Analytics.Recent);

        Analytics.Recent.Clear();
        Open();
        _game.Host.PressKey(GameKey.Escape);
        _game.Host.RunFrames(1);
        Assert.Equal(MenuScript.SceneName, _game.Scene.Name);
        Assert.Equal(["signup_start", "signup_canceled"], Analytics.Recent);
    }

    [Fact]
    public async Task ASignInThatCannotReachAServerBringsBothButtonsBack()
    {
        var signup = Open();
        _game.Host.Click(_game.Ui("SignInButton"));
        // The failure comes back from another thread; frames deliver it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (signup.State != Signup.Step.Idle && DateTime.UtcNow < deadline)
        {
            _game.Host.RunFrames(1);
            await Task.Delay(2);
        }
        // The chain ran its course: it is idle again, not stuck on the spinner.
        Assert.Equal(Signup.Step.Idle, signup.State);
        Assert.False(Shown("Progress"));
        Assert.False(Shown("CancelButton"));
        Assert.True(signup.SignInButton.Interactable);
        Assert.True(signup.MenuButton.Interactable);
        Assert.Equal(Signup.FailedText, _game.Text("StatusText"));
        Assert.Contains(Log.Recent, l => l.Contains("account sign-in encountered an error"));
        Assert.Equal(Signup.SceneName, _game.Scene.Name);
    }
}
