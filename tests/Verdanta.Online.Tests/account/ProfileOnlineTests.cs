/*
 * Checks what the profile screen writes to the player's stored record, the avatar and the hint
 * points, when the write succeeds and when it fails. OpenProfile signs a player up, puts a copy of
 * the record in the class-wide PlayerProfile.Player and then loads the scene. The tests go on to
 * compare three places that can differ for a while: the text or sprite on screen, that cached
 * copy, and the JSON on the server.
 */
using Verdanta.Account;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Account;

public sealed class ProfileOnlineTests
{
    /// <summary>A signed-up player on the profile screen, handed a copy of the stored record as the lobby does.</summary>
    private static async Task<(PlayerProfile profile, string uid)> OpenProfile(GameClient client, string name)
    {
        var user = await client.SignUpAsync(Player.NewEmail(name));
        // The copy is set before the scene loads, as the lobby hands it over; the screen takes its
        // starting avatar and hint count from it.
        PlayerProfile.Player = User.FromJson(await client.RawAsync("users/" + user.UserId));
        client.Load(PlayerProfile.SceneName);
        return (client.Controller<PlayerProfile>("PlayerProfile"), user.UserId);
    }

    [Fact]
    public async Task AnAvatarChangeIsStoredAndShownAndAFailedOneChangesNothing()
    {
        await using var server = await OnlineServer.StartAsync();
        await using var client = await GameClient.StartAsync(server);
        var (profile, uid) = await OpenProfile(client, "painter");
        Assert.Equal("12", profile.PlayerAvatar.Sprite!.Name);

        client.Click("AvatarButton");
        Assert.True(client.Shown("AvatarPanel"));
        client.Click("Avatar21");
        // The panel closes only after a stored write, as the failing half below shows by finding
        // it still open, so this wait also covers the write.
        await client.Pump.Until(() => !client.Shown("AvatarPanel"), "the stored avatar");
        Assert.Equal("21", profile.PlayerAvatar.Sprite!.Name);
        Assert.Equal("\"21\"", await client.RawAsync($"users/{uid}/avatar"));
        // The handed-over copy keeps its avatar: the lobby reads the record again anyway.
        Assert.Equal("12", PlayerProfile.Player!.avatar);

        await server.StopAsync();
        // The client has to notice the lost connection before the click, so that the write is made
        // while disconnected and fails.
        await client.Pump.Until(() => !Cloud.Database.IsConnected, "the dropped connection");
        client.Click("ChangeAvatarButton");
        client.Click("Avatar05");
        await client.Pump.Until(() => Log.Recent.Any(l => l.Contains($"writing /users/{uid}/avatar failed")), "the failed write");
        client.Host.RunFrames(2);
        Assert.True(client.Shown("AvatarPanel"));
        Assert.Equal("21", profile.PlayerAvatar.Sprite!.Name);
        client.Pump.AssertCalm();
    }

    [Fact]
    public async Task AWatchedVideoAddsTheHintsPerAdToTheStoredHintPoints()
    {
        var settings = GameSettings.Current;
        // Shortens the rewarded video to one second. The settings are class-wide, so the finally
        // block puts the old ones back for other tests.
        GameSettings.Current = new GameSettings { Ads = new AdSettings { RewardedSeconds = 1 } };
        try
        {
            await using var server = await OnlineServer.StartAsync();
            await using var client = await GameClient.StartAsync(server);
            var (profile, uid) = await OpenProfile(client, "watcher");
            var video = RewardBasedVideoAd.Instance;
            string[] steady = ["Level", "HintsPerMatch", "HintsPerAd", "PlayerWins"];
            // These four texts must come out unchanged at the end: more hint points may not move
            // the level, the limits or the wins.
            var before = steady.Select(client.Text).ToArray();
            Assert.Equal("# Hints: 5", client.Text("PlayerHints"));

            await client.Pump.Until(video.IsLoaded, "a loaded video");
            client.Click("ShowRewardedButton");
            client.Click("WatchButton");
            Assert.True(video.Showing);
            // A new record starts with 5 hint points and level 1 gives 2 per video, so the total
            // becomes 7.
            await client.Pump.Until(() => PlayerProfile.Player!.hint_points == 7, "the reward");
            // The close button belongs to the engine's overlay, not to the scene's canvas, so the
            // client's lookup by name would not find it.
            client.Host.Click(client.Host.Engine.Overlay.Find("RewardedClose")!);
            await client.Pump.Until(() => client.Text("PlayerHints") == "# Hints: 7", "the new count on screen");
            // The cached count and the screen can run ahead of the server, so the stored value is
            // polled instead of read once.
            await client.UntilStoredAsync($"users/{uid}/hint_points", "7");

            // The cached count goes on from there; another kind of reward grants nothing.
            profile.HandleRewardBasedVideoRewarded(video, new Reward("Coins", 3));
            // The 1 passed here is not what gets added: the level's 2 per ad is, so 7 becomes 9.
            // Had the coins counted too, the total would be higher.
            profile.HandleRewardBasedVideoRewarded(video, new Reward(RewardBasedVideoAd.HintPoint, 1));
            await client.UntilStoredAsync($"users/{uid}/hint_points", "9");
            client.Host.RunFrames(1);
            Assert.Equal("# Hints: 9", client.Text("PlayerHints"));
            Assert.Equal(before, steady.Select(client.Text).ToArray());
            Assert.Equal(["Level 1: 0/10", "Hints per Match: 1/5", "Hints per Ad: 2/30", "# Wins: 0"], before);
            Assert.Equal(0f, profile.LevelProgress.ScaleX);
            client.Pump.AssertCalm();
        }
        finally
        {
            GameSettings.Current = settings;
        }
    }

    [Fact]
    public async Task ARewardTheServerRefusesIsTakenBackOffTheScreenAndSaidSo()
    {
        await using var server = await OnlineServer.StartAsync();
        await using var client = await GameClient.StartAsync(server);
        var (profile, uid) = await OpenProfile(client, "stale");
        // A copy that no longer matches the stored count: the server takes no total but its own plus the bonus.
        PlayerProfile.Player!.hint_points = 40;
        // The screen first shows 40 + 2 = 42 without waiting for the server. The server holds 5
        // and would take only 7, so it refuses, and the count returns to the cached 40, not to the
        // stored 5.
        profile.HandleRewardBasedVideoRewarded(RewardBasedVideoAd.Instance, new Reward(RewardBasedVideoAd.HintPoint, 1));
        client.Host.RunFrames(1);
        Assert.Equal("# Hints: 42", client.Text("PlayerHints"));

        await client.Pump.Until(() => PlayerProfile.Player.hint_points == 40, "the refused write");
        client.Host.RunFrames(1);
        Assert.Equal("# Hints: 40", client.Text("PlayerHints"));
        Assert.Contains("could not be saved", client.Text("ToastText"));
        Assert.Equal("5", await client.RawAsync($"users/{uid}/hint_points"));
    }
}
