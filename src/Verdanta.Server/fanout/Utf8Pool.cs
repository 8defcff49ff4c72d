using System.Collections.Concurrent;

namespace Verdanta.Server.Fanout;

/// <summary>
/// Arrays of exact lengths for whole documents written as UTF-8. A document change made from one
/// is handed back here by the change feed once every subscriber of this process has seen its commit,
/// so a match's every move writes its record into an array some earlier record used, not a new one.
/// A feed that does not hand it back (another process's subscribers may still read it) simply lets it go.
/// </summary>
public sealed class Utf8Pool
{
    // Records of one kind differ by a few hundred bytes as their boards empty; longer texts are not kept.
    private const int MaxLength = 8192;
    private readonly ConcurrentQueue<byte[]>?[] _byLength = new ConcurrentQueue<byte[]>?[MaxLength + 1];
    private readonly int _maxKept;
    private int _kept;

    /// <param name="maxKept">arrays kept at most, over all lengths</param>
    public Utf8Pool(int maxKept = 8192) => _maxKept = maxKept;

    /// <summary>Arrays waiting to be used again.</summary>
    public int Kept => Volatile.Read(ref _kept);

    /// <summary>An array of exactly the length; its content is whatever its last user left.</summary>
    public byte[] Rent(int length)
    {
        if ((uint)length <= MaxLength && Volatile.Read(ref _byLength[length]) is { } queue && queue.TryDequeue(out var array))
        {
            Interlocked.Decrement(ref _kept);
            return array;
        }
        return new byte[length];
    }

    /// <summary>Takes an array back; nobody may read or write it afterwards.</summary>
    public void Return(byte[] array)
    {
        var length = array.Length;
        if (length == 0 || length > MaxLength) return;
        if (Interlocked.Increment(ref _kept) > _maxKept)
        {
            Interlocked.Decrement(ref _kept);
            return;
        }
        var queue = Volatile.Read(ref _byLength[length]);
        if (queue is null)
        {
            var made = new ConcurrentQueue<byte[]>();
            queue = Interlocked.CompareExchange(ref _byLength[length], made, null) ?? made;
        }
        queue.Enqueue(array);
    }
}
