using Verdanta.Platform;

namespace Verdanta.Solo.Records;

/// <summary>
/// The numbers of one level of a deal. SplitMix64 is fixed by its definition: unlike System.Random,
/// no runtime can change its numbers. It counts its draws, so a saved game resumes mid-stream.
/// </summary>
public sealed class DealStream : IRandomSource
{
    public const long MaxDrawn = 10_000_000;

    private ulong _state;

    public DealStream(int number, int level, long drawn = 0)
    {
        _state = ((ulong)(uint)number << 20) ^ (uint)level ^ 0xD1B5_4A32_D192_ED03UL;
        // A hand-edited count cannot keep the game busy for long.
        drawn = Math.Clamp(drawn, 0, MaxDrawn);
        for (long k = 0; k < drawn; k++) Deal.SplitMix(ref _state);
        Drawn = drawn;
    }

    /// <summary>How many numbers the stream has given.</summary>
    public long Drawn { get; private set; }

    public float Value()
    {
        Drawn++;
        return (float)(Deal.SplitMix(ref _state) % ((1UL << 24) + 1)) / (1 << 24);
    }
}
