using System.Collections.ObjectModel;

namespace Verdanta.Platform.Cloud;

/// <summary>A value event: the new snapshot, or the error that ended the listener (its snapshot is then empty).</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot snapshot, DatabaseError? error = null)
    {
        Snapshot = snapshot;
        DatabaseError = error;
    }

    public DataSnapshot Snapshot { get; }

    public DatabaseError? DatabaseError { get; }
}

/// <summary>A child event: the child's snapshot and the key of the child before it in order (null for the first).</summary>
public sealed class ChildChangedEventArgs : EventArgs
{
    public ChildChangedEventArgs(DataSnapshot snapshot, string? previousChildName, DatabaseError? error = null)
    {
        Snapshot = snapshot;
        PreviousChildName = previousChildName;
        DatabaseError = error;
    }

    public DataSnapshot Snapshot { get; }

    public string? PreviousChildName { get; }

    public DatabaseError? DatabaseError { get; }
}

public static class ServerValue
{
    /// <summary>Written anywhere in a value, the server stores its own clock (ms since 1970 UTC) in its place.</summary>
    public static readonly IReadOnlyDictionary<string, string> Timestamp =
        new ReadOnlyDictionary<string, string>(new Dictionary<string, string> { [".sv"] = "timestamp" });
}
