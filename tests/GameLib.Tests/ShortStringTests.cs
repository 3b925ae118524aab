/*
 * Pins down the text LibUtil.ShowDoubleInShortString gives for a number, row by row, and the
 * suffix table behind it. The log is captured in both conversion tests, since values within the
 * table must log nothing and values beyond it must log a notice.
 */
using Engine;
using GameLib.Utils;

namespace GameLib.Tests;

public sealed class ShortStringTests
{
    /// <summary>
    /// Digits are cut rather than rounded (1999.9 gives 1.99K), except very close to the next step,
    /// where 999.9996 gives 1.00K and 1999999 gives 2.00M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(0.5, "0.5")]
    [InlineData(0.999, "0.99")]
    [InlineData(0.07, "0.07")]
    [InlineData(1, "1")]
    [InlineData(12.7, "12")]
    [InlineData(999.9, "999")]
    [InlineData(999.9996, "1.00K")]
    [InlineData(1000, "1.00K")]
    [InlineData(1234, "1.23K")]
    [InlineData(1999.9, "1.99K")]
    [InlineData(12345, "12.34K")]
    [InlineData(123456, "123.45K")]
    [InlineData(999999, "999.99K")]
    [InlineData(999999.5, "1.00M")]
    [InlineData(1000000, "1.00M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(1999999, "2.00M")]
    [InlineData(2.5e9, "2.50B")]
    [InlineData(7.77e12, "7.77T")]
    [InlineData(1e15, "1.00aa")]
    [InlineData(4.2e19, "42.00bb")]
    [InlineData(1e90, "1.00zz")]
    [InlineData(5e92, "500.00zz")]
    [InlineData(-0.004, "0")]
    [InlineData(-12.7, "-12.7")]
    [InlineData(-1234, "-1.23K")]
    [InlineData(double.NaN, "???")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void ShortForm(double value, string expected)
    {
        using var cap = Log.Capture();
        Assert.Equal(expected, LibUtil.ShowDoubleInShortString(value));
        Assert.Empty(cap.Infos);
    }

    /// <summary>
    /// Scaling by thousands goes on past the table while the suffix stays the same: 2.5e100 is 25
    /// times 1e99, hence 25.00sss.
    /// </summary>
    [Theory]
    [InlineData(1e93, "1.00sss")]
    [InlineData(2.5e100, "25.00sss")]
    public void BeyondTheLastSuffixLogsAndShowsSss(double value, string expected)
    {
        Log.ToConsole = false;
        using var cap = Log.Capture();
        Assert.Equal(expected, LibUtil.ShowDoubleInShortString(value));
        Assert.True(cap.Contains("超过1e+90的长度短字符无法支持了", LogLevel.Info));
    }

    [Fact]
    public void SuffixTableRunsFromKToZz()
    {
        // Each suffix stands for another factor of 1000, so the thirtieth, zz, begins at 1e90.
        Assert.Equal(30, LibUtil.shortStrs.Length);
        Assert.Equal(new[] { "K", "M", "B", "T", "aa", "bb" }, LibUtil.shortStrs[..6]);
        Assert.Equal("zz", LibUtil.shortStrs[^1]);
    }
}
