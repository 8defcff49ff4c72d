/*
 * Starts a real server process, writes to it through hub connections, kills it, then starts a
 * second process on the same data folder and storage and reads back what is there. One test sends
 * its writes one after another and kills after the last answer; the other has several players
 * writing at once and kills in the middle. Both count a write as acknowledged once its awaited hub
 * call returns. The first process has to be gone before the second one opens the same data.
 */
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
        // Made once and handed to both processes, so the second opens what the first wrote.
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
            // The kill follows directly on the twentieth answer, so "20" is found later only if it
            // was durable when it was acknowledged.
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
        // Signing in anew with the same email must lead to the same uid, not to a fresh account.
        var (_, sameUid, _) = await Player.SessionAsync(second.Url, await Player.DevIdTokenAsync(second.Url, email));
        Assert.Equal(uid, sameUid);
    }

    [Fact]
    public async Task EveryWriteAcknowledgedOutOfManyAtOnceIsThereAfterTheProcessIsKilled()
    {
        // Players writing at the same time share the writer's batches (one transaction, one commit);
        // the process dies with writes in flight. Each player's stored value is the last one it was
        // answered for, or the one it had sent after it.
        var dataDir = TempDir.Make();
        var storage = TestServer.NewStorage();
        const int players = 8, writes = 40;
        var sessions = new (string Token, string Uid)[players];
        // Number of the last answered write per player, 0 for none. Each slot is written by its
        // own player's task alone.
        var acknowledged = new int[players];
        await using (var first = await ServerProcess.StartAsync(dataDir, storage))
        {
            var hubs = new HubConnection[players];
            for (var p = 0; p < players; p++)
            {
                var email = $"burst{p}@example.com";
                var (token, uid, _) = await Player.SessionAsync(first.Url, await Player.DevIdTokenAsync(first.Url, email));
                sessions[p] = (token, uid);
                hubs[p] = Player.Connect(first.Url, token);
                await hubs[p].StartAsync();
                await hubs[p].InvokeAsync<object?>(nameof(IDbHub.Set), "users/" + uid, Player.NewRecord(email));
            }
            // Continuations run asynchronously so that the kill does not run inside the writer
            // that completes this.
            var halfway = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var total = 0;
            var writers = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
            {
                try
                {
                    for (var i = 1; i <= writes; i++)
                    {
                        await hubs[p].InvokeAsync<object?>(nameof(IDbHub.Set), $"users/{sessions[p].Uid}/avatar", Avatar(i));
                        // Set only after the answer, so it can trail the stored write but not run
                        // ahead of it.
                        Volatile.Write(ref acknowledged[p], i);
                        // Increment hands each value out once, so a single task sees 160 (8 * 40 /
                        // 2), with up to 160 writes still to come.
                        if (Interlocked.Increment(ref total) == players * writes / 2) halfway.TrySetResult();
                    }
                }
                catch (Exception)
                {
                    // The connection died with the process.
                }
            })).ToList();
            // If the writers fail before halfway, this times out instead of hanging.
            await halfway.Task.WaitAsync(Player.Patience);
            await first.KillAsync();
            // The counts are final only once all writers have ended.
            await Task.WhenAll(writers);
            foreach (var hub in hubs) await hub.DisposeAsync();
        }

        await using var second = await ServerProcess.StartAsync(dataDir, storage);
        await using var reader = Player.Connect(second.Url, sessions[0].Token);
        await reader.StartAsync();
        for (var p = 0; p < players; p++)
        {
            var stored = (await reader.InvokeAsync<System.Text.Json.JsonElement>(nameof(IDbHub.Get), $"users/{sessions[p].Uid}/avatar", null)).GetProperty("value").GetString();
            var last = Volatile.Read(ref acknowledged[p]);
            // A player awaits each write before the next, so at most one is unanswered. With last
            // = 5 the stored value is "06" or "07"; with last = 32 it is "01" or "02"; with last =
            // 0 it is the new record's "12" or the first write's "02".
            Assert.Contains(stored, new[] { last == 0 ? "12" : Avatar(last), Avatar(last + 1) });
        }
    }

    // 40 writes cycle through the 32 avatars; a write and the next one always differ.
    private static string Avatar(int i) => (i % 32 + 1).ToString("00");
}
