using App.Records;

namespace App.Tests;

/// <summary>The one rule for date-time numbers: twelve digits that make a real date and time, nothing else.</summary>
public sealed class DateTimeNumberTests
{
    [Theory]
    [InlineData(240305140700L, "2024-03-05 14:07:00", "03-05 14:07", "2024-03-05")]
    [InlineData(991231235959L, "2099-12-31 23:59:59", "12-31 23:59", "2099-12-31")]
    // "from the beginning", a number of eleven or thirteen digits, a 13th month, the 30th of February, a 25th hour
    [InlineData(0L, "0", "0", "")]
    [InlineData(40305140700L, "40305140700", "40305140700", "")]
    [InlineData(2403051407001L, "2403051407001", "2403051407001", "")]
    [InlineData(241305140700L, "241305140700", "241305140700", "")]
    [InlineData(240230140700L, "240230140700", "240230140700", "")]
    [InlineData(240305250700L, "240305250700", "240305250700", "")]
    [InlineData(-240305140700L, "-240305140700", "-240305140700", "")]
    public void ReadsOnlyTwelveDigitsThatMakeARealTime(long number, string full, string row, string date)
    {
        Assert.Equal((full, row, date), (DateTimeNumber.Full(number), DateTimeNumber.Short(number), DateTimeNumber.Date(number)));
        Assert.Equal(date.Length > 0, DateTimeNumber.TryDay(number, out _));
    }

    [Fact]
    public void EncodesWhatItDecodes()
    {
        var at = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Unspecified);
        Assert.Equal(260102030405L, DateTimeNumber.Encode(at));
        Assert.True(DateTimeNumber.TryDecode(DateTimeNumber.Encode(at), out var back));
        Assert.Equal(at, back);
    }
}
