using Xunit;

namespace Pelko.Tests.Game;

/// <summary>The two label formats, in and past the table of ready-made texts.</summary>
public class FormatsTests
{
    [Theory]
    [InlineData(0, "00", "00")]
    [InlineData(5, "05", "05")]
    [InlineData(9, "09", "09")]
    [InlineData(10, "10", "10")]
    [InlineData(999, "999", "999")]
    [InlineData(1000, "1000", "999+")]
    [InlineData(4095, "4095", "999+")]
    [InlineData(4096, "4096", "999+")]      // past the ready-made texts
    [InlineData(123456, "123456", "999+")]
    [InlineData(int.MaxValue, "2147483647", "999+")]
    public void Two_digit_and_count_labels(int value, string twoDigit, string count)
    {
        Assert.Equal(twoDigit, Formats.TwoDigit(value));
        Assert.Equal(count, Formats.Count(value));
    }
}
