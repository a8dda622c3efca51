using System.Runtime.InteropServices;

namespace Tools.EmojiAtlas;

/// <summary>
/// Which strings are emoji, from the machine's ICU (the library .NET itself uses for globalization on Linux):
/// the string property RGI_Emoji, which ICU has from version 70 on. The font tells what it can draw; ICU tells
/// which of those are emoji as people type them (so "1" or "©" on their own are not, "❤️" with its selector is).
/// </summary>
internal sealed unsafe class IcuEmojiProperties
{
    private const int RgiEmoji = 71;         // UCHAR_RGI_EMOJI
    private const int FirstVersion = 70;
    private const int LastVersion = 120;

    private readonly delegate* unmanaged<char*, int, int, sbyte> stringHasBinaryProperty;

    private IcuEmojiProperties(delegate* unmanaged<char*, int, int, sbyte> function, int version)
    {
        stringHasBinaryProperty = function;
        Version = version;
    }

    /// <summary>The ICU major version found.</summary>
    public int Version { get; }

    /// <exception cref="InvalidOperationException">No ICU of version 70 or later is on the machine.</exception>
    public static IcuEmojiProperties Load()
    {
        for (var version = LastVersion; version >= FirstVersion; version--)
        {
            if (!NativeLibrary.TryLoad($"libicuuc.so.{version}", out var library))
            {
                continue;
            }

            if (NativeLibrary.TryGetExport(library, $"u_stringHasBinaryProperty_{version}", out var function)
                || NativeLibrary.TryGetExport(library, "u_stringHasBinaryProperty", out function))
            {
                return new IcuEmojiProperties((delegate* unmanaged<char*, int, int, sbyte>)function, version);
            }
        }
        throw new InvalidOperationException($"EmojiAtlas: no ICU {FirstVersion} or later (libicuuc.so.NN) was found; install libicu.");
    }

    /// <summary>True when <paramref name="text"/> is one recommended emoji (a single emoji or an emoji sequence).</summary>
    public bool IsRgiEmoji(string text)
    {
        fixed (char* chars = text)
        {
            return stringHasBinaryProperty(chars, text.Length, RgiEmoji) != 0;
        }
    }
}
