using BenchmarkDotNet.Attributes;
using Server.Admin;
using Server.Agents;
using Server.Agents.Database;

namespace Bench.Agents;

/// <summary>
/// Durable card transfers: each one a committed transaction (ledger line, two record lines, two balances).
/// <see cref="Store"/> drives the store from many callers at once; <see cref="OverLoopback"/> sends
/// "SendCardToAdmin" from 16 connections, each waiting for its answer before the next request. The time per
/// operation is per transfer: transfers per second = 1 s / that.
/// </summary>
[MemoryDiagnoser]
public class AgentTransferBenchmarks
{
    private const int Burst = 1_024;
    private const int Connections = 16;
    private AgentBenchHost host = null!;
    private RawSfsClient[] clients = [];
    private long bossId;

    [Params("normal", "full")]
    public string Synchronous { get; set; } = "normal";

    [GlobalSetup]
    public async Task SetupAsync()
    {
        host = await AgentBenchHost.StartAsync(Synchronous);
        bossId = host.Host.Store.FindAgent("bench01")!.Id;
        clients = await Task.WhenAll(Enumerable.Range(0, Connections).Select(_ => AgentBenchClient.SignInAsync(host.Port, "bench01")));
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }

        await host.DisposeAsync();
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public async Task Store()
    {
        var transfers = new Task<StoreResult<TransferOutcome>>[Burst];
        for (var i = 0; i < Burst; i++)
        {
            // Alternate directions so that balances stay put across iterations.
            transfers[i] = host.Host.Store.TransferToAgentAsync(bossId, "bench02", i % 2 == 0 ? 1 : -1, 0, DateNumber.From(DateTime.Now));
        }

        foreach (var t in await Task.WhenAll(transfers))
        {
            AgentBenchHost.Check(t);
        }
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public async Task OverLoopback()
    {
        await Task.WhenAll(clients.Select(async (client, c) =>
        {
            for (var i = 0; i < Burst / Connections; i++)
            {
                var p = AgentBenchClient.Request("SendCardToAdmin", i, "bench01");
                p.PutUtfString("admin", "bench02");
                p.PutInt("card", i % 2 == 0 ? 1 : -1);
                p.PutInt("price", c);
                var answer = await client.RequestAsync("SendCardToAdmin", p);
                if (!answer.GetBool("success"))
                {
                    throw new InvalidOperationException(answer.GetUtfString("reason"));
                }
            }
        }));
    }
}
