using System.Threading.Channels;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;
using Verdanta.Server.Fanout;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>The shared feed hands every commit on once and in order, reading lost ones back from the commit log.</summary>
public sealed class SharedFeedTests
{
    private sealed class Log : ICommitLog
    {
        public readonly List<TreeCommit> Commits = [];

        public Task<long> LastSeqAsync(CancellationToken ct = default)
        {
            lock (Commits) return Task.FromResult(Commits.Count == 0 ? 0L : Commits.Max(c => c.Seq));
        }

        public Task<IReadOnlyList<TreeCommit>> CommitsAfterAsync(long seq, int max, CancellationToken ct = default)
        {
            lock (Commits) return Task.FromResult<IReadOnlyList<TreeCommit>>([.. Commits.Where(c => c.Seq > seq).OrderBy(c => c.Seq).Take(max)]);
        }

        public TreeCommit Add(long seq)
        {
            var c = new TreeCommit(seq, [new DocChange("users", "u" + seq, "{}")]);
            lock (Commits) Commits.Add(c);
            return c;
        }
    }

    [Fact]
    public async Task LostDuplicatedAndLateCommitsStillArriveOnceInOrder()
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync(LocalEngines.Shared.RedisConfiguration);
        var prefix = "feed" + Guid.NewGuid().ToString("N");
        var log = new Log();
        await using var writer = new SharedChangeFeed(redis, prefix, NullLoggerFactory.Instance);
        await using var reader = new SharedChangeFeed(redis, prefix, NullLoggerFactory.Instance);
        await writer.StartAsync(log, CancellationToken.None);
        await reader.StartAsync(log, CancellationToken.None);
        var heard = Channel.CreateUnbounded<long>();
        using var _ = reader.Subscribe(c => heard.Writer.TryWrite(c.Seq));

        log.Add(1);                      // committed, its message lost
        writer.Publish(log.Add(2));      // arrives before the missing one is found
        writer.Publish(log.Commits[1]);  // a duplicate
        log.Add(3);                      // lost too
        writer.Publish(log.Add(4));

        using var timeout = new CancellationTokenSource(Player.Patience);
        var order = new List<long>();
        while (order.Count < 4) order.Add(await heard.Reader.ReadAsync(timeout.Token));
        Assert.Equal([1, 2, 3, 4], order);
        log.Add(5);                      // the latest commit, lost: found by polling the log
        Assert.Equal(5, await heard.Reader.ReadAsync(timeout.Token));
        // A storage batch travels as one message; one of its commits was heard already.
        writer.PublishAll([log.Commits[4], log.Add(6), log.Add(7)]);
        Assert.Equal(6, await heard.Reader.ReadAsync(timeout.Token));
        Assert.Equal(7, await heard.Reader.ReadAsync(timeout.Token));
        Assert.False(heard.Reader.TryRead(out var extra), $"commit {extra} came twice");
    }
}
