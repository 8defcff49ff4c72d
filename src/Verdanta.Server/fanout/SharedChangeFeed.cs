using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Verdanta.Server.Storage;

namespace Verdanta.Server.Fanout;

/// <summary>
/// The feed of several instances on one storage: every storage batch's commits are published as one
/// message on a Redis channel and handed on to this instance's subscribers strictly in commit-number order, each number once. Commit
/// numbers have no gaps, so a missing one means a lost message (an instance died between its commit and
/// its publish, or Redis dropped the connection): after a short wait it is read back from the store's
/// commit log, which is also polled now and then, so that changes keep coming while Redis is away.
///
/// Every instance takes every commit of the cluster, so what each one costs here is paid once per
/// instance: one thread hands the ready commits to all of this instance's subscribers in turn (their
/// handlers are short), instead of one thread per subscriber each woken for every batch.
/// </summary>
public sealed class SharedChangeFeed : IChangeFeed, IAsyncDisposable
{
    private static readonly TimeSpan GapPatience = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan TailPoll = TimeSpan.FromMilliseconds(500);

    private readonly IConnectionMultiplexer _redis;
    private readonly RedisChannel _channel;
    private readonly ILogger _log;
    private readonly WaitQueue<IReadOnlyList<TreeCommit>> _ready = new();
    private readonly Lock _handlersGate = new();
    private Action<TreeCommit>[] _handlers = [];
    private readonly Lock _gate = new();
    private readonly SortedDictionary<long, TreeCommit> _early = [];
    private readonly CancellationTokenSource _stop = new();
    private ICommitLog? _commits;
    private Task _poller = Task.CompletedTask;
    private Task _subscriber = Task.CompletedTask;
    private long _next = -1;
    private long _gapSince;

    public SharedChangeFeed(IConnectionMultiplexer redis, string prefix, ILoggerFactory logs)
    {
        _redis = redis;
        _channel = RedisChannel.Literal(prefix + ":commits");
        _log = logs.CreateLogger<SharedChangeFeed>();
        new Thread(HandOver) { IsBackground = true, Name = "change feed" }.Start();
    }

    // Commit order is kept: the batches leave Drain in order and this one thread hands each commit to the
    // handlers one after another.
    private void HandOver()
    {
        var taken = new List<IReadOnlyList<TreeCommit>>();
        while (_ready.TakeBatch(taken, int.MaxValue))
        {
            var handlers = Volatile.Read(ref _handlers);
            foreach (var commits in taken)
            {
                foreach (var commit in commits)
                {
                    foreach (var handler in handlers)
                    {
                        try
                        {
                            handler(commit);
                        }
                        catch (Exception e)
                        {
                            _log.LogError(e, "A change subscriber failed on commit {Seq}", commit.Seq);
                        }
                    }
                }
            }
            taken.Clear();
        }
    }

    /// <summary>Starts taking commits after the store's latest one; before this nothing is handed on.</summary>
    public async Task StartAsync(ICommitLog commits, CancellationToken ct)
    {
        _commits = commits;
        if (!await TrySubscribeAsync())
        {
            // Redis is away: the commit log carries the changes, late, until it is back.
            _log.LogWarning("Redis cannot be reached; changes of other instances arrive through the commit log until it can");
            _subscriber = Task.Run(SubscribeWhenBackAsync);
        }
        var last = await commits.LastSeqAsync(ct);
        lock (_gate)
        {
            _next = last + 1;
            // Anything that came in while the number was read and is not newer is already in storage's past.
            foreach (var seq in _early.Keys.Where(s => s < _next).ToList()) _early.Remove(seq);
            Drain();
        }
        _poller = Task.Run(PollAsync);
    }

    private async Task<bool> TrySubscribeAsync()
    {
        try
        {
            var queue = await _redis.GetSubscriber().SubscribeAsync(_channel);
            queue.OnMessage(m =>
            {
                if (CommitCodec.DecodeAll(((ReadOnlyMemory<byte>)m.Message).Span) is { } commits) Take(commits);
            });
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return false;
        }
    }

    private async Task SubscribeWhenBackAsync()
    {
        try
        {
            while (!await TrySubscribeAsync()) await Task.Delay(TimeSpan.FromSeconds(1), _stop.Token);
            _log.LogWarning("Redis answers again; changes come through it");
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Publish(TreeCommit commit) => PublishAll([commit]);

    // A batch travels as one message and reaches this instance's subscribers as one item: each instance wakes
    // once per batch of every writer, not once per commit.
    public void PublishAll(IReadOnlyList<TreeCommit> commits)
    {
        if (commits.Count == 0) return;
        Take(commits);
        try
        {
            _redis.GetSubscriber().Publish(_channel, CommitCodec.EncodeAll(commits), CommandFlags.FireAndForget);
        }
        catch (RedisException e)
        {
            // The others read them back from the commit log.
            _log.LogWarning("Commits {From} to {To} could not be published: {Error}", commits[0].Seq, commits[^1].Seq, e.Message);
        }
    }

    public IDisposable Subscribe(Action<TreeCommit> handler)
    {
        lock (_handlersGate) _handlers = [.. _handlers, handler];
        return new Unsubscriber(this, handler);
    }

    private sealed class Unsubscriber(SharedChangeFeed feed, Action<TreeCommit> handler) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 1) return;
            lock (feed._handlersGate)
            {
                var i = Array.IndexOf(feed._handlers, handler);
                if (i >= 0) feed._handlers = [.. feed._handlers[..i], .. feed._handlers[(i + 1)..]];
            }
        }
    }

    public async Task PingAsync() => await _redis.GetDatabase().PingAsync();

    private void Take(IReadOnlyList<TreeCommit> commits)
    {
        lock (_gate)
        {
            foreach (var commit in commits)
            {
                if (_next >= 0 && commit.Seq < _next) continue;
                _early.TryAdd(commit.Seq, commit);
            }
            if (_next >= 0) Drain();
        }
    }

    private void Drain()
    {
        List<TreeCommit>? ready = null;
        while (_early.Remove(_next, out var c))
        {
            (ready ??= []).Add(c);
            _next++;
        }
        if (ready is not null) _ready.TryAdd(ready);
        // The wait for a missing number starts when the numbers stop moving on.
        if (_early.Count == 0) _gapSince = 0;
        else if (ready is not null || _gapSince == 0) _gapSince = Environment.TickCount64;
    }

    private async Task PollAsync()
    {
        var lastTail = Environment.TickCount64;
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                long next, since;
                lock (_gate)
                {
                    next = _next;
                    since = _gapSince;
                }
                var now = Environment.TickCount64;
                var gap = since != 0 && now - since >= GapPatience.TotalMilliseconds;
                var tail = now - lastTail >= TailPoll.TotalMilliseconds;
                if (!gap && !tail) continue;
                try
                {
                    if (tail)
                    {
                        lastTail = now;
                        if (!gap && await _commits!.LastSeqAsync(_stop.Token) < next) continue;
                    }
                    await CatchUpAsync(next);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _log.LogWarning("Missing commits could not be read back: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task CatchUpAsync(long next)
    {
        var read = await _commits!.CommitsAfterAsync(next - 1, 1000, _stop.Token);
        lock (_gate)
        {
            foreach (var c in read)
            {
                if (c.Seq >= _next) _early.TryAdd(c.Seq, c);
            }
            if (read.Count == 0 || read[0].Seq > _next)
            {
                // Pruned from the log before this instance saw them: carry on from what is there.
                var from = read.Count > 0 ? read[0].Seq : _early.Count > 0 ? _early.Keys.First() : _next;
                if (from > _next)
                {
                    _log.LogWarning("Commits {From} to {To} are no longer in the commit log; listeners miss them", _next, from - 1);
                    _next = from;
                }
            }
            Drain();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _ready.Complete();
        await _poller;
        await _subscriber;
        try
        {
            await _redis.GetSubscriber().UnsubscribeAsync(_channel);
        }
        catch (RedisException)
        {
        }
    }
}
