using System.Globalization;

namespace Platform.Engine.Services;

/// <summary>
/// Formatting and parsing of local dates and times with custom patterns ("yyMMddHHmmss", "MM-dd HH:mm"), and the
/// length of a month. The invariant culture is used throughout, so results do not depend on the device's language.
/// </summary>
public static class DateText
{
    /// <summary>Formats <paramref name="value"/> with a custom pattern such as "yyMMddHHmmss".</summary>
    public static string Format(DateTime value, string pattern)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        return value.ToString(pattern, CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a date and time written in exactly <paramref name="pattern"/>; false when the text does not fit.</summary>
    public static bool TryParseExact(string? text, string pattern, out DateTime value)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        return DateTime.TryParseExact(text, pattern, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out value);
    }

    /// <summary>
    /// Reads a date, or a date and time, in the usual written forms ("2024-03-05", "2024-03-05 14:07:00",
    /// "2024/3/5 14:07"); false when the text is not one.
    /// </summary>
    public static bool TryParse(string? text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out value);

    /// <summary>Number of days of <paramref name="month"/> (1 to 12) in <paramref name="year"/> (1 to 9999), leap years counted.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The month or year is out of range.</exception>
    public static int DaysInMonth(int year, int month) => DateTime.DaysInMonth(year, month);
}
