/*
 * Checks the texts Formats makes from numbers, both as strings and as shown on a Label, where
 * numbers are written without allocating. Label.Version serves as the sign that the characters
 * shown have changed.
 */
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>The two label formats, in and past the table of ready-made texts.</summary>
public class FormatsTests
{
    /// <summary>
    /// The rows sit on the edges: 9 and 10 for the leading zero, 999 and 1000 for the cap of the
    /// count, 4095 and 4096 for the end of the ready-made texts.
    /// </summary>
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

        // A label given the number shows the same characters, and reads as the same text.
        var label = new Label { Text = "words before" };
        Formats.ShowTwoDigit(label, value);
        Assert.True(label.ShowsNumber);
        Assert.Equal(twoDigit, new string(label.Chars));
        Assert.Equal(twoDigit, label.Text);
        Formats.ShowCount(label, value);
        Assert.Equal(count, new string(label.Chars));
        Assert.Equal(count, label.Text);
        // From 1000 on the count shows "999+", which is words to the label and no longer a number.
        Assert.Equal(value < 1000, label.ShowsNumber);
    }

    [Fact]
    public void A_number_label_changes_its_characters_without_making_a_string()
    {
        var label = new Label();
        // A first number is shown before measuring, so that what the label sets up once is not
        // counted.
        Formats.ShowTwoDigit(label, 1);
        int version = label.Version;
        // Counts this thread's allocations alone, so tests running beside it don't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Crosses 4096, so numbers in the table and past it are both covered; the next loop takes
        // ten-digit ones.
        for (int score = 4090; score < 4200; score++) Formats.ShowTwoDigit(label, score);
        for (int score = int.MaxValue - 50; score < int.MaxValue; score++) Formats.ShowTwoDigit(label, score);
        Formats.ShowCount(label, 7);
        Formats.ShowCount(label, 1000);
        Formats.ShowCount(label, 1001);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("999+", label.Text);
        Assert.True(label.Version > version);

        // The same number again changes nothing; words after a number replace it.
        Formats.ShowTwoDigit(label, int.MaxValue);
        version = label.Version;
        Formats.ShowTwoDigit(label, int.MaxValue);
        Assert.Equal(version, label.Version);
        Assert.Equal("2147483647", label.Text);
        // Asking twice must give the same string object, not build a new one each time.
        Assert.Same(label.Text, label.Text);
        label.Text = "GAME OVER";
        Assert.False(label.ShowsNumber);
        Assert.Equal("GAME OVER", new string(label.Chars));
        Assert.Throws<ArgumentOutOfRangeException>(() => label.SetNumber(-1));
    }
}
