using System.Text;
using Platform.Sfs.Codec;
using Xunit;

namespace Sfs.Tests.Codec;

/// <summary>
/// Texts are written and read as the protocol's UTF-8 encoding (no byte-order mark, invalid bytes and lone
/// surrogates as U+FFFD) gives them, whichever way the codec takes: well-formed and malformed sequences, at both
/// sides of the length up to which it works by hand, as values, keys and inside a text array.
/// </summary>
public sealed class TextCodingTests
{
    private static readonly UTF8Encoding Oracle = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static TheoryData<string, string> Sequences => new()
    {
        { "ASCII", "6167656e74303037" },
        { "two-byte", "c3a9c2a2" },
        { "three-byte", "e78ea9e5aeb6" },
        { "four-byte emoji", "f09f9880" },
        { "overlong two-byte", "c080c1bf" },
        { "overlong three-byte", "e08080e09fbf" },
        { "surrogate halves", "eda080edbfbf" },
        { "three-byte cut at the end", "61e4bd" },
        { "two-byte cut at the end", "61c3" },
        { "lone continuation", "8061bf" },
        { "lead byte then ASCII", "e461e5ae62" },
        { "bytes that are never UTF-8", "f8fe ff".Replace(" ", "") },
        { "64 bytes of three-byte chars and ASCII", string.Concat(Enumerable.Repeat("e78ea9", 21)) + "61" },
        { "65 bytes", string.Concat(Enumerable.Repeat("e78ea9", 21)) + "6162" },
        { "64 bytes ending in a cut sequence", string.Concat(Enumerable.Repeat("e78ea9", 21)) + "e7" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void TextsReadAsTheEncodingReadsThem(string name, string hex)
    {
        var bytes = Convert.FromHexString(hex);

        Assert.True(Oracle.GetString(bytes) == DecodeString(bytes), name);
        Assert.True(Oracle.GetString(bytes) == DecodeStringArray(bytes), name);
    }

    [Fact]
    public void RandomBytesReadAsTheEncodingReadsThem()
    {
        var random = new Random(23);
        // Bytes drawn mostly from the lead and continuation ranges, so that near misses of valid sequences abound.
        byte[] alphabet = [0x00, 0x41, 0x7f, 0x80, 0x9f, 0xa0, 0xbf, 0xc0, 0xc1, 0xc2, 0xdf, 0xe0, 0xe7, 0xed, 0xef, 0xf0, 0xf4, 0xf5, 0xff];
        for (var run = 0; run < 20_000; run++)
        {
            var bytes = new byte[random.Next(0, 70)];
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] = random.Next(3) == 0 ? (byte)random.Next(256) : alphabet[random.Next(alphabet.Length)];
            }

            var expected = Oracle.GetString(bytes);
            if (expected != DecodeString(bytes))
            {
                Assert.Fail($"{Convert.ToHexString(bytes)} reads other chars than the encoding gives");
            }
        }
    }

    public static TheoryData<string, string> Texts => new()
    {
        { "ASCII", "agent007" },
        { "two- and three-byte chars", "é¢玩家" },
        { "surrogate pair", "a😀b" },
        // Escaped, since a lone surrogate would not survive the test runner's case names; unescaped in the test.
        { "lone high surrogate", "a\\ud83d" },
        { "lone low surrogate", "\\ude00b" },
        { "64 three-byte chars", new string('玩', 64) },
        { "65 three-byte chars", new string('玩', 65) },
        { "64 chars ending in a pair", new string('x', 62) + "😀" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextsAreWrittenAsTheEncodingWritesThem(string name, string escaped)
    {
        var text = System.Text.RegularExpressions.Regex.Unescape(escaped);
        var utf8 = Oracle.GetBytes(text);
        var asValue = new Platform.Sfs.Data.SFSObject();
        asValue.PutUtfString("v", text);
        var asKey = new Platform.Sfs.Data.SFSObject();
        asKey.PutNull(text);

        byte[] value = [0x12, 0, 1, 0, 1, (byte)'v', 0x08, (byte)(utf8.Length >> 8), (byte)utf8.Length, .. utf8];
        byte[] key = [0x12, 0, 1, (byte)(utf8.Length >> 8), (byte)utf8.Length, .. utf8, 0x00];
        Assert.True(value.AsSpan().SequenceEqual(SfsCodec.ToBytes(asValue)), name);
        Assert.True(key.AsSpan().SequenceEqual(SfsCodec.ToBytes(asKey)), name);
    }

    // An object of one UTF_STRING "v".
    private static string DecodeString(byte[] text) =>
        SfsCodec.DecodeObject([0x12, 0, 1, 0, 1, (byte)'v', 0x08, (byte)(text.Length >> 8), (byte)text.Length, .. text]).GetUtfString("v");

    // An object of one UTF_STRING_ARRAY "v" holding the text once.
    private static string DecodeStringArray(byte[] text) =>
        SfsCodec.DecodeObject([0x12, 0, 1, 0, 1, (byte)'v', 0x10, 0, 1, (byte)(text.Length >> 8), (byte)text.Length, .. text]).GetUtfStringArray("v")[0];
}
