namespace Verdanta.Platform.Cloud;

public static class CloudTaskExtensions
{
    /// <summary>
    /// Runs the callback on the main thread (in a frame, through <see cref="MainThread"/>) once the task
    /// has ended, in the game that asked (the current one at the call). The returned task ends after
    /// the callback ran; an exception of the callback is logged.
    /// </summary>
    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<CloudResult<T>> then) => DeliverAsync(GameInstance.Current, task, then);

    public static Task ContinueWithOnMainThread(this Task task, Action<CloudResult> then) => DeliverAsync(GameInstance.Current, task, then);

    private static async Task DeliverAsync<T>(GameInstance game, Task<T> task, Action<CloudResult<T>> then)
    {
        CloudResult<T> result;
        try
        {
            result = CloudResult<T>.Success(await task.ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            result = CloudResult<T>.Canceled;
        }
        catch (Exception e)
        {
            result = CloudResult<T>.Failure(ErrorOf(e));
        }
        await OnMainThread(game, () => then(result)).ConfigureAwait(false);
    }

    private static async Task DeliverAsync(GameInstance game, Task task, Action<CloudResult> then)
    {
        CloudResult result;
        try
        {
            await task.ConfigureAwait(false);
            result = CloudResult.Success;
        }
        catch (OperationCanceledException)
        {
            result = CloudResult.Canceled;
        }
        catch (Exception e)
        {
            result = CloudResult.Failure(ErrorOf(e));
        }
        await OnMainThread(game, () => then(result)).ConfigureAwait(false);
    }

    internal static DatabaseError ErrorOf(Exception e) =>
        e is CloudException c ? c.Error : DatabaseError.Local(ErrorCodes.Unavailable, e.GetType().Name);

    private static Task OnMainThread(GameInstance game, Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Post(() =>
        {
            try
            {
                action();
                done.TrySetResult();
            }
            catch (Exception e)
            {
                Log.Error($"cloud: a completion failed: {e}");
                done.TrySetException(e);
            }
        });
        return done.Task;
    }
}
