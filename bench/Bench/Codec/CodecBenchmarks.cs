using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Bench.Codec;

/// <summary>
/// Encode (into a reused writer) and decode of the codec payloads, two large and four small; the twin is bench/js/codec-bench.js with
/// the official JS client's serializer. The Yielded column is the size of the objects one decode returns.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class CodecBenchmarks
{
    /// <summary>
    /// Kept between calls so that Encode doesn't count the making of a writer.
    /// </summary>
    private readonly SfsBufferWriter writer = new(64 * 1024);
    private SFSObject value = null!;
    private byte[] bytes = [];

    [Params(CodecPayloads.Records, CodecPayloads.Desk, CodecPayloads.Scalars, CodecPayloads.Strings, CodecPayloads.Arrays, CodecPayloads.Nested)]
    public string Payload { get; set; } = CodecPayloads.Records;

    [GlobalSetup]
    public void Setup()
    {
        value = CodecPayloads.Build(Payload);
        bytes = CodecPayloads.CheckedBytes(Payload, value);
    }

    [Benchmark]
    public int Encode()
    {
        // Starts the shared writer afresh; otherwise output from earlier calls would pile up and
        // the returned length would cover more than one payload.
        writer.Reset();
        SfsCodec.Encode(value, writer);
        return writer.Length;
    }

    [Benchmark]
    public int Decode() => SfsCodec.DecodeObject(bytes).Count;

    /// <summary>
    /// BenchmarkDotNet creates this from the Config attribute, so it needs a public constructor
    /// without parameters.
    /// </summary>
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new PayloadBytesColumn(), new YieldedColumn());
    }

    private sealed class PayloadBytesColumn : IColumn
    {
        public string Id => nameof(PayloadBytesColumn);
        public string ColumnName => "Bytes";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Encoded payload size";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        /// <summary>
        /// Worked out while the report is made, where the fields filled by Setup can't be reached
        /// through the arguments.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
            SfsCodec.ToBytes(CodecPayloads.Build(PayloadOf(benchmarkCase))).Length.ToString("N0");
    }

    private sealed class YieldedColumn : IColumn
    {
        public string Id => nameof(YieldedColumn);
        public string ColumnName => "Yielded";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        /// <summary>
        /// One above the Bytes column's priority, which places this column after it.
        /// </summary>
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Managed size of the objects one decode returns (object layout; see YieldedSize)";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // Encoding returns no object graph, so its rows show a dash. Using nameof keeps the
            // test in step if Decode is renamed.
            if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(Decode))
            {
                return "-";
            }

            // The payload makes a full round trip, because the size wanted is that of the objects
            // the decoder creates, not of those Build made.
            var payload = SfsCodec.ToBytes(CodecPayloads.Build(PayloadOf(benchmarkCase)));
            return $"{YieldedSize.Of(SfsCodec.DecodeObject(payload)):N0} B";
        }
    }

    /// <summary>
    /// Looks the parameter up by property name; the cast holds as long as Payload is a string.
    /// </summary>
    private static string PayloadOf(BenchmarkCase benchmarkCase) =>
        (string)benchmarkCase.Parameters[nameof(Payload)];
}
