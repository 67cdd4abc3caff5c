namespace Arrowsong.Sound.Synth;

/// <summary>White noise from a fixed seed, so every render of a sound is the same to the bit.</summary>
public struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next value, from -1 to 1.</summary>
    public double Next()
    {
        // xorshift32
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x / 2147483648.0) - 1;
    }
}
