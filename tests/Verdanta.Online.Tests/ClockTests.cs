/*
 * Shifts a server's clock by a set number of seconds and checks that the client's offset estimate
 * and the server-written timestamp both follow it. Each case starts its own server, so a shift
 * cannot leak into another test.
 */
using Verdanta.Online.Tests.Support;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests;

public sealed class ClockTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(-7200)]
    public async Task TheServerClockShowsInTheOffsetAndInTheTimestampMarker(int serverAheadSeconds)
    {
        await using var server = await OnlineServer.StartAsync();
        // The shift is set before sign-in, so the client connects to a clock that is already
        // moved. For 300 the offset must lie between 299000 and 301000 ms.
        server.Clock.Shift = TimeSpan.FromSeconds(serverAheadSeconds);
        var pump = new Pump();
        await using var me = await Player.SignInAsync(server, pump, Player.NewEmail("clock"));

        var read = await pump.Value(me.Ref(".info/serverTimeOffset").GetValueAsync());
        Assert.True(read.TryGetInt64(out var offset));
        // Loopback: the estimate is the shift, give or take the round trip of a loaded machine.
        Assert.InRange(offset, serverAheadSeconds * 1000L - 1000, serverAheadSeconds * 1000L + 1000);
        Assert.Equal(offset, me.Db.ServerTimeOffset);

        var mark = me.Ref($"users/{me.Uid}/connected");
        // Both bounds come from the server's shifted clock, so a marker filled in from the
        // client's clock would miss them by the shift.
        long before = server.Clock.NowMs;
        await pump.Done(mark.SetValueAsync(ServerValue.Timestamp));
        long after = server.Clock.NowMs;
        var stored = await pump.Value(mark.GetValueAsync());
        Assert.True(stored.TryGetInt64(out var ms));
        Assert.InRange(ms, before, after);
        pump.AssertCalm();
    }
}
