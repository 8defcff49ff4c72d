namespace Verdanta.Server.Fanout;

/// <summary>
/// A queue drained by one thread of its own that sleeps while the queue is empty. Unlike a
/// BlockingCollection its waiting thread does not spin and yield before it sleeps: the change feed
/// and the storage writer wake for every batch, and that spinning was a good share of the server's
/// CPU under load. The consumer takes everything queued (up to a limit) at once.
/// </summary>
public sealed class WaitQueue<T>
{
    private readonly Queue<T> _items = new();
    private readonly object _gate = new();
    private bool _completed;
    private bool _waiting;

    /// <summary>False once Complete was called: the item is not queued.</summary>
    public bool TryAdd(T item)
    {
        lock (_gate)
        {
            if (_completed) return false;
            _items.Enqueue(item);
            if (_waiting) Monitor.Pulse(_gate);
            return true;
        }
    }

    /// <summary>
    /// Waits until something is queued, then moves up to max items into the list, in order. False
    /// when the queue is completed and empty: the consumer is done. One consumer at a time.
    /// </summary>
    public bool TakeBatch(List<T> into, int max)
    {
        lock (_gate)
        {
            while (_items.Count == 0)
            {
                if (_completed) return false;
                _waiting = true;
                Monitor.Wait(_gate);
                _waiting = false;
            }
            while (into.Count < max && _items.TryDequeue(out var item)) into.Add(item);
            return true;
        }
    }

    /// <summary>No more items are taken in; the consumer still gets those queued already.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _completed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
