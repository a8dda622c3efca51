using BenchmarkDotNet.Attributes;
using Server.Admin;
using Server.Agents;
using Server.Agents.Database;

namespace Bench.Agents;

/// <summary>
/// "SearchRecords" answering a page of 1,000 lines over loopback, from an agent with 20,000 sales to players
/// in the period: the first page and the tenth (the deepest offset on the way).
/// </summary>
[MemoryDiagnoser]
public class RecordsPageBenchmarks
{
    private const int Lines = 20_000;
    private AgentBenchHost host = null!;
    private RawSfsClient client = null!;
    private int fid;

    [Params(1, 10)]
    public int Page { get; set; }

    [GlobalSetup]
    public async Task SetupAsync()
    {
        host = await AgentBenchHost.StartAsync("normal", pageSize: 1_000);
        var store = host.Host.Store;
        var boss = store.FindAgent("bench01")!.Id;
        var players = new List<long>();
        for (var i = 0; i < 50; i++)
        {
            players.Add(AgentBenchHost.Check(await store.AddPlayerAsync(null, "玩家" + i, null, null, 1, 250101000000)).Id);
        }

        // After the agents were made (a day ago) and before now: inside the default period.
        var start = DateTime.Now.AddHours(-23);
        var sales = new List<Task<StoreResult<TransferOutcome>>>();
        for (var i = 0; i < Lines; i++)
        {
            sales.Add(store.TransferToPlayerAsync(boss, players[i % players.Count], 1 + (i % 9), DateNumber.From(start.AddSeconds(i * 3))));
        }

        foreach (var sale in await Task.WhenAll(sales))
        {
            AgentBenchHost.Check(sale);
        }

        client = await AgentBenchClient.SignInAsync(host.Port, "bench01");
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        await client.DisposeAsync();
        await host.DisposeAsync();
    }

    [Benchmark]
    public async Task<int> PageOf1000Lines()
    {
        var p = AgentBenchClient.Request("SearchRecords", ++fid, "bench01");
        p.PutLong("start", 0);
        p.PutLong("end", 0);
        p.PutInt("type", RecordKind.SoldToPlayers);
        p.PutInt("page", Page);
        var answer = await client.RequestAsync("SearchRecords", p);
        var n = answer.GetIntArray("nums").Length;
        return n == 1_000 ? n : throw new InvalidOperationException($"a page of {n} lines, not 1000: {answer.GetUtfString("reason")}");
    }
}
