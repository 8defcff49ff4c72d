namespace Verdanta.Server.Storage;

/// <summary>An update waiting for a store's writer, and its caller's answer.</summary>
internal interface IPendingUpdate
{
    /// <summary>Runs the update; false when it threw (its writes are dropped). May run again after a conflict.</summary>
    bool Run(ITreeTransaction tx);

    void Complete();

    void Fail(Exception e);
}

internal sealed class PendingUpdate<T>(Func<ITreeTransaction, T> update) : IPendingUpdate
{
    private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? _result;
    private Exception? _error;

    public Task<T> Task => _tcs.Task;

    public bool Run(ITreeTransaction tx)
    {
        _error = null;
        try
        {
            _result = update(tx);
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
        if (_error is not null) _tcs.TrySetException(_error);
        else _tcs.TrySetResult(_result!);
    }

    public void Fail(Exception e) => _tcs.TrySetException(e);
}
