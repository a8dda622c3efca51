namespace App.Tests.Support;

/// <summary>A clock that stays at one local moment: the server's seed and "now" line up with the app's test clock.</summary>
public sealed class FixedClock(DateTime local) : TimeProvider
{
    /// <summary>The moment the app's test services start at.</summary>
    public static readonly DateTime AppNow = new(2024, 3, 5, 14, 7, 0, DateTimeKind.Local);

    private readonly DateTimeOffset utc = new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), TimeZoneInfo.Local.GetUtcOffset(local)).ToUniversalTime();

    public override DateTimeOffset GetUtcNow() => utc;
}
