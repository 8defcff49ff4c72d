using Verdanta.Online.Tests.Support;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests;

public sealed class ReconnectTests
{
    [Fact]
    public async Task AfterAServerRestartListenersReturnWithTheFreshValueAndWritesMeanwhileFail()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var ann = await Player.SignInAsync(server, pump, Player.NewEmail("ann"));
        await using var bob = await Player.SignInAsync(server, pump, Player.NewEmail("bob"));
        var annAvatar = new Recorder(pump, bob.Ref($"users/{ann.Uid}/avatar"), children: false);
        await pump.Until(() => annAvatar.LastValue == "\"12\"", "the first value");

        await server.StopAsync();
        await pump.Until(() => !bob.Db.IsConnected, "the dropped connection");
        var meanwhile = await pump.Result(bob.Ref($"users/{bob.Uid}/avatar").SetValueAsync("05"));
        Assert.True(meanwhile.IsFaulted);
        Assert.Equal(ErrorCodes.Unavailable, meanwhile.Error!.Code);
        Assert.False(meanwhile.Error.FromServer);

        await server.RestartAsync();
        await using var annAgain = await Player.SignInAsync(server, pump, ann.Email, createRecord: false);
        Assert.Equal(ann.Uid, annAgain.Uid);
        await pump.Done(annAgain.Ref($"users/{ann.Uid}/avatar").SetValueAsync("21"));
        await pump.Until(() => annAvatar.LastValue == "\"21\"", "the value written while bob was away");
        await pump.Until(() => bob.Db.IsConnected, "bob's reconnect");
        await pump.Done(annAgain.Ref($"users/{ann.Uid}/avatar").SetValueAsync("22"));
        await pump.Until(() => annAvatar.LastValue == "\"22\"", "a change after the reconnect");

        Assert.Equal(["value \"12\"", "value \"21\"", "value \"22\""], annAvatar.Events);
        var bobAvatar = await pump.Value(bob.Ref($"users/{bob.Uid}/avatar").GetValueAsync());
        Assert.Equal("\"12\"", bobAvatar.GetRawJsonValue());
        annAvatar.Detach();
        pump.AssertCalm();
    }

    [Fact]
    public async Task ASessionThatTheServerNoLongerAcceptsSignsThePlayerOut()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var me = await Player.SignInAsync(server, pump, Player.NewEmail("gone"), persist: true);
        int changes = 0;
        me.Cloud.Auth.StateChanged += (_, _) =>
        {
            pump.Called();
            changes++;
        };
        Assert.True(File.Exists(me.SessionFile));

        // Same address, another data folder: another session key, so the old token means nothing there.
        await server.StopAsync();
        await server.RestartAsync(TempDir.Make());
        await pump.Until(() => me.Cloud.Auth.CurrentUser is null && changes == 1, "the sign-out");

        Assert.False(File.Exists(me.SessionFile));
        var read = await pump.Result(me.Ref("multiplayer_version").GetValueAsync());
        Assert.Equal(ErrorCodes.PermissionDenied, read.Error?.Code);
        pump.AssertCalm();
    }

    [Theory]
    [InlineData(1, 0.0, 750)]
    [InlineData(1, 1.0, 1000)]
    [InlineData(2, 1.0, 2000)]
    [InlineData(3, 0.5, 3500)]
    [InlineData(5, 1.0, 16000)]
    [InlineData(6, 1.0, 30000)]
    [InlineData(6, 0.0, 22500)]
    [InlineData(40, 1.0, 30000)]
    [InlineData(0, 1.0, 1000)]
    public void ReconnectWaitsDoubleUpToThirtySecondsLessARandomQuarter(int attempt, double random, int expectedMs)
    {
        var wait = ReconnectBackoff.Delay(attempt, random, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30));
        Assert.Equal(expectedMs, wait.TotalMilliseconds, 6);
    }
}
