namespace Moonhost.Engine.Effects;

/// <summary>A small seeded generator (xorshift32), so a system with a fixed seed replays exactly.</summary>
internal struct ParticleRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>0 inclusive to 1 exclusive.</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
