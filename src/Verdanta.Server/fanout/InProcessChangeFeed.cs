using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Verdanta.Server.Fanout;

/// <summary>The feed of a single server process: one ordered queue and pump per subscriber.</summary>
public sealed class InProcessChangeFeed(ILogger<InProcessChangeFeed> log) : IChangeFeed
{
    private readonly ILogger _log = log;
    private readonly Lock _gate = new();
    private Subscription[] _subscriptions = [];

    public void Publish(TreeCommit commit)
    {
        foreach (var s in Volatile.Read(ref _subscriptions)) s.Queue.Writer.TryWrite(commit);
    }

    public IDisposable Subscribe(Func<TreeCommit, ValueTask> handler)
    {
        var s = new Subscription(this, handler);
        lock (_gate) _subscriptions = [.. _subscriptions, s];
        s.Pump = Task.Run(s.RunAsync);
        return s;
    }

    private sealed class Subscription(InProcessChangeFeed feed, Func<TreeCommit, ValueTask> handler) : IDisposable
    {
        public readonly Channel<TreeCommit> Queue = Channel.CreateUnbounded<TreeCommit>(new UnboundedChannelOptions { SingleReader = true });
        public Task? Pump;

        public async Task RunAsync()
        {
            await foreach (var commit in Queue.Reader.ReadAllAsync())
            {
                try
                {
                    await handler(commit);
                }
                catch (Exception e)
                {
                    feed._log.LogError(e, "A change subscriber failed on commit {Seq}", commit.Seq);
                }
            }
        }

        public void Dispose()
        {
            lock (feed._gate) feed._subscriptions = [.. feed._subscriptions.Where(x => x != this)];
            Queue.Writer.TryComplete();
        }
    }
}
