/*
 * Covers the feed's two ways of delivery. Subscribe runs its callbacks on the feed's own thread,
 * so those tests wait and collect in concurrent queues; SubscribeQuick runs them on the publishing
 * thread before the publish returns, so plain lists do. Both must keep the order of publishing.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Server.Fanout;

namespace Verdanta.Server.Tests;

/// <summary>The single process's feed: each batch reaches the subscribers there were when it was published, in order.</summary>
public sealed class InProcessFeedTests
{
    private static TreeCommit Commit(long seq) => new(seq, [new DocChange("users", "u" + seq, "{}")]);

    [Fact]
    public async Task ASubscriberSeesOnlyWhatWasPublishedAfterItCameAndEveryoneSeesItInOrder()
    {
        var feed = new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance);
        using var hold = new ManualResetEventSlim();
        // Without asynchronous continuations, TrySetResult could run the rest of the test inside
        // the callback, on the very thread the feed needs for delivering.
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = new ConcurrentQueue<long>();
        var late = new ConcurrentQueue<long>();
        using var a = feed.Subscribe(c =>
        {
            first.Enqueue(c.Seq);
            // Only commit 1 blocks, which keeps commit 2 undelivered when the second subscriber
            // comes. A feed that chose its receivers at delivery would then give that one 2, 3 and
            // 4.
            if (c.Seq != 1) return;
            holding.TrySetResult();
            hold.Wait();
        });
        feed.Publish(Commit(1));
        // The feed's thread is inside commit 1 while commit 2 is published and a subscriber comes.
        await holding.Task;
        feed.Publish(Commit(2));
        using var b = feed.Subscribe(c => late.Enqueue(c.Seq));
        feed.PublishAll([Commit(3), Commit(4)]);
        hold.Set();
        Assert.True(SpinWait.SpinUntil(() => late.Count == 2 && first.Count == 4, TimeSpan.FromSeconds(30)));
        Assert.Equal([1, 2, 3, 4], first);
        Assert.Equal([3, 4], late);
    }

    [Fact]
    public void AfterTheLastSubscriberLeftANewOneStillHearsNewCommits()
    {
        var feed = new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance);
        // Takes the feed from one subscriber back to none, so the next subscription has to set
        // delivery going again.
        feed.Subscribe(_ => { }).Dispose();
        var heard = new ConcurrentQueue<long>();
        using var again = feed.Subscribe(c => heard.Enqueue(c.Seq));
        feed.Publish(Commit(7));
        Assert.True(SpinWait.SpinUntil(() => heard.Count == 1, TimeSpan.FromSeconds(30)));
        Assert.Equal([7], heard);
    }

    [Fact]
    public void QuickSubscribersHaveSeenTheWholeBatchInOrderWhenThePublishReturnsAndOneThatThrowsStopsNothing()
    {
        var feed = new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance);
        var pool = new Utf8Pool();
        var failing = new List<long>();
        var noting = new List<long>();
        using var a = feed.SubscribeQuick(c =>
        {
            failing.Add(c.Seq);
            // Thrown in the middle of a batch: this subscriber must still get commit 3, and the
            // other one commits 2 and 3.
            if (c.Seq == 2) throw new InvalidOperationException("broken subscriber");
        });
        var b = feed.SubscribeQuick(c => noting.Add(c.Seq));
        // The buffer goes to the change together with its pool, so it can be handed back after
        // delivery; Kept at 1 below shows that it was.
        var utf8 = pool.Rent(2);
        "{}"u8.CopyTo(utf8);
        feed.PublishAll([Commit(1), new TreeCommit(2, [DocChange.FromUtf8("hunt", "u1_u2", utf8, pool)]), Commit(3)]);
        // No wait: they ran on this thread, and with nobody else subscribed the pooled record is back.
        Assert.Equal([1, 2, 3], failing);
        Assert.Equal([1, 2, 3], noting);
        Assert.Equal(1, pool.Kept);

        b.Dispose();
        feed.Publish(Commit(4));
        Assert.Equal([1, 2, 3, 4], failing);
        Assert.Equal([1, 2, 3], noting);
    }
}
