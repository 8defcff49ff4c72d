namespace Verdanta.Server.Fanout;

/// <summary>What a message to a connection is.</summary>
public enum OutgoingKind : byte
{
    /// <summary>Changed(id, snapshot).</summary>
    Changed,

    /// <summary>Patched(patches).</summary>
    Patched,

    /// <summary>The answer to a call (its invocation in Id), given once the changes its commit brought are ahead of it.</summary>
    Answer,

    /// <summary>A call's error (its invocation in Id), "code: sentence" or a fault's generic text.</summary>
    Failed,
}

/// <summary>One message waiting for a connection.</summary>
public readonly record struct Outgoing(OutgoingKind Kind, string? Id, RawJson? Json, bool Accepted, string? Error = null)
{
    public static Outgoing Changed(string listenId, RawJson snapshot) => new(OutgoingKind.Changed, listenId, snapshot, false);

    public static Outgoing Patched(RawJson patches) => new(OutgoingKind.Patched, null, patches, false);

    public static Outgoing Answer(string invocationId, bool accepted) => new(OutgoingKind.Answer, invocationId, null, accepted);

    public static Outgoing Failed(string invocationId, string error) => new(OutgoingKind.Failed, invocationId, null, false, error);

    public bool IsAnswer => Kind is OutgoingKind.Answer or OutgoingKind.Failed;

    /// <summary>Bytes it holds while it waits (UTF-16 or UTF-8, as its text is held).</summary>
    public long Size => Json?.Size ?? 0;
}

/// <summary>
/// The messages that go to one connection in one write (and so, mostly, in one send): a connection's
/// own, reused for each write once the last one has finished.
/// </summary>
public sealed class OutgoingMessages
{
    private readonly List<Outgoing> _items = [];

    public OutgoingMessages() => AsArguments = [this];

    public int Count => _items.Count;

    public Outgoing this[int index] => _items[index];

    /// <summary>Itself as the one argument of a hub message, made once.</summary>
    public object?[] AsArguments { get; }

    /// <summary>Whatever the writer of these messages keeps for the next write (its message objects).</summary>
    public object? WriterState { get; set; }

    public void Add(Outgoing message) => _items.Add(message);

    public void Clear() => _items.Clear();
}
