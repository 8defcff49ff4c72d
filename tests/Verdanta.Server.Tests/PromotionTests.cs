#if !POSTGRES_ENGINE
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Server.Fanout;
using Verdanta.Server.Match;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>An accepted invitation becomes a match even when storage refuses the first tries.</summary>
public sealed class PromotionTests
{
    // The store as the match service sees it: while Down, every read and update fails as an outage does.
    private sealed class Outage(ITreeStore inner) : ITreeStore
    {
        public volatile bool Down;

        private void Check()
        {
            if (Down) throw new TreeError(ErrorCodes.Unavailable, "The storage could not be reached.");
        }

        public Task<TreeRead> ReadAsync(TreePath path, CancellationToken ct = default)
        {
            Check();
            return inner.ReadAsync(path, ct);
        }

        public Task<TreeRead> QueryAsync(TreePath path, TreeQuery query, CancellationToken ct = default)
        {
            Check();
            return inner.QueryAsync(path, query, ct);
        }

        public Task<T> UpdateAsync<T>(Func<ITreeTransaction, T> update, CancellationToken ct = default)
        {
            Check();
            return inner.UpdateAsync(update, ct);
        }

        public Task PingAsync(CancellationToken ct = default) => inner.PingAsync(ct);

        public Task<bool> TryLeaseAsync(string name, string holder, TimeSpan ttl, CancellationToken ct = default) => inner.TryLeaseAsync(name, holder, ttl, ct);

        public Task<string> ClaimAsync(string name, string value, CancellationToken ct = default) => inner.ClaimAsync(name, value, ct);

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [Fact]
    public async Task APromotionStorageRefusedIsMadeOnALaterSweepOnce()
    {
        var feed = new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance);
        await using var stored = new SqliteTreeStore(Path.Combine(TempDir.Make(), "tree.db"), feed, NullLogger.Instance);
        var store = new Outage(stored) { Down = true };
        using var matches = new MatchService(store, feed, TimeProvider.System, new MatchSettings(50, TimeSpan.FromMinutes(3)), NullLogger<MatchService>.Instance);
        var invitation = TreePath.Parse("invitations/bbbb/aaaa");

        // The acceptance is committed; the match service hears of it while storage refuses it everything.
        await stored.UpdateAsync(tx =>
        {
            tx.Set(invitation, new JsonObject { ["status"] = 2, ["mode"] = 1 });
            return true;
        });
        using (var patience = new CancellationTokenSource(Player.Patience))
        {
            while (matches.PromotionsToRetry == 0) await Task.Delay(10, patience.Token);
        }
        Assert.Null((await stored.ReadAsync(TreePath.Parse("hunt/aaaabbbb"))).Value);

        // Storage is back: the next sweep makes the match; another one leaves it as it is.
        store.Down = false;
        await matches.RetryPromotionsAsync();
        Assert.Equal(3, Json.GetAt((await stored.ReadAsync(invitation)).Value, ["status"])!.GetValue<long>());
        var board = (await stored.ReadAsync(TreePath.Parse("hunt/aaaabbbb/board"))).Value!.ToJsonString();
        Assert.Equal(0, matches.PromotionsToRetry);
        await matches.RetryPromotionsAsync();
        Assert.Equal(board, (await stored.ReadAsync(TreePath.Parse("hunt/aaaabbbb/board"))).Value!.ToJsonString());
    }
}
#endif
