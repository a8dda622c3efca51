using System.Globalization;

namespace Server.Agents.Database;

/// <summary>
/// Times as they travel: a 64-bit number whose twelve decimal digits read yyMMddHHmmss (years 2000 to 2099),
/// so that the numeric order is the time order. The server keeps its times in this form too, in local time.
/// </summary>
public static class DateNumber
{
    public const long Min = 000101000000;
    public const long Max = 991231235959;

    /// <summary>A number divided by this is its day (yymmdd).</summary>
    public const long Day = 1_000_000;

    /// <summary>The number of a local time; years outside 2000..2099 are clamped.</summary>
    public static long From(DateTime local)
    {
        var year = Math.Clamp(local.Year, 2000, 2099) - 2000;
        return ((((((long)year * 100 + local.Month) * 100 + local.Day) * 100 + local.Hour) * 100 + local.Minute) * 100) + local.Second;
    }

    /// <summary>The number of an instant in the server's local time zone.</summary>
    public static long From(DateTimeOffset instant, TimeZoneInfo zone) => From(TimeZoneInfo.ConvertTime(instant, zone).DateTime);

    /// <summary>The local time of a number; false when the digits are not a real date and time.</summary>
    public static bool TryParse(long number, out DateTime local)
    {
        local = default;
        if (number is < Min or > Max)
        {
            return false;
        }

        var second = (int)(number % 100);
        var minute = (int)(number / 100 % 100);
        var hour = (int)(number / 10_000 % 100);
        var day = (int)(number / 1_000_000 % 100);
        var month = (int)(number / 100_000_000 % 100);
        var year = 2000 + (int)(number / 10_000_000_000);
        if (month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59)
        {
            return false;
        }

        local = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
        return true;
    }

    /// <summary>Display text "20yy-MM-dd HH:mm:ss", as the screens show times.</summary>
    public static string Text(long number) =>
        TryParse(number, out var t) ? t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : "2000-01-01 00:00:00";

    /// <summary>The first second of the day of a number.</summary>
    public static long StartOfDay(long number) => number / 1_000_000 * 1_000_000;
}
