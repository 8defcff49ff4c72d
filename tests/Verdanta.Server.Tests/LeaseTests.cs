using Microsoft.Extensions.DependencyInjection;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>Background work held by one instance at a time, passed on when its holder stops renewing.</summary>
public sealed class LeaseTests
{
    [Fact]
    public async Task ALeaseIsHeldByOneHolderUntilItLapses()
    {
        await using var server = await TestServer.StartAsync();
        var store = server.Server.Services.GetRequiredService<ITreeStore>();
        var longTime = TimeSpan.FromMinutes(10);

        Assert.True(await store.TryLeaseAsync("work", "a", longTime));
        Assert.False(await store.TryLeaseAsync("work", "b", longTime));
        Assert.True(await store.TryLeaseAsync("work", "a", longTime));
        Assert.True(await store.TryLeaseAsync("other work", "b", longTime));

        // a renews for a moment only and then stops: b takes over, and a is refused from then on.
        Assert.True(await store.TryLeaseAsync("work", "a", TimeSpan.FromMilliseconds(1)));
        var patience = DateTime.UtcNow + Player.Patience;
        while (!await store.TryLeaseAsync("work", "b", longTime))
        {
            Assert.True(DateTime.UtcNow < patience, "the lapsed lease never passed on");
            await Task.Delay(10);
        }
        Assert.False(await store.TryLeaseAsync("work", "a", longTime));
    }

    [Fact]
    public async Task AClaimKeepsTheFirstValue()
    {
        await using var server = await TestServer.StartAsync();
        var store = server.Server.Services.GetRequiredService<ITreeStore>();
        Assert.Equal("first", await store.ClaimAsync("name", "first"));
        Assert.Equal("first", await store.ClaimAsync("name", "second"));
        Assert.Equal("second", await store.ClaimAsync("another", "second"));
    }
}
