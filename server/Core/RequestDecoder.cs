using System.Buffers;
using System.IO.Compression;
using Platform.Sfs.Codec;
using Platform.Sfs.Protocol;

namespace Server.Core;

/// <summary>
/// Turns client packets into messages for every session of a server, holding no memory between packets.
/// A payload that does not fit a small buffer is gathered under one of a bounded number of slots
/// (<see cref="EnterGatherAsync"/>), and once its bytes have all arrived, it and every compressed payload are
/// inflated and decoded under one of a few permits (<see cref="DecodeAsync"/>), in buffers of a bounded pool
/// that go back after each packet. Headers alone never hold a permit, trusted sessions wait for one before
/// guests, and both lines are bounded: what a flood of big or highly compressed packets can make the server
/// hold stays bounded, and falls back when it ends. The decoder counts the request's entries against the
/// limit as it reads them, before it makes any, so that decoding costs in proportion to the bytes. Thread-safe.
/// </summary>
internal sealed class RequestDecoder
{
    /// <summary>Payloads up to this size, uncompressed, need no permit.</summary>
    public const int SmallPayload = 16 * 1024;

    private const long BurstBytes = 64L * 1024 * 1024;
    private const long QuietMs = 2_000;

    private readonly SfsLimits limits;
    private readonly ArrayPool<byte> pool;
    private readonly PermitGate gathering;
    private readonly PermitGate permits;
    private long largeBytes;
    private long lastLarge;

    private readonly TimeProvider clock;

    /// <param name="largeAtOnce">Payloads inflated and decoded under a permit at once.</param>
    /// <param name="gatherAtOnce">Big payloads whose bytes may be gathered at once.</param>
    /// <param name="maxWaiting">Sessions that may wait for a permit, and for a gathering slot, each line on its own.</param>
    public RequestDecoder(SfsLimits limits, int largeAtOnce, TimeProvider clock, int gatherAtOnce = 32, int maxWaiting = 1024)
    {
        this.clock = clock;
        this.limits = limits;
        permits = new PermitGate(largeAtOnce, maxWaiting);
        gathering = new PermitGate(gatherAtOnce, maxWaiting);

        // Each packet under a permit takes at most one buffer of a size at once, so this many per size is all
        // the pool ever needs to keep.
        pool = ArrayPool<byte>.Create(limits.MaxInflatedSize, largeAtOnce);
    }

    /// <summary>
    /// True, once, when large packets came to more than 64 MB since the last time and none came for 2 s: the
    /// burst is over and the memory its decoding left behind can go back to the system.
    /// </summary>
    public bool TakeQuietAfterBurst(long now)
    {
        if (Volatile.Read(ref largeBytes) < BurstBytes || now - Volatile.Read(ref lastLarge) < QuietMs)
        {
            return false;
        }

        Interlocked.Exchange(ref largeBytes, 0);
        return true;
    }

    /// <summary>Gathering slots held now.</summary>
    internal int PermitsHeld => gathering.Held;

    /// <summary>Decoding permits held now.</summary>
    internal int DecodePermitsHeld => permits.Held;

    /// <summary>True when the packet is inflated or decoded under a permit.</summary>
    public static bool IsLarge(in PacketHeader header) => header.IsCompressed || header.PayloadLength > SmallPayload;

    /// <summary>True when the packet's bytes are gathered under a slot.</summary>
    public static bool IsBig(in PacketHeader header) => header.PayloadLength > SmallPayload;

    /// <summary>
    /// Waits for a slot to gather the bytes of one big packet; dispose it after decoding. Throws a protocol
    /// error when too many wait already.
    /// </summary>
    public async ValueTask<Permit> EnterGatherAsync(bool trusted, long at, CancellationToken cancellationToken)
    {
        if (!await gathering.EnterAsync(trusted, cancellationToken).ConfigureAwait(false))
        {
            throw new SfsProtocolException(at, "too many big packets waiting; try again later");
        }

        return new Permit(gathering);
    }

    /// <summary>
    /// Decodes one payload whose bytes have all arrived, under a permit when it is large or compressed (trusted
    /// sessions first); a protocol error when too many wait for one already.
    /// </summary>
    public async ValueTask<SfsMessage> DecodeAsync(PacketHeader header, ReadOnlySequence<byte> payload, long at, bool trusted, CancellationToken cancellationToken)
    {
        if (!IsLarge(header))
        {
            return Decode(header, payload, at);
        }

        if (!await permits.EnterAsync(trusted, cancellationToken).ConfigureAwait(false))
        {
            throw new SfsProtocolException(at, "too many large packets waiting to be decoded; try again later");
        }

        try
        {
            return Decode(header, payload, at);
        }
        finally
        {
            permits.Release();
        }
    }

    /// <summary>Decodes one payload; <paramref name="at"/> is its offset in the stream, for error messages.</summary>
    public SfsMessage Decode(in PacketHeader header, ReadOnlySequence<byte> payload, long at)
    {
        byte[]? joined = null;
        byte[]? inflated = null;
        try
        {
            ReadOnlySpan<byte> raw;
            var length = (int)payload.Length;
            if (payload.IsSingleSegment && !header.IsCompressed)
            {
                raw = payload.FirstSpan;
            }
            else
            {
                // The inflater reads from an array.
                joined = pool.Rent(length);
                payload.CopyTo(joined);
                raw = joined.AsSpan(0, length);
            }

            var body = header.IsCompressed ? Inflate(joined!, length, at, ref inflated) : raw;
            if (IsLarge(header))
            {
                Interlocked.Add(ref largeBytes, body.Length);
                Volatile.Write(ref lastLarge, clock.NowMs());
            }

            // The decoder counts the entries as it reads their counts: a request past the limit stops there.
            return SfsMessage.FromEnvelope(SfsCodec.DecodeObject(body, limits));
        }
        finally
        {
            if (joined is not null)
            {
                pool.Return(joined);
            }

            if (inflated is not null)
            {
                pool.Return(inflated);
            }
        }
    }

    private ReadOnlySpan<byte> Inflate(byte[] source, int sourceLength, long at, ref byte[]? output)
    {
        var max = limits.MaxInflatedSize;
        try
        {
            using var z = new ZLibStream(new MemoryStream(source, 0, sourceLength, writable: false), CompressionMode.Decompress);
            output = pool.Rent(Math.Min(max, Math.Max(4096, sourceLength * 4)));
            var length = 0;
            while (true)
            {
                // Rented arrays may be longer than asked for; the limit holds all the same.
                var room = Math.Min(output.Length, max);
                if (length == room)
                {
                    if (room >= max)
                    {
                        // One more byte would cross the limit.
                        if (z.ReadByte() < 0)
                        {
                            break;
                        }

                        throw new SfsProtocolException(at, $"inflated packet exceeds the limit of {max} bytes");
                    }

                    // Four times over: few sizes, so few buffers for the pool to keep.
                    var bigger = pool.Rent((int)Math.Min(max, output.Length * 4L));
                    output.AsSpan(0, length).CopyTo(bigger);
                    pool.Return(output);
                    output = bigger;
                    continue;
                }

                var n = z.Read(output, length, room - length);
                if (n == 0)
                {
                    break;
                }

                length += n;
            }

            if (length == 0)
            {
                throw new SfsProtocolException(at, "compressed packet inflates to nothing");
            }

            return output.AsSpan(0, length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // IOException covers ZLibException, thrown for streams that ask for a preset dictionary.
            throw new SfsProtocolException(at, "compressed payload is not valid zlib data", e);
        }
    }

    /// <summary>A slot to gather one big packet.</summary>
    public readonly struct Permit(PermitGate? gate) : IDisposable
    {
        public void Dispose() => gate?.Release();
    }
}
