using Microsoft.Extensions.Logging;

namespace Verdanta.Server.Fanout;

/// <summary>
/// The feed of a single server process: one ordered queue per subscriber, drained by a thread of its
/// own so that a busy thread pool never holds the changes back. A storage batch's commits travel as
/// one item, so each subscriber's thread wakes once per batch, not once per commit. Quick subscribers
/// (bookkeeping that only notes what a commit says) run on the publisher's thread instead: a thread
/// woken for every batch to do a few microseconds of work cost more than the work. Once every
/// subscriber has returned from a batch, its pooled documents go back to their pools.
/// </summary>
public sealed class InProcessChangeFeed(ILogger<InProcessChangeFeed> log) : IChangeFeed
{
    private readonly ILogger _log = log;
    private readonly Lock _gate = new();
    private Subscription[] _subscriptions = [];
    private QuickSubscription[] _quick = [];
    private long _published;

    public long? PublishedSeq => Volatile.Read(ref _published);

    public void Publish(TreeCommit commit) => PublishAll([commit]);

    public void PublishAll(IReadOnlyList<TreeCommit> commits)
    {
        if (commits.Count == 0) return;
        var subscriptions = Volatile.Read(ref _subscriptions);
        // The publisher holds the batch too until it has handed it to everyone.
        var delivery = new Delivery(commits, subscriptions.Length + 1);
        var refused = 0;
        foreach (var s in subscriptions)
        {
            if (!s.Queue.TryAdd(delivery)) refused++;
        }
        // The quick ones run here while the threads work on their copy, each commit in turn.
        var quick = Volatile.Read(ref _quick);
        for (var q = 0; q < quick.Length; q++)
        {
            for (var i = 0; i < commits.Count; i++) quick[q].Take(commits[i]);
        }
        // Raised only once the batch is in every queue: whoever reads it may wait for a subscriber to get there.
        var last = commits[^1].Seq;
        for (var seen = Volatile.Read(ref _published); seen < last; seen = Volatile.Read(ref _published))
        {
            if (Interlocked.CompareExchange(ref _published, last, seen) == seen) break;
        }
        // A subscription that was ending meanwhile never sees it: nobody waits for it.
        delivery.Seen(refused + 1);
    }

    public IDisposable SubscribeQuick(Action<TreeCommit> handler)
    {
        var s = new QuickSubscription(this, handler);
        lock (_gate) _quick = [.. _quick, s];
        return s;
    }

    public IDisposable Subscribe(Action<TreeCommit> handler)
    {
        var s = new Subscription(this, handler);
        lock (_gate) _subscriptions = [.. _subscriptions, s];
        new Thread(s.Run) { IsBackground = true, Name = "change feed" }.Start();
        return s;
    }

    /// <summary>One batch of commits on its way to the subscribers, and how many have still to see it.</summary>
    private sealed class Delivery(IReadOnlyList<TreeCommit> commits, int holders)
    {
        public readonly IReadOnlyList<TreeCommit> Commits = commits;
        private int _holders = holders;

        public void Seen(int count = 1)
        {
            if (Interlocked.Add(ref _holders, -count) != 0) return;
            // Indexed: a loop over the interfaces would make an enumerator per commit.
            for (var i = 0; i < Commits.Count; i++)
            {
                var docs = Commits[i].Docs;
                for (var j = 0; j < docs.Count; j++) docs[j].GiveBack();
            }
        }
    }

    private sealed class QuickSubscription(InProcessChangeFeed feed, Action<TreeCommit> handler) : IDisposable
    {
        public void Take(TreeCommit commit)
        {
            try
            {
                handler(commit);
            }
            catch (Exception e)
            {
                feed._log.LogError(e, "A change subscriber failed on commit {Seq}", commit.Seq);
            }
        }

        public void Dispose()
        {
            lock (feed._gate) feed._quick = [.. feed._quick.Where(x => x != this)];
        }
    }

    private sealed class Subscription(InProcessChangeFeed feed, Action<TreeCommit> handler) : IDisposable
    {
        public readonly WaitQueue<Delivery> Queue = new();

        public void Run()
        {
            var taken = new List<Delivery>();
            while (Queue.TakeBatch(taken, int.MaxValue))
            {
                foreach (var delivery in taken)
                {
                    var commits = delivery.Commits;
                    for (var i = 0; i < commits.Count; i++)
                    {
                        var commit = commits[i];
                        try
                        {
                            handler(commit);
                        }
                        catch (Exception e)
                        {
                            feed._log.LogError(e, "A change subscriber failed on commit {Seq}", commit.Seq);
                        }
                    }
                    delivery.Seen();
                }
                taken.Clear();
            }
        }

        public void Dispose()
        {
            lock (feed._gate) feed._subscriptions = [.. feed._subscriptions.Where(x => x != this)];
            Queue.Complete();
        }
    }
}
