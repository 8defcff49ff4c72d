using Microsoft.Extensions.Logging;

namespace Verdanta.Server.Fanout;

/// <summary>
/// The feed of a single server process: one ordered queue per subscriber, drained by a thread of its
/// own so that a busy thread pool never holds the changes back. A storage batch's commits travel as
/// one item, so each subscriber's thread wakes once per batch, not once per commit.
/// </summary>
public sealed class InProcessChangeFeed(ILogger<InProcessChangeFeed> log) : IChangeFeed
{
    private readonly ILogger _log = log;
    private readonly Lock _gate = new();
    private Subscription[] _subscriptions = [];

    public void Publish(TreeCommit commit) => PublishAll([commit]);

    public void PublishAll(IReadOnlyList<TreeCommit> commits)
    {
        if (commits.Count == 0) return;
        foreach (var s in Volatile.Read(ref _subscriptions)) s.Queue.TryAdd(commits);
    }

    public IDisposable Subscribe(Action<TreeCommit> handler)
    {
        var s = new Subscription(this, handler);
        lock (_gate) _subscriptions = [.. _subscriptions, s];
        new Thread(s.Run) { IsBackground = true, Name = "change feed" }.Start();
        return s;
    }

    private sealed class Subscription(InProcessChangeFeed feed, Action<TreeCommit> handler) : IDisposable
    {
        public readonly WaitQueue<IReadOnlyList<TreeCommit>> Queue = new();

        public void Run()
        {
            var taken = new List<IReadOnlyList<TreeCommit>>();
            while (Queue.TakeBatch(taken, int.MaxValue))
            {
                foreach (var commits in taken)
                {
                    foreach (var commit in commits)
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
