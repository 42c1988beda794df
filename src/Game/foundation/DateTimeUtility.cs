using System.Globalization;

namespace Quibel.Vantrel;

/// <summary>The game's one date convention: UTC, 100 ns ticks, texts "yyyy-MM-dd HH:mm".</summary>
public static class DateTimeUtility
{
    public const string Format = "yyyy-MM-dd HH:mm";

    /// <summary>Ticks outside the calendar raise <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static DateTime FromTicks(long ticks) => new(ticks, DateTimeKind.Utc);

    /// <summary>Exact, invariant-culture parse taken as UTC; other texts raise a format error.</summary>
    public static DateTime Parse(string dateTimeString)
        => DateTime.ParseExact(dateTimeString, Format, CultureInfo.InvariantCulture,
                               DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    public static bool TryParse(string dateTimeString, out DateTime dateTime)
    {
        if (DateTime.TryParseExact(dateTimeString, Format, CultureInfo.InvariantCulture,
                                   DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out dateTime))
            return true;
        dateTime = DateTime.MinValue;
        return false;
    }

    /// <summary>Formats the value's own clock fields in the device's culture (its calendar and separators).</summary>
    public static string ToString(DateTime dateTime) => dateTime.ToString(Format, CultureInfo.CurrentCulture);

    public static DateTime Clamp(DateTime value, DateTime min, DateTime max)
    {
        if (value.Ticks < min.Ticks) return min;
        if (value.Ticks > max.Ticks) return max;
        return value;
    }
}
