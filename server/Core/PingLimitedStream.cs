namespace Server.Core;

/// <summary>
/// The stream under a server-side WebSocket, reading the client's frames on their way in: a ping is passed on
/// (and so answered) at most once per <see cref="PingIntervalMs"/>, the others are taken out of the stream
/// unanswered, and <see cref="MaxDroppedPings"/> dropped within <see cref="FloodWindowMs"/> end the connection
/// (reads fail with <see cref="IOException"/>, <see cref="Flooded"/> says why). Everything else passes as it
/// came. Control frames are short and never fragmented, so a ping is skipped whole.
/// </summary>
internal sealed class PingLimitedStream(Stream inner, TimeProvider clock) : Stream
{
    public const long PingIntervalMs = 900;
    public const int MaxDroppedPings = 20;
    public const long FloodWindowMs = 10_000;

    private const int PingOpcode = 0x9;

    private readonly byte[] header = new byte[14];
    private readonly byte[] scratch = new byte[4096];
    private int headerLength;
    private long payloadLeft;
    private bool skipping;
    private long lastPing = long.MinValue / 2;
    private long windowStart;
    private int dropped;

    /// <summary>True once a flood of pings ended the stream.</summary>
    public bool Flooded { get; private set; }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.IsEmpty)
        {
            return await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        while (true)
        {
            var room = Math.Min(buffer.Length, scratch.Length);
            var read = await inner.ReadAsync(scratch.AsMemory(0, room), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                return 0;
            }

            var kept = Filter(scratch.AsSpan(0, read), buffer.Span);
            if (kept > 0)
            {
                return kept;
            }
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    /// <summary>Copies what passes from <paramref name="input"/> to <paramref name="output"/> (at least as long); the bytes copied.</summary>
    /// <remarks>A frame without payload ends with its header: the next byte starts the next frame.</remarks>
    private int Filter(ReadOnlySpan<byte> input, Span<byte> output)
    {
        var kept = 0;
        while (!input.IsEmpty)
        {
            if (payloadLeft > 0)
            {
                var n = (int)Math.Min(payloadLeft, input.Length);
                if (!skipping)
                {
                    input[..n].CopyTo(output[kept..]);
                    kept += n;
                }

                payloadLeft -= n;
                input = input[n..];
                continue;
            }

            // A frame header, byte by byte: its first byte tells a ping, the rest its length. A passing
            // frame's bytes go on as they come, so the output never holds more than the input.
            var b = input[0];
            input = input[1..];
            if (headerLength == 0)
            {
                skipping = (b & 0x0F) == PingOpcode && !TakePing();
            }

            header[headerLength++] = b;
            if (!skipping)
            {
                output[kept++] = b;
            }

            if (headerLength >= 2 && headerLength == HeaderSize())
            {
                payloadLeft = PayloadLength();
                headerLength = 0;
            }
        }

        return kept;
    }

    private int HeaderSize()
    {
        var length = header[1] & 0x7F;
        var mask = (header[1] & 0x80) != 0 ? 4 : 0;
        return 2 + mask + (length == 126 ? 2 : length == 127 ? 8 : 0);
    }

    private long PayloadLength()
    {
        var length = header[1] & 0x7F;
        return length switch
        {
            126 => (header[2] << 8) | header[3],
            127 => (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(2, 8)) & long.MaxValue,
            _ => length,
        };
    }

    /// <summary>True when this ping may pass; counts a dropped one and ends the stream on a flood.</summary>
    private bool TakePing()
    {
        var now = clock.NowMs();
        if (now - lastPing >= PingIntervalMs)
        {
            lastPing = now;
            return true;
        }

        if (now - windowStart > FloodWindowMs)
        {
            (windowStart, dropped) = (now, 0);
        }

        if (++dropped >= MaxDroppedPings)
        {
            Flooded = true;
            throw new IOException($"{dropped} WebSocket pings within {FloodWindowMs / 1000} s");
        }

        return false;
    }
}
