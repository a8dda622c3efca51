/*
 * Passes compressed output straight into the caller's buffer with no buffering of its own, so
 * disposing the ZLibStream, which also disposes this stream, leaves the bytes readable in the
 * target.
 */
using Platform.Sfs.Codec;

namespace Platform.Sfs.Protocol;

/// <summary>A write-only stream that appends to a <see cref="SfsBufferWriter"/>, for the compressor.</summary>
internal sealed class BufferWriterStream(SfsBufferWriter target) : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => target.Length;

    /// <summary>
    /// Equals Length because writes only append.
    /// </summary>
    public override long Position
    {
        get => target.Length;
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// Nothing to do: each write has already reached the target.
    /// </summary>
    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => target.WriteBytes(buffer.AsSpan(offset, count));
    /// <summary>
    /// Without this override the base Stream would copy the span into a temporary array first.
    /// </summary>
    public override void Write(ReadOnlySpan<byte> buffer) => target.WriteBytes(buffer);
    public override void WriteByte(byte value) => target.WriteByte(value);
}
