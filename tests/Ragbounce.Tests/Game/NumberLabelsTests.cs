// NumberLabelsTests: the ready-made label texts read exactly as the formatting they stand in for, at the
// edges where a lookup could go wrong: halves (which way "F0" rounds), the table's end, a negative zero,
// values past the table and values that are not numbers.
using System.Globalization;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game;

public sealed class NumberLabelsTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.49f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    [InlineData(2.5f)]
    [InlineData(99.5f)]
    [InlineData(178.4f)]
    [InlineData(999.5f)]
    [InlineData(1000.4f)]
    [InlineData(1000.5f)]
    [InlineData(1234.6f)]
    [InlineData(-0.2f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void MetresOfAHeightReadAsF0FormatsIt(float value)
    {
        Assert.Equal(value.ToString("F0", CultureInfo.InvariantCulture) + "M", NumberLabels.Metres(value));
        Assert.Equal("BEST " + value.ToString("F0", CultureInfo.InvariantCulture) + "M", NumberLabels.Best(value));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(NumberLabels.Max)]
    [InlineData(NumberLabels.Max + 1)]
    [InlineData(-1)]
    public void WholeNumberLabelsReadAsTheyAreBuilt(int n)
    {
        string s = n.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(s + "M", NumberLabels.Metres(n));
        Assert.Equal("BEST " + s + "M", NumberLabels.Best(n));
        Assert.Equal("STAGE " + s, NumberLabels.Stage(n));
        Assert.Equal(s + " COMBO", NumberLabels.Combo(n));
    }

    [Fact]
    public void ALabelInTheTableIsTheSameStringEachTime()
    {
        NumberLabels.Build();
        Assert.Same(NumberLabels.Metres(42.2f), NumberLabels.Metres(42));
        Assert.Same(NumberLabels.Best(42.2f), NumberLabels.Best(42));
        Assert.Same(NumberLabels.Stage(3), NumberLabels.Stage(3));
    }
}
