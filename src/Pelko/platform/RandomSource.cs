namespace Pelko.Platform;

/// <summary>Where a <see cref="GameRandom"/> takes its numbers from: a whole number from
/// <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.
/// Every draw of the game is exactly one call, so a test can answer each draw itself.</summary>
internal interface IRandomSource
{
    int Next(int minInclusive, int maxExclusive);
}

/// <summary>The game's own source: the platform's seeded generator.</summary>
internal sealed class SeededRandomSource : IRandomSource
{
    private readonly Random _rng;

    public SeededRandomSource(Random rng) { _rng = rng; }

    public int Next(int minInclusive, int maxExclusive) => _rng.Next(minInclusive, maxExclusive);
}
