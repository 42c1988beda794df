/*
 * Checks the number, time and rarity texts of NotationUtility against fixed expected strings. The
 * static localization table is filled before a test and reset after it, because the unit and
 * rarity tests read their words from it. The damage rows send the same value through the decimal
 * and the double overload, which must agree, and the time tests build a TimeSpan from plain day,
 * hour, minute and second numbers.
 */
using Engine;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Ui;

public sealed class NotationTests : IDisposable
{
    public NotationTests()
    {
        // The rarity test relies on RARITY_LEGEND having no row here, since a missing entry gives
        // back the key itself.
        LocalizationUtil.Initialize(StringTable.Parse(
            "Key,en,ja\nTIME_HOUR,h,時間\nTIME_MINUTE,m,分\nTIME_SECOND,s,秒\nRARITY_EPIC,Epic,エピック\nRARITY_UNKNOWN,???,？？？\n"));
    }

    public void Dispose() => LocalizationUtil.Reset();

    /// <summary>
    /// Plain numbers end at 10^digits and a further letter starts 1000 times higher. With 4 digits,
    /// 10000 becomes 10000 / 1000 = 10.00A; 9999999 is still under 10^7, so it stays in A and
    /// rounds up to 10000.00A, while 12345678 moves on to B. In the 12.5 row the half goes up to
    /// 13, not to the even 12.
    /// </summary>
    [Theory]
    [InlineData("9999", 4, "F2", true, "9999")]
    [InlineData("10000", 4, "F2", true, "10.00A")]
    [InlineData("12345", 4, "F2", true, "12.35A")]
    [InlineData("9999999", 4, "F2", true, "10000.00A")]
    [InlineData("12345678", 4, "F2", true, "12.35B")]
    [InlineData("25000000000", 4, "F2", true, "25.00C")]
    [InlineData("15000000000000", 4, "F2", true, "15.00D")]
    [InlineData("12.345", 4, "F2", false, "12.35")]
    [InlineData("12.5", 4, "F2", true, "13")]
    [InlineData("12345", 4, "F0", true, "12.35A")] // the thousands always keep two decimals
    [InlineData("12345678", 4, "F0", true, "12B")]
    [InlineData("5e22", 4, "F2", true, "50.00G")]
    [InlineData("5e25", 4, "F2", true, "50.00H")]
    [InlineData("5e28", 4, "F2", true, "50.00I")]
    [InlineData("5e28", 6, "F2", true, "50000.00H")]
    [InlineData("100", 2, "F1", true, "0.10A")] // A keeps two decimals whatever the format
    public void DamageNotationPicksTheLetterForTheMagnitude(string number, long digits, string format, bool whole, string expected)
    {
        // Attribute arguments cannot be decimals, so the rows carry text; the Float style accepts
        // exponents such as 5e22.
        var n = decimal.Parse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, NotationUtility.ToDamageNotation(n, digits, format, whole));
        Assert.Equal(expected, NotationUtility.ToDamageNotation((double)n, digits, format, whole));
    }

    [Fact]
    public void DamageNotationOfUnrepresentableNumbersGivesTheOverflowText()
    {
        // None of these fits in a decimal, whose largest value is about 7.9 x 10^28, so a fixed
        // text is given instead.
        foreach (var d in new[] { double.NaN, double.PositiveInfinity, double.NegativeInfinity, 1e29, -1e300, double.MaxValue })
            Assert.Equal("79I", NotationUtility.ToDamageNotation(d, 4));
        // With 4 digits the last limit is 10^28, which still fits, so the value is really divided:
        // 7.923 x 10^28 / 10^27 = 79.23.
        Assert.Equal("79.23I", NotationUtility.ToDamageNotation(decimal.MaxValue, 4));
        Assert.Equal("79I", NotationUtility.ToDamageNotation(decimal.MaxValue, 5)); // T x 10^24 overflows
        Assert.Equal("79I", NotationUtility.ToDamageNotation(5m, 40));             // the threshold itself overflows
    }

    /// <summary>
    /// Smaller fields are cut off, not rounded: 2 days 5 h 30 min gives 02d:05h. Under a minute the
    /// seconds stand alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, "01d:00h")]
    [InlineData(2, 5, 30, 0, "02d:05h")]
    [InlineData(0, 23, 59, 59, "23h:59m")]
    [InlineData(0, 0, 1, 5, "01m:05s")]
    [InlineData(0, 0, 0, 59, "59s")]
    [InlineData(0, 0, 0, 0, "00s")]
    public void RemainingTimeShowsTheTwoLargestFields(int d, int h, int m, int s, string expected)
        => Assert.Equal(expected, NotationUtility.ToRemainingTimeNotation(new TimeSpan(d, h, m, s)));

    /// <summary>
    /// A day brings the hours in even when they are zero, and neither is padded: 1 day 5 min reads
    /// 1:0:05:00.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 9, "05:09")]
    [InlineData(0, 3, 5, 9, "3:05:09")]
    [InlineData(1, 0, 5, 0, "1:0:05:00")]
    [InlineData(0, 0, 0, 0, "00:00")]
    public void CountDownShowsDaysAndHoursOnlyWhenPresent(int d, int h, int m, int s, string expected)
        => Assert.Equal(expected, NotationUtility.ToCountDownTimeNotation(new TimeSpan(d, h, m, s)));

    /// <summary>
    /// Days are folded into the hours, so 1 day 2 h 3 s gives 24 + 2 = 26h, then 3s with the zero
    /// minutes left out.
    /// </summary>
    [Theory]
    [InlineData("en", 0, 1, 30, 0, "1h30m")]
    [InlineData("en", 0, 0, 0, 45, "45s")]
    [InlineData("en", 1, 2, 0, 3, "26h3s")]
    [InlineData("en", 0, 0, 0, 0, "")]
    [InlineData("ja", 0, 1, 30, 0, "1時間30分")]
    public async Task TimeNotationJoinsLocalisedUnitsAndLeavesOutZeroParts(string locale, int d, int h, int m, int s, string expected)
    {
        await LocalizationUtil.ChangeLocale(locale);
        Assert.Equal(expected, NotationUtility.ToTimeNotation(new TimeSpan(d, h, m, s)));
    }

    [Fact]
    public void RarityNamesAndColoursComeFromTheirTables()
    {
        Assert.Equal("Epic", NotationUtility.ToRarityNotation(RarityType.Epic));
        Assert.Equal("???", NotationUtility.ToRarityNotation(RarityType.Unknown));
        Assert.Equal("RARITY_LEGEND", NotationUtility.ToRarityNotation(RarityType.Legend)); // missing entry: the key
        var (main, light) = NotationUtility.ToLevelUpColor(RarityType.Rare);
        Assert.Equal("0014F0FF", main.ToHtmlRGBA());
        Assert.Equal("C8F0FFFF", light.ToHtmlRGBA());
        Assert.Equal("FFA000FF", NotationUtility.ToLevelUpColor(RarityType.Legend).main.ToHtmlRGBA());
        Assert.Equal((Color.white, Color.white), NotationUtility.ToLevelUpColor(RarityType.Normal));
        var e1 = Assert.Throws<ArgumentOutOfRangeException>(() => NotationUtility.ToRarityNotation((RarityType)6));
        var e2 = Assert.Throws<ArgumentOutOfRangeException>(() => NotationUtility.ToLevelUpColor((RarityType)(-1)));
        Assert.Equal("rarity", e1.ParamName);
        Assert.Equal("rarity", e2.ParamName);
    }
}
