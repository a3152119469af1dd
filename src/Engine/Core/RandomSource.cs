namespace Flailwork.Engine;

/// <summary>
/// The game's one random source (xoshiro128**, seeded through splitmix64): the same seed gives the same
/// sequence on every machine and .NET version, so a scene replays from its seed.
/// </summary>
public sealed class RandomSource
{
    uint s0, s1, s2, s3;

    public RandomSource(long seed) => Reseed(seed);

    public long Seed { get; private set; }

    public void Reseed(long seed)
    {
        Seed = seed;
        var x = (ulong)seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        var result = uint.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = uint.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Uniform float in [min, max], both ends included (clamped: rounding never steps past an end).</summary>
    public float Range(float min, float max)
    {
        var v = min + (max - min) * Value;
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>Uniform float in [0, 1], both ends included (24-bit grid).</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>Uniform double in [0, 1).</summary>
    public double NextDouble() => ((ulong)NextUInt() << 21 ^ NextUInt() >> 11) / (double)(1UL << 53);

    /// <summary>Uniform float in [0, 1): 1 is never drawn.</summary>
    public float NextFloat() => (NextUInt() >> 8) / 16777216f;

    /// <summary>True with the given probability: a draw in [0, 1) below it (so 1 is always true, 0 never).</summary>
    public bool Chance(float probability) => NextFloat() < probability;
}
