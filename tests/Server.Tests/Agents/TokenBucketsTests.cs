/*
 * Checks the token buckets against a manual clock, so refill times are exact and no test waits.
 * One test covers spending, refilling and refunding; the other covers which key a full table
 * drops.
 */
using Server.Agents;
using Server.Tests.Support;
using Server.Agents.Security;

namespace Server.Tests.Agents;

public class TokenBucketsTests
{
    [Fact]
    public void AKeySpendsItsCapacityAndEarnsItBackEvenly()
    {
        var clock = new ManualClock();
        var buckets = new TokenBuckets(3, TimeSpan.FromMinutes(1), 10, clock);
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => buckets.TryTake("a")).ToArray());
        Assert.True(buckets.TryTake("b"), "every key has its own bucket");

        // Three tokens a minute make one every 20 seconds: after 19 there is still none, after 20
        // exactly one.
        clock.Advance(TimeSpan.FromSeconds(19));
        Assert.False(buckets.TryTake("a"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(buckets.TryTake("a"));
        Assert.False(buckets.TryTake("a"));

        buckets.Refund("a");
        Assert.True(buckets.TryTake("a"));

        // Never more than the capacity, however long the key rested.
        clock.Advance(TimeSpan.FromHours(5));
        Assert.Equal(3, Enumerable.Range(0, 5).Count(_ => buckets.TryTake("a")));
    }

    [Fact]
    public void AFullTableForgetsAFullBucketBeforeASpentOne()
    {
        var clock = new ManualClock();
        var buckets = new TokenBuckets(1, TimeSpan.FromMinutes(1), 3, clock);
        Assert.True(buckets.TryTake("spent-oldest"));
        Assert.True(buckets.TryTake("spent"));
        // Refunding an unused key enters it in the table with a full bucket, the third of three
        // places, so "new" has to push one out.
        buckets.Refund("full");
        Assert.True(buckets.TryTake("new"));
        Assert.Equal(3, buckets.Count);
        Assert.False(buckets.TryTake("spent-oldest"), "the full bucket went, the spent ones stayed");
        Assert.False(buckets.TryTake("spent"));

        // With none full, the least recently used goes: "new", used before the two look-ups above.
        Assert.True(buckets.TryTake("newer"));
        // Only "spent" is looked up before "new", because taking "new" again pushes out another
        // key.
        Assert.False(buckets.TryTake("spent"));
        Assert.True(buckets.TryTake("new"), "forgotten, so full again");
    }
}
