using System.Globalization;
using Quillory.Utility;

namespace Calendra.Game.Tests.Framework;

/// <summary>The coin counter's text reads as the plain number on both sides of the cached amounts.</summary>
public class CounterTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(9_999)]
    [InlineData(65_535)]
    [InlineData(65_536)]
    [InlineData(123_456)]
    [InlineData(9_999_999)]
    [InlineData(int.MaxValue)]
    [InlineData(-70_000)]
    [InlineData(int.MinValue)]
    public void Reads_as_the_plain_number(int value) =>
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), NumberText.Counter(value));

    /// <summary>A count-up past the prepared amounts: each amount reads right and is a new reference to whoever compares, though the strings are reused.</summary>
    [Fact]
    public void A_count_up_past_the_cache_reads_each_amount_and_changes_reference()
    {
        string previous = NumberText.Counter(19_990);
        for (int value = 19_991; value < 20_000; value++)
        {
            string text = NumberText.Counter(value);
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), text);
            Assert.False(ReferenceEquals(previous, text), $"{value} came back as the string before it");
            previous = text;
        }
        previous = NumberText.Counter(99_990);
        for (int value = 99_991; value < 100_010; value++)
        {
            string text = NumberText.Counter(value);
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), text);
            Assert.False(ReferenceEquals(previous, text), $"{value} came back as the string before it");
            previous = text;
        }
        // A count-up shows an amount for several frames: asked again it is the same string, and
        // the next amount does not overwrite the one still shown.
        string shown = NumberText.Counter(20_001);
        Assert.Same(shown, NumberText.Counter(20_001));
        Assert.Equal("20002", NumberText.Counter(20_002));
        Assert.Equal("20001", shown);
        // The cached amounts are the shared ones, untouched by the reuse.
        Assert.Same(NumberText.Plain(1_234), NumberText.Counter(1_234));
    }
}
