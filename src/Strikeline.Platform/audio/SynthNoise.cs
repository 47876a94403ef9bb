namespace Strikeline.Platform.Audio;

/// <summary>
/// White noise from a seeded xorshift generator: the same seed gives the same hiss on every run
/// and machine, and drawing it never touches the game's random sources.
/// </summary>
internal struct SynthNoise
{
    private uint _state;

    public SynthNoise(uint seed)
    {
        // Spread small seeds (1, 2, 3 ...) over the whole state; xorshift must not start at 0.
        uint z = seed * 0x9E3779B9u + 0x7F4A7C15u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        _state = z == 0 ? 0x6D2B79F5u : z;
    }

    private uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A sample in [-1, 1).</summary>
    public float Next() => (int)NextUInt() * (1f / 2147483648f);

    /// <summary>A value in [0, 1).</summary>
    public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);
}
