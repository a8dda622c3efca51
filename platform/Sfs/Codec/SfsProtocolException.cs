namespace Platform.Sfs.Codec;

/// <summary>
/// Bytes from a peer that break the protocol. The only exception the decoder and the frame reader throw on
/// bad input; the connection that carried them is to be closed.
/// </summary>
public sealed class SfsProtocolException : Exception
{
    public SfsProtocolException(long offset, string reason)
        : base($"Protocol error at byte {offset}: {reason}")
    {
        Offset = offset;
        Reason = reason;
    }

    public SfsProtocolException(long offset, string reason, Exception inner)
        : base($"Protocol error at byte {offset}: {reason}", inner)
    {
        Offset = offset;
        Reason = reason;
    }

    /// <summary>Position in the payload (or stream) where the fault was found.</summary>
    public long Offset { get; }

    /// <summary>What was wrong, without the position.</summary>
    public string Reason { get; }
}
