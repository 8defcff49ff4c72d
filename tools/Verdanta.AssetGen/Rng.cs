namespace Verdanta.AssetGen;

// SplitMix64: the output must not change with the runtime's System.Random implementation.
sealed class Rng(ulong seed)
{
    ulong _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public float Range(float lo, float hi) => lo + (float)NextDouble() * (hi - lo);

    // Uniform in [-1, 1).
    public double Bipolar() => NextDouble() * 2.0 - 1.0;
}
