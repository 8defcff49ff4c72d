namespace Verdanta.Server.Storage;

/// <summary>An update waiting for a store's writer, and its caller's answer.</summary>
internal interface IPendingUpdate
{
    /// <summary>Runs the update; false when it threw (its writes are dropped). May run again after a conflict.</summary>
    bool Run(ITreeTransaction tx);

    void Complete();

    void Fail(Exception e);
}

/// <summary>The waiting update is its own answer's source: one object fewer for every move.</summary>
internal abstract class PendingUpdateBase<T>() : TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously), IPendingUpdate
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
}

internal sealed class PendingUpdate<T>(Func<ITreeTransaction, T> update) : PendingUpdateBase<T>
{
    protected override T Invoke(ITreeTransaction tx) => update(tx);
}

internal sealed class PendingUpdate<TState, T>(TState state, Func<ITreeTransaction, TState, T> update) : PendingUpdateBase<T>
{
    protected override T Invoke(ITreeTransaction tx) => update(tx, state);
}
