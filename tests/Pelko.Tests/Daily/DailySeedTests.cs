using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>Every copy of the game, of any version, lays the same path on a given day: the
/// day's board compares runs on it.</summary>
public sealed class DailySeedTests
{
    [Theory]
    [InlineData("2026-12-24", 1904718660)]
    [InlineData("2027-01-05", 1840061662)]
    [InlineData("2027-02-28", 937688788)]
    public void A_days_seed_is_fixed_for_good(string day, int seed) => Assert.Equal(seed, DailyPath.SeedOf(day));
}
