using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>An acknowledged write survives a killed server process.</summary>
public sealed class DurabilityTests
{
    [Fact]
    public async Task AnAcknowledgedWriteIsThereAfterTheProcessIsKilled()
    {
        var dataDir = TempDir.Make();
        var storage = TestServer.NewStorage();
        const string email = "durable@example.com";
        string uid, token;
        await using (var first = await ServerProcess.StartAsync(dataDir, storage))
        {
            (token, uid, _) = await Player.SessionAsync(first.Url, await Player.DevIdTokenAsync(first.Url, email));
            await using var hub = Player.Connect(first.Url, token);
            await hub.StartAsync();
            await hub.InvokeAsync<object?>(nameof(IDbHub.Set), "users/" + uid, Player.NewRecord(email));
            for (var i = 1; i <= 20; i++) await hub.InvokeAsync<object?>(nameof(IDbHub.Set), $"users/{uid}/avatar", i.ToString("00"));
            await first.KillAsync();
        }

        await using var second = await ServerProcess.StartAsync(dataDir, storage);
        // The session key lives in the data folder too, so the token from before still opens the hub.
        await using var again = Player.Connect(second.Url, token);
        await again.StartAsync();
        var avatar = await again.InvokeAsync<System.Text.Json.JsonElement>(nameof(IDbHub.Get), $"users/{uid}/avatar", null);
        Assert.Equal("20", avatar.GetProperty("value").GetString());
        var version = await again.InvokeAsync<System.Text.Json.JsonElement>(nameof(IDbHub.Get), "multiplayer_version", null);
        Assert.Equal(0, version.GetProperty("value").GetInt64());
        var (_, sameUid, _) = await Player.SessionAsync(second.Url, await Player.DevIdTokenAsync(second.Url, email));
        Assert.Equal(uid, sameUid);
    }
}
