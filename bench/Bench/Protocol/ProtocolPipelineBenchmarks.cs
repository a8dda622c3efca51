using BenchmarkDotNet.Attributes;
using Platform.Sfs.Client;
using Platform.Sfs.Data;

namespace Bench.Protocol;

/// <summary>
/// Correlated requests on one connection when pipelined: a batch of "echo" requests (100-byte packets), each
/// carrying its own "fid", is sent through <see cref="SfsClient"/> to our server without waiting, then every
/// answer is drained with <see cref="SfsClient.ProcessEvents"/> and matched to its request by fid. The time is
/// per request (one invocation counts as <see cref="Batch"/> operations): requests/s = 1e9 / Mean [ns].
/// </summary>
[MemoryDiagnoser]
public class ProtocolPipelineBenchmarks : IDisposable
{
    public const int Batch = 1000;

    private readonly bool[] seen = new bool[Batch];
    private ProtoSession? proto;
    private SFSObject request = new(0);
    private Func<bool> drained = null!;
    private int answered;
    private int strays;

    [GlobalSetup]
    public void Setup()
    {
        request = EchoPayload.Build(100);
        proto = ProtoSession.Start();
        drained = () => answered == Batch || strays > 0;
        proto.Client.AddEventListener(SfsEventType.ExtensionResponse, e =>
        {
            var fid = ((SfsExtensionResponseEvent)e).Parameters.GetInt("fid");
            if ((uint)fid < Batch && !seen[fid])
            {
                seen[fid] = true;
                answered++;
            }
            else
            {
                strays++;
            }
        });
        PipelinedEcho();
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public int PipelinedEcho()
    {
        Array.Clear(seen);
        answered = 0;
        var client = proto!.Client;
        for (var fid = 0; fid < Batch; fid++)
        {
            request.PutInt("fid", fid);
            if (!client.SendExtensionRequest(EchoPayload.Command, request))
            {
                throw new InvalidOperationException($"ProtocolPipelineBenchmarks.PipelinedEcho: request {fid} could not be sent.");
            }
        }

        proto.PollUntil(drained, $"answers to all {Batch} requests");
        if (strays > 0)
        {
            throw new InvalidOperationException($"ProtocolPipelineBenchmarks.PipelinedEcho: {strays} answers with an unknown or repeated fid.");
        }

        return answered;
    }

    public void Dispose()
    {
        proto?.Dispose();
        proto = null;
        GC.SuppressFinalize(this);
    }
}
