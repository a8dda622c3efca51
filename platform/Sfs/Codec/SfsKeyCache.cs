using System.Runtime.CompilerServices;
using System.Text;

namespace Platform.Sfs.Codec;

/// <summary>
/// Reuses the strings of short ASCII keys across decodes on one thread: answers repeat the same few keys in
/// every nested object, and a hit saves the allocation and the transcoding. A slot holds the last key that
/// hashed to it; strings are immutable, so sharing them is invisible to callers.
/// </summary>
internal static class SfsKeyCache
{
    private const int Slots = 512;
    private const int MaxKeyBytes = 32;

    [ThreadStatic]
    private static string?[]? slots;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string Get(ReadOnlySpan<byte> utf8, UTF8Encoding encoding)
    {
        if (utf8.Length > MaxKeyBytes || !Ascii.IsValid(utf8))
        {
            return encoding.GetString(utf8);
        }

        var table = slots ??= new string?[Slots];
        var hash = (uint)utf8.Length;
        foreach (var b in utf8)
        {
            hash = (hash * 31) + b;
        }

        ref var slot = ref table[(int)(hash % Slots)];
        var cached = slot;
        if (cached is not null && Ascii.Equals(utf8, cached))
        {
            return cached;
        }

        return slot = encoding.GetString(utf8);
    }
}
