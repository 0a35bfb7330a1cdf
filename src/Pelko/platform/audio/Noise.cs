namespace Pelko.Platform.Audio;

/// <summary>A small xorshift noise source; the same seed gives the same noise every run.</summary>
public struct Noise
{
    private uint _state;

    public Noise(int seed) => _state = (uint)seed * 2654435761u + 0x9E3779B9u | 1u;

    /// <summary>Next value, uniform in -1..1.</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (2f / 16777216f) - 1f;
    }
}
