using System.Globalization;

namespace App.Records;

/// <summary>
/// The date-time number of the records: twelve digits yyMMddHHmmss, the year 2000 + yy (240305140700 is
/// 2024-03-05 14:07:00). One rule for every reader: a number reads as a time only when it has exactly twelve digits
/// that make a real date and time; any other number (0 for "from the beginning", a short or long one, a 13th month)
/// is no time, and is shown as the number itself, or left out where only a date can stand.
/// </summary>
public static class DateTimeNumber
{
    private const long Smallest = 100_000_000_000L;
    private const long Largest = 999_999_999_999L;

    /// <summary>The number of <paramref name="at"/> (its year 2000 to 2099).</summary>
    public static long Encode(DateTime at) =>
        long.Parse(at.ToString("yyMMddHHmmss", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>The time a number stands for; false when it is no time.</summary>
    public static bool TryDecode(long number, out DateTime at)
    {
        at = default;
        if (number is < Smallest or > Largest)
        {
            return false;
        }

        var text = "20" + number.ToString(CultureInfo.InvariantCulture);
        return DateTime.TryParseExact(text, "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out at);
    }

    /// <summary>The day a number falls on; false when it is no time.</summary>
    public static bool TryDay(long number, out DateOnly day)
    {
        var ok = TryDecode(number, out var at);
        day = ok ? DateOnly.FromDateTime(at) : default;
        return ok;
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss", or the number itself when it is no time.</summary>
    public static string Full(long number) =>
        TryDecode(number, out var at) ? at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : Plain(number);

    /// <summary>"MM-dd HH:mm" (a row of a narrow list), or the number itself when it is no time.</summary>
    public static string Short(long number) =>
        TryDecode(number, out var at) ? at.ToString("MM-dd HH:mm", CultureInfo.InvariantCulture) : Plain(number);

    /// <summary>"yyyy-MM-dd" (a period's ends), or empty when it is no time.</summary>
    public static string Date(long number) =>
        TryDecode(number, out var at) ? at.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : string.Empty;

    private static string Plain(long number) => number.ToString(CultureInfo.InvariantCulture);
}
