using Microsoft.AspNetCore.SignalR;

namespace Verdanta.Platform.Cloud;

/// <summary>A failure of a cloud request: one protocol code ("permission_denied", "unavailable" ...) and its message.</summary>
public sealed class DatabaseError
{
    public const string PermissionDenied = "permission_denied";
    public const string InvalidPath = "invalid_path";
    public const string InvalidValue = "invalid_value";
    public const string TooLarge = "too_large";
    public const string RateLimited = "rate_limited";
    public const string UnknownFunction = "unknown_function";
    public const string InvalidArgument = "invalid_argument";
    public const string Unavailable = "unavailable";
    public const string InvalidToken = "invalid_token";

    private static readonly string[] ServerCodes =
        [PermissionDenied, InvalidPath, InvalidValue, TooLarge, RateLimited, UnknownFunction, InvalidArgument, Unavailable];

    public DatabaseError(string code, string message, bool fromServer)
    {
        Code = code;
        Message = message;
        FromServer = fromServer;
    }

    public string Code { get; }

    /// <summary>"code: sentence", as the game server worded it (or the client, for a local failure).</summary>
    public string Message { get; }

    /// <summary>True when the game server refused the request; false when it never got an answer.</summary>
    public bool FromServer { get; }

    public override string ToString() => Message;

    internal static DatabaseError Local(string code, string sentence) => new(code, code + ": " + sentence, false);

    internal static DatabaseError NotConnected() => Local(Unavailable, "Not connected to the game server.");

    internal static DatabaseError NotSignedIn() => Local(PermissionDenied, "Not signed in.");

    /// <summary>A hub error: its message begins with the code; older servers may put their own words first.</summary>
    internal static DatabaseError FromHub(HubException e)
    {
        var message = e.Message;
        foreach (var code in ServerCodes)
        {
            if (message.StartsWith(code + ":", StringComparison.Ordinal)) return new DatabaseError(code, message, true);
        }
        foreach (var code in ServerCodes)
        {
            var at = message.IndexOf(" " + code + ":", StringComparison.Ordinal);
            if (at >= 0) return new DatabaseError(code, message[(at + 1)..], true);
        }
        return new DatabaseError(Unavailable, Unavailable + ": " + message, true);
    }
}

/// <summary>The exception of a failed cloud task; its message is the error's message and nothing else.</summary>
public sealed class CloudException(DatabaseError error) : Exception(error.Message)
{
    public DatabaseError Error { get; } = error;
}

/// <summary>How a cloud task ended, as the main thread sees it.</summary>
public readonly struct CloudResult<T>
{
    private CloudResult(T value, DatabaseError? error, bool canceled)
    {
        Value = value;
        Error = error;
        IsCanceled = canceled;
    }

    public static CloudResult<T> Success(T value) => new(value, null, false);

    public static CloudResult<T> Failure(DatabaseError error) => new(default!, error, false);

    public static CloudResult<T> Canceled => new(default!, null, true);

    public bool IsCompletedSuccessfully => Error is null && !IsCanceled;

    public bool IsFaulted => Error is not null;

    public bool IsCanceled { get; }

    /// <summary>The task's value; the type's default unless it completed successfully.</summary>
    public T Value { get; }

    public DatabaseError? Error { get; }
}

/// <summary>How a cloud task without a value ended, as the main thread sees it.</summary>
public readonly struct CloudResult
{
    private CloudResult(DatabaseError? error, bool canceled)
    {
        Error = error;
        IsCanceled = canceled;
    }

    public static CloudResult Success => new(null, false);

    public static CloudResult Failure(DatabaseError error) => new(error, false);

    public static CloudResult Canceled => new(null, true);

    public bool IsCompletedSuccessfully => Error is null && !IsCanceled;

    public bool IsFaulted => Error is not null;

    public bool IsCanceled { get; }

    public DatabaseError? Error { get; }
}

public static class CloudTaskExtensions
{
    /// <summary>
    /// Runs the callback on the main thread (in a frame, through <see cref="MainThread"/>) once the task
    /// has ended. The returned task ends after the callback ran; an exception of the callback is logged.
    /// </summary>
    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<CloudResult<T>> then) => DeliverAsync(task, then);

    public static Task ContinueWithOnMainThread(this Task task, Action<CloudResult> then) => DeliverAsync(task, then);

    private static async Task DeliverAsync<T>(Task<T> task, Action<CloudResult<T>> then)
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
        await OnMainThread(() => then(result)).ConfigureAwait(false);
    }

    private static async Task DeliverAsync(Task task, Action<CloudResult> then)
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
        await OnMainThread(() => then(result)).ConfigureAwait(false);
    }

    internal static DatabaseError ErrorOf(Exception e) =>
        e is CloudException c ? c.Error : DatabaseError.Local(DatabaseError.Unavailable, e.GetType().Name);

    private static Task OnMainThread(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() =>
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
