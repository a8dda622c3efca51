using System.Diagnostics;
using System.IO.Compression;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Sfs.Tests.Codec;

/// <summary>What a fuzz run saw.</summary>
internal sealed record FuzzReport(
    long Inputs,
    long Decoded,
    long Packets,
    long ProtocolErrors,
    long InputBytes,
    double SlowestMilliseconds,
    string SlowestInput,
    long MostAllocated,
    string MostAllocatedInput,
    double MostAllocatedPerInputByte);

/// <summary>An input made something other than a protocol error escape, or allocate past its bound.</summary>
internal sealed class FuzzFailureException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Mutates the JS vectors and random bytes (bit flips, interesting values in length fields, truncation,
/// splices, insertions) and runs them through <see cref="SfsCodec.DecodeObject"/> and
/// <see cref="SfsFrameReader"/>. Only <see cref="SfsProtocolException"/> may escape the readers (and
/// <see cref="SfsEncodeException"/> when re-encoding what was decoded); anything else, or an allocation past
/// <see cref="AllocationBound"/>, throws <see cref="FuzzFailureException"/> with the input. Deterministic for a seed.
/// </summary>
internal sealed class CodecFuzzer
{
    private static readonly ushort[] Interesting16 = [0, 1, 2, 3, 0x7f, 0x80, 0xff, 0x100, 0x7ffe, 0x7fff, 0x8000, 0xfffe, 0xffff];
    private static readonly uint[] Interesting32 = [0, 1, 3, 0x7f, 0xffff, 0x10000, 0x7fffffff, 0x80000000, 0xfffffffe, 0xffffffff, 0x01000000];

    private readonly Random random;
    private readonly SfsLimits limits;
    private readonly byte[][] payloads;
    private readonly byte[][] packets;
    private readonly SfsBufferWriter writer = new(4096);
    private readonly SfsBufferWriter rewriter = new(4096);

    private long decoded;
    private long packetCount;
    private long protocolErrors;
    private long inputBytes;
    private double slowestMs;
    private string slowestInput = "";
    private long mostAllocated;
    private string mostAllocatedInput = "";
    private double mostPerByte;

    public CodecFuzzer(int seed, SfsLimits limits, IEnumerable<byte[]> payloads, IEnumerable<byte[]> packets)
    {
        random = new Random(seed);
        this.limits = limits;
        this.payloads = [.. payloads];
        this.packets = [.. packets];
    }

    /// <summary>The corpus of the official client's vectors: every object vector and every packet.</summary>
    public static CodecFuzzer FromJsVectors(int seed, SfsLimits limits)
    {
        var packets = JsVectors.Packets.Select(p => p.Bytes).ToList();
        return new CodecFuzzer(seed, limits, JsVectors.Objects.Select(v => v.Bytes), packets);
    }

    /// <summary><see cref="Stopwatch"/> timestamp at which the current input started; read by a watchdog thread.</summary>
    public long CurrentInputStarted => Volatile.Read(ref currentStarted);

    private long currentStarted;
    private string currentKind = "";
    private byte[] currentInput = [];

    /// <summary>The input being run now, for a watchdog's report.</summary>
    public string DescribeCurrentInput() => Describe(currentKind, currentInput);

    /// <summary>
    /// Most a single input may allocate: 48 bytes per byte fed or inflated (the largest expansion of the
    /// format is an empty object inside an array, 3 bytes on the wire for about 72 in memory), the inflate
    /// buffers up to their limit, and a constant for exceptions.
    /// </summary>
    public long AllocationBound(long bytes, bool compressed) =>
        48 * bytes + (compressed ? 3L * limits.MaxInflatedSize : 0) + 256 * 1024;

    public FuzzReport Run(long inputs)
    {
        for (long i = 0; i < inputs; i++)
        {
            RunOne(i);
        }

        return new FuzzReport(inputs, decoded, packetCount, protocolErrors, inputBytes, slowestMs, slowestInput, mostAllocated, mostAllocatedInput, mostPerByte);
    }

    private void RunOne(long iteration)
    {
        var roll = random.Next(100);
        var (kind, input) = roll switch
        {
            < 45 => ("payload", Mutate(Pick(payloads))),
            < 85 => ("stream", MutatedStream()),
            < 90 => ("random payload", RandomBytes(random.Next(2) == 0 ? (byte)0x12 : (byte)random.Next(256))),
            < 95 => ("random stream", RandomBytes((byte)(0x80 | random.Next(256)))),
            _ => ("compressed stream", CompressedPacket()),
        };

        currentKind = kind;
        currentInput = input;
        inputBytes += input.Length;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        Volatile.Write(ref currentStarted, started);
        long fedAndInflated;
        try
        {
            fedAndInflated = kind.EndsWith("stream", StringComparison.Ordinal) ? RunStream(input) : RunPayload(input);
        }
        catch (SfsProtocolException)
        {
            protocolErrors++;
            fedAndInflated = input.Length;
        }
        catch (Exception e)
        {
            throw new FuzzFailureException($"Input {iteration} ({Describe(kind, input)}) threw {e.GetType().Name}: {e.Message}", e);
        }

        var elapsedMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Volatile.Write(ref currentStarted, 0);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var compressed = kind == "compressed stream" || (kind.EndsWith("stream", StringComparison.Ordinal) && ContainsCompressedHeader(input));
        if (allocated > AllocationBound(Math.Max(fedAndInflated, input.Length), compressed))
        {
            throw new FuzzFailureException($"Input {iteration} ({Describe(kind, input)}) allocated {allocated} bytes");
        }

        if (elapsedMs > slowestMs)
        {
            slowestMs = elapsedMs;
            slowestInput = Describe(kind, input);
        }

        if (allocated > mostAllocated)
        {
            mostAllocated = allocated;
            mostAllocatedInput = Describe(kind, input);
        }

        if (!compressed && input.Length >= 1024 && (double)allocated / input.Length > mostPerByte)
        {
            mostPerByte = (double)allocated / input.Length;
        }
    }

    /// <summary>Decodes one payload; what decodes must encode back to bytes that decode to the same encoding.</summary>
    private long RunPayload(ReadOnlySpan<byte> input)
    {
        var value = SfsCodec.DecodeObject(input, limits);
        decoded++;
        CheckReencoding(value);
        return input.Length;
    }

    private void CheckReencoding(SFSObject value)
    {
        writer.Reset();
        try
        {
            SfsCodec.Encode(value, writer);
        }
        catch (SfsEncodeException)
        {
            // Decoding is more lenient than encoding: 16-bit lengths up to 65535, and invalid UTF-8 that
            // grows when it is replaced.
            return;
        }

        rewriter.Reset();
        SfsCodec.Encode(SfsCodec.DecodeObject(writer.WrittenSpan, limits), rewriter);
        if (!writer.WrittenSpan.SequenceEqual(rewriter.WrittenSpan))
        {
            throw new InvalidOperationException("Re-encoding a decoded value changed its bytes");
        }
    }

    /// <summary>Feeds the stream in random chunks; each packet's payload is decoded on its own.</summary>
    private long RunStream(byte[] input)
    {
        var reader = new SfsFrameReader(limits);
        long total = input.Length;
        var offset = 0;
        while (offset < input.Length)
        {
            var size = Math.Min(input.Length - offset, random.Next(3) == 0 ? 1 + random.Next(4) : 1 + random.Next(input.Length));
            ReadOnlySpan<byte> chunk = input.AsSpan(offset, size);
            offset += size;
            while (reader.TryReadPacket(ref chunk, out var payload))
            {
                packetCount++;
                total += payload.Length;
                try
                {
                    RunPayload(payload);
                }
                catch (SfsProtocolException)
                {
                    // A bad payload costs the packet, not the stream.
                    protocolErrors++;
                }
            }
        }

        return total;
    }

    private byte[] MutatedStream()
    {
        var parts = 1 + (random.Next(4) == 0 ? random.Next(3) : 0);
        var stream = new List<byte>();
        for (var i = 0; i < parts; i++)
        {
            stream.AddRange(random.Next(5) == 0 ? Pick(packets) : Mutate(Pick(packets)));
        }

        return [.. stream];
    }

    private byte[] CompressedPacket()
    {
        var payload = random.Next(3) == 0 ? Pick(payloads) : Mutate(Pick(payloads));
        var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(payload);
        }

        var body = output.ToArray();
        if (random.Next(2) == 0)
        {
            body = Mutate(body);
        }

        var packet = new byte[5 + body.Length];
        packet[0] = 0xa8;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(1), body.Length);
        body.CopyTo(packet, 5);
        return packet;
    }

    private byte[] RandomBytes(byte first)
    {
        var bytes = new byte[1 + random.Next(random.Next(8) == 0 ? 2048 : 64)];
        random.NextBytes(bytes);
        bytes[0] = first;
        return bytes;
    }

    private byte[] Pick(byte[][] corpus)
    {
        // Most picks from the small vectors, so that a run spends its time on structure, not on copying.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var candidate = corpus[random.Next(corpus.Length)];
            if (candidate.Length <= 4096 || random.Next(50) == 0)
            {
                return candidate;
            }
        }

        return corpus[random.Next(corpus.Length)];
    }

    private byte[] Mutate(byte[] seed)
    {
        var data = new List<byte>(seed);
        var operations = 1 + random.Next(random.Next(4) == 0 ? 8 : 3);
        for (var i = 0; i < operations; i++)
        {
            var at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(11))
            {
                case 0 when data.Count > 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[at] = (byte)random.Next(256);
                    break;
                case 2 when data.Count > 0:
                    data[at] = (byte)random.Next(22);
                    break;
                case 3 when data.Count > 1:
                    Overwrite(data, at, Interesting16[random.Next(Interesting16.Length)], 2);
                    break;
                case 4 when data.Count > 3:
                    Overwrite(data, at, Interesting32[random.Next(Interesting32.Length)], 4);
                    break;
                case 5:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 6 when data.Count > 0:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                    break;
                case 7:
                {
                    var extra = new byte[1 + random.Next(16)];
                    random.NextBytes(extra);
                    data.InsertRange(at, extra);
                    break;
                }

                case 8 when data.Count > 0:
                {
                    var length = Math.Min(data.Count - at, 1 + random.Next(64));
                    data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                    break;
                }

                case 9:
                {
                    var other = Pick(payloads);
                    var from = random.Next(other.Length);
                    data.RemoveRange(at, data.Count - at);
                    data.AddRange(other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(256))).ToArray());
                    break;
                }

                case 10 when data.Count > 1:
                    data[at] = (byte)(0x80 | random.Next(256));
                    break;
            }
        }

        return [.. data];
    }

    private static void Overwrite(List<byte> data, int at, uint value, int size)
    {
        at = Math.Min(at, data.Count - size);
        for (var i = 0; i < size; i++)
        {
            data[at + i] = (byte)(value >> (8 * (size - 1 - i)));
        }
    }

    private static bool ContainsCompressedHeader(byte[] input) => Array.Exists(input, b => (b & 0xa0) == 0xa0);

    private static string Describe(string kind, byte[] input) =>
        $"{kind}, {input.Length} bytes: {Convert.ToHexStringLower(input.AsSpan(0, Math.Min(input.Length, 2048)))}{(input.Length > 2048 ? "..." : "")}";
}
