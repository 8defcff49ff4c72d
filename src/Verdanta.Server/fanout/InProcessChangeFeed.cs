using Microsoft.Extensions.Logging;

namespace Verdanta.Server.Fanout;

/// <summary>
/// The feed of a single server process: one thread of its own hands every storage batch to the
/// subscribers in turn, in the order they subscribed, so that a busy thread pool never holds the
/// changes back and a batch wakes one thread, not one per subscriber. Each batch goes to the
/// subscribers there were when it was published. Once all of them have returned from a batch, its
/// pooled documents go back to their pools.
/// </summary>
public sealed class InProcessChangeFeed(ILogger<InProcessChangeFeed> log) : IChangeFeed
{
    private readonly ILogger _log = log;
    private readonly Lock _gate = new();
    private Subscription[] _subscriptions = [];
    // The thread's queue while anyone listens; a new one (and thread) after the last has gone.
    private WaitQueue<Delivery>? _queue;

    public void Publish(TreeCommit commit) => PublishAll([commit]);

    public void PublishAll(IReadOnlyList<TreeCommit> commits)
    {
        if (commits.Count == 0) return;
        Subscription[] subscriptions;
        WaitQueue<Delivery>? queue;
        lock (_gate) (subscriptions, queue) = (_subscriptions, _queue);
        var delivery = new Delivery(commits, subscriptions);
        if (queue is null || !queue.TryAdd(delivery)) delivery.GiveBack();
    }

    public IDisposable Subscribe(Action<TreeCommit> handler)
    {
        var s = new Subscription(this, handler);
        lock (_gate)
        {
            _subscriptions = [.. _subscriptions, s];
            if (_queue is null)
            {
                var queue = _queue = new WaitQueue<Delivery>();
                new Thread(() => Run(queue)) { IsBackground = true, Name = "change feed" }.Start();
            }
        }
        return s;
    }

    private void Unsubscribe(Subscription s)
    {
        lock (_gate)
        {
            if (!_subscriptions.Contains(s)) return;
            _subscriptions = [.. _subscriptions.Where(x => x != s)];
            // Batches queued before still reach everyone they were published to; the thread ends after them.
            if (_subscriptions.Length > 0) return;
            _queue?.Complete();
            _queue = null;
        }
    }

    private void Run(WaitQueue<Delivery> queue)
    {
        var taken = new List<Delivery>();
        while (queue.TakeBatch(taken, int.MaxValue))
        {
            foreach (var delivery in taken)
            {
                var commits = delivery.Commits;
                foreach (var s in delivery.Subscriptions)
                {
                    // Indexed: a loop over the interface would make an enumerator per batch and subscriber.
                    for (var i = 0; i < commits.Count; i++)
                    {
                        try
                        {
                            s.Handler(commits[i]);
                        }
                        catch (Exception e)
                        {
                            _log.LogError(e, "A change subscriber failed on commit {Seq}", commits[i].Seq);
                        }
                    }
                }
                delivery.GiveBack();
            }
            taken.Clear();
        }
    }

    /// <summary>One batch of commits, and the subscribers it was published to.</summary>
    private sealed class Delivery(IReadOnlyList<TreeCommit> commits, Subscription[] subscriptions)
    {
        public readonly IReadOnlyList<TreeCommit> Commits = commits;
        public readonly Subscription[] Subscriptions = subscriptions;

        public void GiveBack()
        {
            for (var i = 0; i < Commits.Count; i++)
            {
                var docs = Commits[i].Docs;
                for (var j = 0; j < docs.Count; j++) docs[j].GiveBack();
            }
        }
    }

    private sealed class Subscription(InProcessChangeFeed feed, Action<TreeCommit> handler) : IDisposable
    {
        public readonly Action<TreeCommit> Handler = handler;

        public void Dispose() => feed.Unsubscribe(this);
    }
}
