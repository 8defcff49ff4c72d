namespace Verdanta.Platform.Cloud;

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
