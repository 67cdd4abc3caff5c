namespace Arrowsong.Platform.Services;

/// <summary>
/// Seeded random numbers that stay the same across machines and .NET versions, so headless
/// runs and replays repeat exactly.
///
/// The generator is xoshiro128** 1.1 (Blackman and Vigna): 128 bits of state, 32-bit outputs.
/// The state is seeded from the 32-bit seed with SplitMix64 (two outputs, low word first).
/// <see cref="Range"/> maps outputs to a range with Lemire's multiply-and-reject method, which
/// is exactly uniform. Changing any of this changes every seeded sequence in the game.
/// </summary>
public sealed class RandomSource
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public RandomSource(int seed)
    {
        ulong sm = unchecked((ulong)(long)seed);
        ulong a = SplitMix64(ref sm);
        ulong b = SplitMix64(ref sm);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            // The one state xoshiro cannot leave.
            _s0 = 1;
        }
    }

    /// <summary>A uniform integer with <paramref name="minInclusive"/> &lt;= n &lt; <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> for an empty range.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        uint span = (uint)((long)maxExclusive - minInclusive);
        ulong product = (ulong)NextUInt32() * span;
        uint low = (uint)product;
        if (low < span)
        {
            // 2^32 mod span: the outputs to throw away so that every value is equally likely.
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt32() * span;
                low = (uint)product;
            }
        }
        return (int)(minInclusive + (long)(product >> 32));
    }

    /// <summary>The next raw 32-bit output of the generator.</summary>
    public uint NextUInt32()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix64(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
