using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Sfs.Codec;

/// <summary>
/// Reuses the strings of short ASCII keys across decodes on one thread: answers repeat the same few keys in
/// every nested object, and a hit saves the allocation and the transcoding. A slot holds the last key that
/// hashed to it; strings are immutable, so sharing them is invisible to callers. Every lookup also gives a hash
/// of the key's bytes, equal for equal keys, with which the decoder spots a key that comes twice in one object.
/// </summary>
internal static class SfsKeyCache
{
    private const int Slots = 512;
    private const int MaxKeyBytes = 32;

    // Keys up to this long are held as two machine words: loaded, checked for ASCII, hashed and compared at once.
    private const int PackedBytes = 16;
    private const ulong HighBits = 0x8080808080808080UL;

    [ThreadStatic]
    private static Slot[]? table;

    /// <summary>The calling thread's slots; a decoder takes them once and passes them to every lookup.</summary>
    public static Slot[] Table => table ??= new Slot[Slots];

    /// <summary>
    /// The key in the first <paramref name="length"/> bytes of <paramref name="rest"/> (which holds at least that
    /// many), and a hash of those bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string Get(Slot[] slots, ReadOnlySpan<byte> rest, int length, out uint hash)
    {
        if (length <= PackedBytes && BitConverter.IsLittleEndian)
        {
            return GetPacked(slots, rest, length, out hash);
        }

        return GetLong(slots, rest[..length], out hash);
    }

    private static string GetPacked(Slot[] slots, ReadOnlySpan<byte> rest, int length, out uint hash)
    {
        ulong lo, hi;
        if (rest.Length >= PackedBytes)
        {
            ref var start = ref MemoryMarshal.GetReference(rest);
            lo = Unsafe.ReadUnaligned<ulong>(ref start);
            hi = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, 8));
        }
        else
        {
            // Near the end of the payload: the key into a zeroed copy, so that no byte past it is read.
            (lo, hi) = ReadNearEnd(rest[..length]);
        }

        // Little-endian: the key's first bytes are the low bytes of each word; the bytes after it are masked off.
        if (length <= 8)
        {
            lo &= Mask(length);
            hi = 0;
        }
        else
        {
            hi &= Mask(length - 8);
        }

        var mixed = (lo * 0x9E3779B97F4A7C15UL) ^ (hi * 0xC2B2AE3D27D4EB4FUL) ^ (ulong)length;
        hash = (uint)(mixed >> 32) ^ (uint)mixed;
        if (((lo | hi) & HighBits) != 0)
        {
            return SfsCodec.Utf8.GetString(rest[..length]);
        }

        ref var slot = ref slots[(int)(hash % Slots)];
        if (slot.Lo == lo && slot.Hi == hi && slot.Key is { } cached && cached.Length == length)
        {
            return cached;
        }

        var key = SfsCodec.Utf8.GetString(rest[..length]);
        slot = new Slot(lo, hi, key);
        return key;
    }

    private static string GetLong(Slot[] slots, ReadOnlySpan<byte> utf8, out uint hash)
    {
        var h = (uint)utf8.Length;
        foreach (var b in utf8)
        {
            h = (h * 31) + b;
        }

        hash = h;
        if (utf8.Length > MaxKeyBytes || !Ascii.IsValid(utf8))
        {
            return SfsCodec.Utf8.GetString(utf8);
        }

        ref var slot = ref slots[(int)(h % Slots)];
        if (slot.Key is { } cached && cached.Length == utf8.Length && Ascii.Equals(utf8, cached))
        {
            return cached;
        }

        var key = SfsCodec.Utf8.GetString(utf8);
        slot = new Slot(0, 0, key);
        return key;
    }

    private static (ulong Lo, ulong Hi) ReadNearEnd(ReadOnlySpan<byte> key)
    {
        Span<byte> copy = stackalloc byte[PackedBytes];
        copy.Clear();
        key.CopyTo(copy);
        return (MemoryMarshal.Read<ulong>(copy), MemoryMarshal.Read<ulong>(copy[8..]));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mask(int bytes) => bytes >= 8 ? ulong.MaxValue : (1UL << (bytes * 8)) - 1;

    /// <summary>One cached key; a key of up to 16 bytes also as its bytes in two words, zero past its end.</summary>
    internal readonly struct Slot(ulong lo, ulong hi, string key)
    {
        public readonly ulong Lo = lo;
        public readonly ulong Hi = hi;
        public readonly string? Key = key;
    }
}
