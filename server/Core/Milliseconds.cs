namespace Server.Core;

internal static class Milliseconds
{
    /// <summary>Milliseconds of the clock's monotonic time: what the server's idle limits, pings and deadlines count in.</summary>
    public static long NowMs(this TimeProvider clock) => (long)(clock.GetTimestamp() * 1000.0 / clock.TimestampFrequency);
}
