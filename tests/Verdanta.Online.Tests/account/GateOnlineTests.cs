/*
 * Runs the menu's multiplayer gate and the sign-up screen against a server that publishes a chosen
 * version number, to check who gets through. Each test starts its own VersionedServer, points a
 * GameClient at it, drives the real scene by clicks and pumped frames, and then compares the
 * screen text, the current scene and the stored data. The gate test covers players with and
 * without a session; the other covers a newcomer whose server is ahead of the build.
 */
using Verdanta.Account;
using Verdanta.Menu;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Account;

public sealed class GateOnlineTests
{
    /// <summary>
    /// Version 1 appears twice on purpose: with a session the version text stays on screen, without
    /// one the user text does, because that client never gets to see the server's number.
    /// </summary>
    [Theory]
    [InlineData(0L, true, MenuScript.CheckingUserText)]
    [InlineData(-3L, true, MenuScript.CheckingUserText)]
    [InlineData(1L, true, MenuScript.CheckingVersionText)]
    [InlineData(0L, false, MenuScript.CheckingUserText)]
    [InlineData(1L, false, MenuScript.CheckingUserText)]
    public async Task TheGateReadsTheServersVersionAndLeadsOn(long version, bool signedIn, string message)
    {
        await using var server = await VersionedServer.StartAsync(version);
        await using var client = await GameClient.StartAsync(server.Url);
        var email = Player.NewEmail("gate");
        if (signedIn) await client.SignUpAsync(email);
        // The share text names the signed-in player, and nobody without a session.
        Assert.Equal(signedIn ? email : null, MenuScript.CurrentUserEmail());

        // The real read is wrapped, not replaced. The wrapper notes the value first and then calls
        // done, so the gate reacts within the same call that sets answered.
        var read = MenuScript.ReadMultiplayerVersion!;
        long? seen = null;
        bool answered = false;
        MenuScript.ReadMultiplayerVersion = done => read(v =>
        {
            (seen, answered) = (v, true);
            done(v);
        });

        client.Load(MenuScript.SceneName);
        await client.Pump.Until(() => MenuScript.mCloudApp is not null, "the scene-start health check");
        Assert.Same(Cloud.Current, MenuScript.mCloudApp);
        // Held before the click, because a gate that lets the player through replaces the scene,
        // and the name could no longer be looked up there.
        var msg = (UiText)client.Ui("MultiPlayerMsg");
        client.Click("MultiplayerBtn");
        await client.Pump.Until(() => answered, "the version read");
        // The callback only asks for a new scene; these frames let the change happen before the
        // scene name is checked.
        client.Host.RunFrames(2);

        Assert.Equal(message, msg.Text);
        if (!signedIn)
        {
            // Without a session the server shows no tree: the sign-up screen checks it after the sign-in.
            Assert.Equal(MenuScript.MULTIPLAYER_VERSION, seen);
            Assert.Equal(Signup.SceneName, client.Scene.Name);
            return;
        }
        Assert.Equal(version, seen);
        if (version > MenuScript.MULTIPLAYER_VERSION)
        {
            Assert.Equal(MenuScript.SceneName, client.Scene.Name);
            // No endless spinner: the update message with the store link takes the dialog's place.
            Assert.False(client.Shown("MultiPlayerDialog"));
            Assert.True(client.Shown("UpdateMessage"));
        }
        else if (SceneManager.IsRegistered(MenuScript.LobbySceneName))
        {
            Assert.Equal(MenuScript.LobbySceneName, client.Scene.Name);
        }
        else
        {
            // With no lobby scene registered there is nothing to switch to, so the log line naming
            // it is the evidence that the gate led on.
            Assert.Contains(Log.Recent, l => l.Contains(MenuScript.LobbySceneName));
        }
    }

    [Fact]
    public async Task AServerNewerThanTheBuildRefusesANewPlayerBeforeAnyRecordIsMade()
    {
        await using var server = await VersionedServer.StartAsync(1);
        await using var client = await GameClient.StartAsync(server.Url);
        var email = Player.NewEmail("early");
        Signup.DevSignInEmail = email;
        client.Load(Signup.SceneName);
        var signup = client.Controller<Signup>("Signup");
        client.Click("SignInButton");
        // Idle also ends the wait, so a sign-in that fails outright shows up in the next assertion
        // instead of as a timeout.
        await client.Pump.Until(() => signup.State is Signup.Step.Refused or Signup.Step.Idle, "the refusal");

        Assert.Equal(Signup.Step.Refused, signup.State);
        Assert.Equal(Signup.TooNewText, client.Text("StatusText"));
        Assert.False(client.Shown("Progress"));
        Assert.False(client.Shown("AvatarPanel"));
        Assert.False(signup.SignInButton.Interactable);
        Assert.True(signup.MenuButton.Interactable);
        Assert.Equal(["signup_start"], client.SignupEvents);
        // Not left signed in without a record: the menu would send such a player to the lobby for good.
        Assert.Null(Cloud.Auth.CurrentUser);
        // Signing in again is how the test learns the user id to look under; the raw JSON text
        // null means that nothing is stored there.
        var user = await client.SignInAsync(email);
        Assert.Equal("null", await client.RawAsync("users/" + user.UserId));
        Cloud.Auth.SignOut();

        client.Click("MenuButton");
        client.Host.RunFrames(1);
        Assert.Equal(MenuScript.SceneName, client.Scene.Name);
        Assert.Equal(["signup_start", "signup_canceled"], client.SignupEvents);
    }
}
