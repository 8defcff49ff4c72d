using System.Collections.ObjectModel;

namespace Verdanta.Platform.Cloud;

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
