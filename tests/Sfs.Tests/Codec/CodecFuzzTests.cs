using Platform.Sfs.Codec;

namespace Sfs.Tests.Codec;

/// <summary>
/// A fixed-seed fuzz run of the decoder and the frame reader, small enough for every build; tests/Fuzz runs
/// the same engine over a million inputs and more.
/// </summary>
public class CodecFuzzTests
{
    [Theory]
    [InlineData(20251223, 75_000)]
    [InlineData(1, 75_000)]
    public void MutatedVectorsGiveOnlyProtocolErrors(int seed, int inputs)
    {
        var fuzzer = CodecFuzzer.FromJsVectors(seed, new SfsLimits { MaxPacketSize = 1 << 20, MaxInflatedSize = 1 << 20 });

        var report = fuzzer.Run(inputs);

        // The run must have reached both outcomes on both paths, or the mutations are not doing their work.
        Assert.Equal(inputs, report.Inputs);
        Assert.InRange(report.ProtocolErrors, inputs / 10, inputs - inputs / 20);
        Assert.True(report.Decoded > inputs / 20, $"only {report.Decoded} inputs decoded");
        Assert.True(report.Packets > inputs / 10, $"only {report.Packets} packets read");
    }
}
