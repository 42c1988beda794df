/*
 * Pins down how date texts, tick counts and bounds become DateTime values. Parsing accepts one
 * exact pattern, ignores the current culture and yields UTC, while formatting follows the current
 * culture's calendar and separators. Clamping looks at ticks alone and hands back one of its
 * arguments with its Kind intact. The culture test changes ambient state and restores it before it
 * ends.
 */
using System.Globalization;
using Quibel.Vantrel;

namespace Game.Tests.Foundation;

public class DateTimeUtilityTests
{
    [Fact]
    public void Parse_reads_the_exact_pattern_as_utc()
    {
        var d = DateTimeUtility.Parse("2024-01-31 23:59");
        // DateTime equality compares ticks and ignores Kind, so the Kind needs its own check.
        Assert.Equal(new DateTime(2024, 1, 31, 23, 59, 0), d);
        Assert.Equal(DateTimeKind.Utc, d.Kind);
        Assert.True(DateTimeUtility.TryParse("2024-01-31 23:59", out var t));
        Assert.Equal(d, t);
        Assert.Equal(DateTimeKind.Utc, t.Kind);
    }

    /// <summary>
    /// Each text departs from the pattern in one way: added seconds, a T between date and time, a
    /// day that does not exist, outer blanks, slashes, a one-digit month, or no text at all.
    /// </summary>
    [Theory]
    [InlineData("2024-01-31 23:59:00")]
    [InlineData("2024-01-31T23:59")]
    [InlineData("2024-02-30 10:00")]
    [InlineData(" 2024-01-31 23:59")]
    [InlineData("2024-01-31 23:59 ")]
    [InlineData("2024/01/31 23:59")]
    [InlineData("2024-1-31 23:59")]
    [InlineData("")]
    public void Other_texts_are_refused(string text)
    {
        Assert.False(DateTimeUtility.TryParse(text, out var d));
        // A failed TryParse leaves the earliest date in the out value, so callers must test the
        // returned bool.
        Assert.Equal(DateTime.MinValue, d);
        Assert.Throws<FormatException>(() => DateTimeUtility.Parse(text));
    }

    [Fact]
    public void Null_text_is_refused()
    {
        Assert.False(DateTimeUtility.TryParse(null, out var d));
        Assert.Equal(0, d.Ticks);
        // Null raises a different exception from malformed text, which gives FormatException.
        Assert.Throws<ArgumentNullException>(() => DateTimeUtility.Parse(null));
    }

    [Fact]
    public void From_ticks_is_utc_within_the_calendar()
    {
        Assert.Equal(new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc), DateTimeUtility.FromTicks(0));
        // This is the last tick of the year 9999, the largest DateTime can hold; one more must
        // raise.
        Assert.Equal(DateTimeKind.Utc, DateTimeUtility.FromTicks(3155378975999999999).Kind);
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtility.FromTicks(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtility.FromTicks(3155378976000000000));
    }

    [Fact]
    public void To_string_follows_the_device_culture_while_parsing_does_not()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The kind is Local, yet 07:08 is expected unchanged, so formatting makes no time zone
            // conversion.
            var d = new DateTime(2024, 3, 5, 7, 8, 0, DateTimeKind.Local);
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("2024-03-05 07:08", DateTimeUtility.ToString(d));

            var thai = new CultureInfo("th-TH"); // Buddhist calendar: year 2567
            CultureInfo.CurrentCulture = thai;
            Assert.Equal("2567-03-05 07:08", DateTimeUtility.ToString(d));
            // InvariantCulture is read-only, so its separator can only be changed on a clone.
            var dotted = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            dotted.DateTimeFormat.TimeSeparator = ".";
            CultureInfo.CurrentCulture = dotted;
            Assert.Equal("2024-03-05 07.08", DateTimeUtility.ToString(d));
            // Parsed while the dotted culture is still current, which shows that the colon in the
            // text is taken literally.
            Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 0), DateTimeUtility.Parse("2024-03-05 07:08"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Clamp_compares_ticks_and_returns_an_argument_unchanged()
    {
        // The three values have different kinds, so the Kind of a result tells which argument was
        // returned.
        var min = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var max = new DateTime(2024, 12, 31, 0, 0, 0, DateTimeKind.Local);
        var inside = new DateTime(2024, 6, 1, 0, 0, 0, DateTimeKind.Unspecified);
        Assert.Equal(DateTimeKind.Utc, DateTimeUtility.Clamp(min.AddDays(-1), min, max).Kind);
        Assert.Equal(DateTimeKind.Local, DateTimeUtility.Clamp(max.AddDays(1), min, max).Kind);
        Assert.Equal(DateTimeKind.Unspecified, DateTimeUtility.Clamp(inside, min, max).Kind);
        Assert.Equal(min, DateTimeUtility.Clamp(min, min, max));
        Assert.Equal(max, DateTimeUtility.Clamp(max, min, max));
        // The bounds swapped (December as min, January as max): earlier than min gives min, anything else max.
        Assert.Equal(max, DateTimeUtility.Clamp(inside, max, min));
        Assert.Equal(min, DateTimeUtility.Clamp(max.AddDays(1), max, min));
        // December equals the lower bound, which is not earlier than it, so the result is the
        // upper bound, January.
        Assert.Equal(min, DateTimeUtility.Clamp(max, max, min));
    }
}
