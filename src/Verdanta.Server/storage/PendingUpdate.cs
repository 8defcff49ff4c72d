namespace Verdanta.Server.Storage;

/// <summary>An update waiting for a store's writer, and its caller's answer.</summary>
internal interface IPendingUpdate : IThreadPoolWorkItem
{
    /// <summary>Runs the update; false when it threw (its writes are dropped). May run again after a conflict.</summary>
    bool Run(ITreeTransaction tx);

    void Complete();

    void Fail(Exception e);

    /// <summary>Complete answers with this error instead of what Run gave: its batch was not stored.</summary>
    void FailOnComplete(Exception e);

    /// <summary>The update answered after this one on the same pool thread (<see cref="BatchAnswers"/>).</summary>
    IPendingUpdate? NextAnswer { get; set; }

    /// <summary>Its caller's code after it is short and never blocks: the writer answers it on its own thread.</summary>
    bool AnswersOnWriter { get; }
}

/// <summary>The waiting update is its own answer's source: one object fewer for every move. Its caller
/// goes on on a pool thread of its own, unless the store answers from the pool itself (<see cref="BatchAnswers"/>).</summary>
internal abstract class PendingUpdateBase<T>(TaskCreationOptions options) : TaskCompletionSource<T>(options), IPendingUpdate
{
    private T? _result;
    private Exception? _error;

    protected abstract T Invoke(ITreeTransaction tx);

    public bool Run(ITreeTransaction tx)
    {
        _error = null;
        try
        {
            _result = Invoke(tx);
            return true;
        }
        catch (Exception e)
        {
            _error = e;
            return false;
        }
    }

    public void Complete()
    {
        if (_error is not null) TrySetException(_error);
        else TrySetResult(_result!);
    }

    public void Fail(Exception e) => TrySetException(e);

    public void FailOnComplete(Exception e) => _error = e;

    public IPendingUpdate? NextAnswer { get; set; }

    public bool AnswersOnWriter { get; init; }

    // Queued by BatchAnswers: answers this update and the ones chained after it, in turn.
    public void Execute()
    {
        IPendingUpdate? op = this;
        while (op is not null)
        {
            var next = op.NextAnswer;
            op.NextAnswer = null;
            // A caller's code that throws ends in its own task; Complete itself does not throw.
            op.Complete();
            op = next;
        }
    }
}

internal sealed class PendingUpdate<T>(Func<ITreeTransaction, T> update, TaskCreationOptions options = TaskCreationOptions.RunContinuationsAsynchronously) : PendingUpdateBase<T>(options)
{
    protected override T Invoke(ITreeTransaction tx) => update(tx);
}

internal sealed class PendingUpdate<TState, T>(TState state, Func<ITreeTransaction, TState, T> update, TaskCreationOptions options = TaskCreationOptions.RunContinuationsAsynchronously) : PendingUpdateBase<T>(options)
{
    protected override T Invoke(ITreeTransaction tx) => update(tx, state);
}

/// <summary>
/// A writer's answers to one batch, given from the thread pool: up to <see cref="Chunk"/> callers on one
/// pool thread, each caller's code going on there in turn (their updates made without
/// RunContinuationsAsynchronously), so that a batch of a few moves wakes one pool thread instead of one
/// for each move, and the writer goes back to its queue at once. Larger batches are shared out
/// over several pool threads. The updates themselves are chained and queued: nothing is made for it.
/// </summary>
internal static class BatchAnswers
{
    // A caller's code after its update is short (the hub writes its answer and returns): eight of
    // them in a row hold the last one back by some tens of microseconds.
    public const int Chunk = 8;

    /// <summary>
    /// Answers every update of the batch: each with its own result, or all with the error when the
    /// batch failed. Those whose callers go on on the writer's thread (<see cref="IPendingUpdate.AnswersOnWriter"/>)
    /// are answered last, here, once the others are on their way.
    /// </summary>
    public static void Send(List<IPendingUpdate> batch, Exception? error = null)
    {
        IPendingUpdate? first = null, last = null;
        var chained = 0;
        var onWriter = false;
        foreach (var op in batch)
        {
            if (error is not null) op.FailOnComplete(error);
            if (op.AnswersOnWriter)
            {
                onWriter = true;
                continue;
            }
            op.NextAnswer = null;
            if (last is null) first = op;
            else last.NextAnswer = op;
            last = op;
            if (++chained < Chunk) continue;
            ThreadPool.UnsafeQueueUserWorkItem(first!, preferLocal: false);
            (first, last, chained) = (null, null, 0);
        }
        if (first is not null) ThreadPool.UnsafeQueueUserWorkItem(first, preferLocal: false);
        if (!onWriter) return;
        foreach (var op in batch)
        {
            if (op.AnswersOnWriter) op.Complete();
        }
    }
}
