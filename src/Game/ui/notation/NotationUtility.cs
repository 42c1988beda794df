/*
 * Turns damage numbers, time spans and rarities into short texts, and rarities into colours. The
 * double overloads answer with OverflowText for what a decimal cannot hold and pass the rest to
 * the decimal ones, where WriteDamageNotation picks a scale letter and Write puts digits and
 * suffix into the caller's span. A result of -1 travels up through these writers, and the string
 * form reacts to it with a larger buffer. ToTimeNotation and ToRarityNotation take their words
 * from LocalizationUtil at the moment of the call. No state is kept between calls.
 */
using System.Globalization;
using Engine;
using Localization;
using Quibel.ZendrelUI.Data;

namespace Quibel.ZendrelUI;

/// <summary>Short texts for numbers, durations and rarities. Numbers are written with the invariant culture.</summary>
public static class NotationUtility
{
    /// <summary>The text for a number beyond what a decimal holds (its maximum in units of 10^27).</summary>
    public const string OverflowText = "79I";

    /// <summary>
    /// Keeps the decimal point a point on a machine whose own culture writes a comma.
    /// </summary>
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Must stay in ascending order: the loop in WriteDamageNotation takes the first row whose
    /// limit exceeds the number.
    /// </summary>
    static readonly (decimal scale, string letter)[] Letters =
    {
        (1e6m, "B"), (1e9m, "C"), (1e12m, "D"), (1e15m, "E"), (1e18m, "F"), (1e21m, "G"),
    };

    /// <summary>NaN, infinities and doubles beyond the decimal range give the overflow text.</summary>
    public static string ToDamageNotation(double number, long digitsWithoutNotation, string format = "F2", bool wholeNumberIfUnderDigits = true)
    {
        // The test has to precede the cast, since casting such a double to decimal throws.
        if (!double.IsFinite(number) || Math.Abs(number) >= (double)decimal.MaxValue) return OverflowText;
        return ToDamageNotation((decimal)number, digitsWithoutNotation, format, wholeNumberIfUnderDigits);
    }

    public static string ToDamageNotation(decimal number, long digitsWithoutNotation, string format = "F2", bool wholeNumberIfUnderDigits = true)
    {
        // Room for a decimal's 29 digits with a long fraction and the letter; a longer format gets a larger buffer.
        Span<char> buffer = stackalloc char[256];
        // The usual case ends here without a heap buffer; a format such as "F300" returns -1 and
        // goes on to the second try.
        int n = WriteDamageNotation(number, digitsWithoutNotation, buffer, format, wholeNumberIfUnderDigits);
        if (n < 0)
        {
            buffer = new char[4096];
            n = WriteDamageNotation(number, digitsWithoutNotation, buffer, format, wholeNumberIfUnderDigits);
        }
        return n < 0 ? throw new FormatException($"The damage format \"{format}\" is too long.") : new string(buffer[..n]);
    }

    /// <summary>
    /// The damage notation written into a buffer (for texts rebuilt every hit): the characters written, or -1
    /// when they do not fit.
    /// </summary>
    public static int WriteDamageNotation(double number, long digitsWithoutNotation, Span<char> destination, string format = "F2", bool wholeNumberIfUnderDigits = true)
    {
        // Even the overflow text can give -1, when the destination holds fewer than three
        // characters.
        if (!double.IsFinite(number) || Math.Abs(number) >= (double)decimal.MaxValue) return Copy(OverflowText, destination);
        return WriteDamageNotation((decimal)number, digitsWithoutNotation, destination, format, wholeNumberIfUnderDigits);
    }

    /// <summary>
    /// With three digits, t is 1000: 999 stays "999", 12340 becomes "12.34A" and 5000000 becomes
    /// "5.00B". With five digits, t is 100000, so the same 5000000 is still below t * 1000 and
    /// reads "5000.00A". Negative numbers are below t and are written in full, without a letter.
    /// </summary>
    public static int WriteDamageNotation(decimal number, long digitsWithoutNotation, Span<char> destination, string format = "F2", bool wholeNumberIfUnderDigits = true)
    {
        try
        {
            // Single precision, as the threshold always was; exact for the digit counts in use.
            decimal t = (decimal)MathF.Pow(10f, digitsWithoutNotation);
            // The limit is compared before rounding, so with three digits 999.6 passes as below
            // 1000 and the "0" format writes "1000".
            if (number < t) return Write(number, wholeNumberIfUnderDigits ? "0" : format, null, destination);
            // This step uses "F2" whatever format the caller passed; the later letters follow the
            // caller's format.
            if (number < t * 1000m) return Write(number / 1000m, "F2", "A", destination);
            foreach (var (scale, letter) in Letters)
                if (number < t * scale) return Write(number / scale, format, letter, destination);
            if (digitsWithoutNotation < 6 && number >= t * 1e24m) return Write(number / 1e27m, format, "I", destination);
            return Write(number / 1e24m, format, "H", destination);
        }
        catch (OverflowException)
        {
            // Reached when the power does not fit a decimal or a threshold product leaves its
            // range, not only because of the number itself.
            return Copy(OverflowText, destination);
        }
    }

    /// <summary>
    /// On -1 the digits may already be in the destination, because the suffix is checked after
    /// them; callers must ignore the contents then.
    /// </summary>
    static int Write(decimal value, string format, string suffix, Span<char> destination)
    {
        if (!value.TryFormat(destination, out int n, format, Invariant)) return -1;
        if (suffix == null) return n;
        if (n + suffix.Length > destination.Length) return -1;
        suffix.AsSpan().CopyTo(destination[n..]);
        return n + suffix.Length;
    }

    static int Copy(string text, Span<char> destination)
    {
        if (text.Length > destination.Length) return -1;
        text.AsSpan().CopyTo(destination);
        return text.Length;
    }

    /// <summary>
    /// Shows the largest unit that has reached one and the unit below it, and cuts off the rest: 1
    /// day, 2 hours and 59 minutes give "01d:02h", and 90 seconds give "01m:30s".
    /// </summary>
    public static string ToRemainingTimeNotation(TimeSpan ts)
    {
        if (ts.TotalDays >= 1) return string.Format(Invariant, "{0:00}d:{1:00}h", ts.Days, ts.Hours);
        if (ts.TotalHours >= 1) return string.Format(Invariant, "{0:00}h:{1:00}m", ts.Hours, ts.Minutes);
        if (ts.TotalMinutes >= 1) return string.Format(Invariant, "{0:00}m:{1:00}s", ts.Minutes, ts.Seconds);
        return string.Format(Invariant, "{0:00}s", ts.Seconds);
    }

    /// <summary>
    /// Parts that are zero are left out and days are counted into the hours, so 26 hours and 5
    /// seconds show 26 and 5 with their unit words. A span under one second gives an empty text.
    /// </summary>
    public static string ToTimeNotation(TimeSpan ts)
    {
        string hours = ts.TotalHours >= 1 ? string.Format(Invariant, "{0}{1}", (long)ts.TotalHours, LocalizationUtil.Localize("TIME_HOUR")) : "";
        string minutes = ts.Minutes > 0 ? string.Format(Invariant, "{0}{1}", ts.Minutes, LocalizationUtil.Localize("TIME_MINUTE")) : "";
        string seconds = ts.Seconds > 0 ? string.Format(Invariant, "{0}{1}", ts.Seconds, LocalizationUtil.Localize("TIME_SECOND")) : "";
        return hours + minutes + seconds;
    }

    public static string ToCountDownTimeNotation(TimeSpan ts)
    {
        string days = ts.Days > 0 ? string.Format(Invariant, "{0:0}:", ts.Days) : "";
        // Hours also appear when they are zero but days are shown, so that the positions stay
        // readable: 1 day and 5 seconds give "1:0:00:05", while 65 seconds give "01:05".
        string hours = ts.Hours > 0 || days.Length > 0 ? string.Format(Invariant, "{0:0}:", ts.Hours) : "";
        string minutes = ts.Minutes >= 0 ? string.Format(Invariant, "{0:00}:", ts.Minutes) : "";
        // A span just past its end, such as -5 seconds, has 0 minutes and shows "00:00" instead of
        // a minus sign.
        string seconds = ts.Seconds >= 0 ? string.Format(Invariant, "{0:00}", ts.Seconds) : "00";
        return days + hours + minutes + seconds;
    }

    /// <summary>
    /// The text is fixed in the language selected at the call; a label that must follow a language
    /// change needs this call inside a function given to LocalizeStringEvent.Bind. A new rarity
    /// needs a case here and in ToLevelUpColor, or both throw.
    /// </summary>
    public static string ToRarityNotation(RarityType rarity) => LocalizationUtil.Localize(rarity switch
    {
        RarityType.Unknown => "RARITY_UNKNOWN",
        RarityType.Normal => "RARITY_NORMAL",
        RarityType.Good => "RARITY_GOOD",
        RarityType.Rare => "RARITY_RARE",
        RarityType.Epic => "RARITY_EPIC",
        RarityType.Legend => "RARITY_LEGEND",
        _ => throw new ArgumentOutOfRangeException(nameof(rarity), rarity, null),
    });

    /// <summary>The (main, light) colours of a rarity in the level-up choice.</summary>
    public static (Color main, Color light) ToLevelUpColor(RarityType rarity) => rarity switch
    {
        RarityType.Good => (Html("#00CE00"), Html("#DBFFED")),
        RarityType.Rare => (Html("#0014F0"), Html("#C8F0FF")),
        RarityType.Epic => (Html("#A700FF"), Html("#E6DCFF")),
        RarityType.Legend => (Html("#FFA000"), Html("#FFEEA5")),
        RarityType.Unknown or RarityType.Normal => (Color.white, Color.white),
        _ => throw new ArgumentOutOfRangeException(nameof(rarity), rarity, null),
    };

    /// <summary>
    /// Wraps the try-style parser so that the colour codes can stand directly inside the tuples
    /// above.
    /// </summary>
    static Color Html(string code)
    {
        Color.TryParseHtml(code, out var c);
        return c;
    }
}
