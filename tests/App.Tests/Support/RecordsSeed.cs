using Server.Agents;
using Server.Agents.Database;

namespace App.Tests.Support;

/// <summary>
/// A month of records laid through the server's store before the demo history begins (January 2024, the demo
/// agents' history starts in February): 20,000 sales of boss01 to players (kind 2) on every day but
/// <see cref="EmptyDays"/>, with a take-back every so often; 2,500 transfers of boss01 to agent02 (kind 5 for boss01,
/// kind 1 for agent02) and 1,200 of agent02 to agent03 (kinds 1 and 3 for agent03), a third of each taken back.
/// </summary>
internal static class RecordsSeed
{
    public const long MonthStart = 240101000000;
    public const long MonthEnd = 240131235959;
    public const int Sales = 20_000;

    /// <summary>Days of January without a sale.</summary>
    public static readonly int[] EmptyDays = [10, 11, 20];

    /// <summary>Nicknames of the buyers: plain, a formula, a minus, an at sign, a comma and quote, a plus, an emoji.</summary>
    public static readonly string[] Nicknames = ["张三丰", "=HYPERLINK(\"http://x\")", "-5", "@团队", "a,b\"c", "+86 王", "🐼熊猫"];

    public static async Task RunAsync(AgentStore store)
    {
        var boss = store.FindAgent("boss01")!.Id;
        var second = store.FindAgent("agent02")!.Id;
        Expect(await store.IssueAsync("boss01", 300_000, 231231120000));
        var players = new List<long>();
        foreach (var name in Nicknames)
        {
            players.Add(Expect(await store.AddPlayerAsync(null, name, null, null, 1, 231201000000)).Id);
        }

        var pending = new List<Task<StoreResult<TransferOutcome>>>(Sales);
        var i = 0;
        foreach (var (day, count) in SalesPerDay())
        {
            for (var j = 0; j < count; j++, i++)
            {
                var at = new DateTime(2024, 1, day).AddSeconds(j * (86_400.0 / count));
                var cards = i % 97 == 96 ? -(1 + i % 3) : 1 + i % 9;
                pending.Add(store.TransferToPlayerAsync(boss, players[i % players.Count], cards, DateNumber.From(at)));
            }
        }
        for (var k = 0; k < 2_500; k++)
        {
            pending.Add(store.TransferToAgentAsync(boss, "agent02", k % 2 == 0 ? 3 : -1, 0, DateNumber.From(new DateTime(2024, 1, 1, 0, 7, 0).AddMinutes(k * 17))));
        }

        foreach (var done in await Task.WhenAll(pending))
        {
            Expect(done);
        }

        pending.Clear();
        for (var k = 0; k < 1_200; k++)
        {
            pending.Add(store.TransferToAgentAsync(second, "agent03", k % 3 == 2 ? -1 : 2, 0, DateNumber.From(new DateTime(2024, 1, 2, 0, 11, 0).AddMinutes(k * 30))));
        }

        foreach (var done in await Task.WhenAll(pending))
        {
            Expect(done);
        }
    }

    /// <summary>The sales of each day of January: none on the empty days, the others weighted 1 to 9, 20,000 in all.</summary>
    public static IReadOnlyList<(int Day, int Count)> SalesPerDay()
    {
        var days = Enumerable.Range(1, 31).Where(d => !EmptyDays.Contains(d)).ToArray();
        var weights = days.Select(d => 1 + d * 5 % 9).ToArray();
        var sum = weights.Sum();
        var counts = weights.Select(w => Sales * w / sum).ToArray();
        counts[^1] += Sales - counts.Sum();
        return [.. days.Zip(counts)];
    }

    private static T Expect<T>(StoreResult<T> result) =>
        result.Ok ? result.Value! : throw new InvalidOperationException("seed refused: " + result.Refusal);
}
