namespace Platform.Sfs.Protocol;

/// <summary>Bits of the first byte of every packet.</summary>
[Flags]
public enum SfsPacketFlags : byte
{
    None = 0,

    /// <summary>Length field is 4 bytes instead of 2.</summary>
    BigSized = 0x08,

    /// <summary>Packet travels through the HTTP tunnel; ignored here.</summary>
    BlueBoxed = 0x10,

    /// <summary>Payload is zlib-compressed.</summary>
    Compressed = 0x20,

    /// <summary>Payload is encrypted; not supported by this implementation.</summary>
    Encrypted = 0x40,

    /// <summary>Always set on binary packets.</summary>
    Binary = 0x80,
}
