using BenchmarkDotNet.Attributes;
using Platform.Sfs.Client;
using Platform.Sfs.Data;

namespace Bench.Protocol;

/// <summary>
/// One request round trip on loopback, at two request sizes. The baseline is a blocking C echo pair (client and
/// server in C, see <see cref="CEchoPair"/>): N bytes written, N read back; the Ratio column is the other
/// methods against it. The raw .NET echo does the same with blocking socket calls of .NET; the protocol echo sends an "echo" extension request whose packet
/// is N bytes through <see cref="SfsClient"/> to our server (zone "proto") and waits for the
/// ExtensionResponse by calling <see cref="SfsClient.ProcessEvents"/> in a spin loop, as an app polling
/// without a frame delay would see it. Both peers run in this process and are measured in the same run.
/// The 4 KB request runs twice: with the server's default threshold, so it and its answer are
/// zlib-compressed as an app's would be (random bytes: the worst case for zlib), and with compression off.
/// </summary>
[MemoryDiagnoser]
public class ProtocolRoundTripBenchmarks : IDisposable
{
    private CEchoPair? cEcho;
    private RawEchoServer? rawServer;
    private RawEchoClient? rawClient;
    private ProtoSession? proto;
    private SFSObject request = new(0);
    private Func<bool> answered = null!;
    private long answers;
    private long expected;
    private int lastFid;
    private int fid;

    /// <summary>Size of the request packet in bytes (the echo answers as many) and the server's "ct".</summary>
    [ParamsSource(nameof(Cases))]
    public EchoCase Case { get; set; } = EchoCase.All.First();

    public static IEnumerable<EchoCase> Cases => EchoCase.All;

    [GlobalSetup]
    public void Setup()
    {
        request = EchoPayload.Build(Case.Size, Case.Compressible);
        cEcho = new CEchoPair(Case.Size);
        rawServer = new RawEchoServer();
        rawClient = new RawEchoClient(rawServer.Port, Case.Size);
        proto = ProtoSession.Start(Case.CompressionThreshold);
        answered = () => Volatile.Read(ref answers) >= expected;
        proto.Client.AddEventListener(SfsEventType.ExtensionResponse, e =>
        {
            lastFid = ((SfsExtensionResponseEvent)e).Parameters.GetInt("fid");
            answers++;
        });

        // One of each before the first measurement, and proof that the peers answer what they were sent.
        cEcho.RoundTrip();
        if (!cEcho.LastAnswerMatches())
        {
            throw new InvalidOperationException("ProtocolRoundTripBenchmarks: the C echo answered other bytes.");
        }

        rawClient.RoundTrip();
        if (!rawClient.LastAnswerMatches())
        {
            throw new InvalidOperationException("ProtocolRoundTripBenchmarks: the raw echo answered other bytes.");
        }

        SfsEcho();
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    [Benchmark(Baseline = true)]
    public int CEcho() => cEcho!.RoundTrip();

    [Benchmark]
    public int RawTcpEcho() => rawClient!.RoundTrip();

    [Benchmark]
    public int SfsEcho()
    {
        request.PutInt("fid", ++fid);
        expected = answers + 1;
        if (!proto!.Client.SendExtensionRequest(EchoPayload.Command, request))
        {
            throw new InvalidOperationException("ProtocolRoundTripBenchmarks.SfsEcho: the request could not be sent.");
        }

        proto.PollUntil(answered, "echo answer");
        if (lastFid != fid)
        {
            throw new InvalidOperationException($"ProtocolRoundTripBenchmarks.SfsEcho: answer for fid {lastFid}, {fid} expected.");
        }

        return lastFid;
    }

    public void Dispose()
    {
        cEcho?.Dispose();
        cEcho = null;
        rawClient?.Dispose();
        rawClient = null;
        rawServer?.Dispose();
        rawServer = null;
        proto?.Dispose();
        proto = null;
        GC.SuppressFinalize(this);
    }
}
