/*
 * Takes the sign-up screen through sign-in, the creation of the record and the avatar choice, for
 * a newcomer, a returning player and a player whose connection drops. SignInOnTheScreen holds the
 * common first part and stops at the step a test asks for. The first test uses the fixture's
 * shared server; the second starts its own because it stops and restarts it.
 */
using Verdanta.Account;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Account;

/// <summary>
/// xUnit makes one ServerFixture for the class and passes it in, so a test that uses its server
/// must leave it running and use a fresh address.
/// </summary>
public sealed class SignupOnlineTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private OnlineServer Server => fixture.Server;

    /// <summary>
    /// Loads the screen, clicks sign-in and waits for the given step. Both buttons must be locked
    /// right after the click, so the sign-in can be neither started twice nor left halfway.
    /// </summary>
    private static async Task<Signup> SignInOnTheScreen(GameClient client, string email, Signup.Step until)
    {
        Signup.DevSignInEmail = email;
        client.Load(Signup.SceneName);
        var signup = client.Controller<Signup>("Signup");
        client.Click("SignInButton");
        Assert.False(signup.SignInButton.Interactable);
        Assert.False(signup.MenuButton.Interactable);
        // Idle is where a failed sign-in ends up. Accepting it here stops the wait early, and the
        // assertion below then reports the wrong step.
        await client.Pump.Until(() => signup.State == until || signup.State == Signup.Step.Idle, $"the sign-in to reach {until}");
        Assert.Equal(until, signup.State);
        return signup;
    }

    [Fact]
    public async Task ANewPlayerGetsExactlyTheNewRecordThenANewDeviceFindsItUntouched()
    {
        var email = Player.NewEmail("newcomer");
        string uid;
        // The block disposes the first client before the second starts, because the current scene
        // and the cloud connection are class-wide and only one client can hold them.
        await using (var client = await GameClient.StartAsync(Server))
        {
            var signup = await SignInOnTheScreen(client, email, Signup.Step.ChoosingAvatar);
            uid = Cloud.Auth.CurrentUser!.UserId;
            // The record is there, whole, before any avatar is picked.
            Assert.Equal(Player.RecordJson(email), await client.RawAsync("users/" + uid));
            Assert.Equal("Greetings " + email + "\nPlease choose your Leaf Avatar to complete your Account", client.Text("GreetingsText"));
            Assert.True(client.Shown("AvatarPanel"));
            Assert.False(client.Shown("SignInButton"));
            Assert.False(client.Shown("MenuButton"));
            Assert.False(client.Shown("Progress"));

            client.Click("Avatar07");
            await client.Pump.Until(() => client.Scene.Name != Signup.SceneName, "the scene after the avatar");
            Assert.Equal(GameClient.Lobby, client.Scene.Name);
            Assert.Equal("\"07\"", await client.RawAsync($"users/{uid}/avatar"));
            Assert.Equal(["signup_start", "signup_finished"], client.SignupEvents);
            client.Pump.AssertCalm();
        }

        await using (var device = await GameClient.StartAsync(Server))
        {
            // The second client has a fresh data directory, so no session carries over and it
            // stands for a new device.
            Assert.Null(Cloud.Auth.CurrentUser);
            Signup.DevSignInEmail = email;
            device.Load(Signup.SceneName);
            var panel = device.Ui("AvatarPanel");
            bool panelShown = false;
            device.Click("SignInButton");
            // The panel is looked at on every pass: if it flashed up and closed again, a single
            // check at the end would miss it. Its element was fetched earlier because the scene is
            // gone by then.
            await device.Pump.Until(() =>
            {
                panelShown |= panel.Active;
                return device.Scene.Name != Signup.SceneName;
            }, "the returning player's way on");
            Assert.False(panelShown);
            Assert.Equal(GameClient.Lobby, device.Scene.Name);
            Assert.Equal(uid, Cloud.Auth.CurrentUser!.UserId);
            var record = User.FromJson(await device.RawAsync("users/" + uid))!;
            // The 07 picked on the first device is still there. A sign-in that wrote the
            // new-player record again would have put it back to 12.
            Assert.Equal((email, "07", 5, 0), (record.email, record.avatar, record.hint_points, record.win_points));
            Assert.Equal(["signup_start", "signup_finished"], device.SignupEvents);
            device.Pump.AssertCalm();
        }
    }

    [Fact]
    public async Task AFailedAvatarWriteBringsTheChoiceBackAndTheRecordKeepsItsLeaf()
    {
        await using var server = await OnlineServer.StartAsync();
        await using var client = await GameClient.StartAsync(server);
        var signup = await SignInOnTheScreen(client, Player.NewEmail("unlucky"), Signup.Step.ChoosingAvatar);
        var uid = Cloud.Auth.CurrentUser!.UserId;

        // Stopping the server after the record exists but before the avatar is picked makes the
        // avatar write the only step that fails.
        await server.StopAsync();
        await client.Pump.Until(() => !Cloud.Database.IsConnected, "the dropped connection");
        client.Click("Avatar30");
        await client.Pump.Until(() => signup.State != Signup.Step.SavingAvatar, "the failed avatar write");
        Assert.Equal(Signup.Step.ChoosingAvatar, signup.State);
        Assert.True(client.Shown("AvatarPanel"));
        Assert.Equal(Signup.AvatarFailedText, client.Text("GreetingsText"));
        Assert.Equal(["signup_start"], client.SignupEvents);

        await server.RestartAsync();
        await client.Pump.Until(() => Cloud.Database.IsConnected, "the reconnect");
        // The restarted server still has the record with the starting avatar 12, so the failed
        // attempt left no trace, and the same click then goes through.
        Assert.Equal("\"12\"", await client.RawAsync($"users/{uid}/avatar"));
        client.Click("Avatar30");
        await client.Pump.Until(() => client.Scene.Name != Signup.SceneName, "the scene after the avatar");
        Assert.Equal("\"30\"", await client.RawAsync($"users/{uid}/avatar"));
    }
}
