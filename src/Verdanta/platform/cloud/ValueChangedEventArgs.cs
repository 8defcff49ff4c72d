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
