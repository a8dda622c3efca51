using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using Platform.Sfs.Data;

namespace Center;

public sealed partial class Home
{
    /// <summary>
    /// The password digest: MD5 of the text's 7-bit ASCII bytes (one byte per UTF-16 code unit; a code unit
    /// above 0x7F counts as "?"), as 32 upper-case hexadecimal digits. A missing text digests like the empty one.
    /// </summary>
    public static string ToMd5(string? input)
    {
        input ??= string.Empty;
        byte[]? rented = null;
        var bytes = input.Length <= 256 ? stackalloc byte[input.Length] : (rented = ArrayPool<byte>.Shared.Rent(input.Length)).AsSpan(0, input.Length);
        try
        {
            for (var i = 0; i < input.Length; i++)
            {
                var unit = input[i];
                bytes[i] = unit < 0x80 ? (byte)unit : (byte)'?';
            }
            Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
            MD5.HashData(bytes, digest);
            return Convert.ToHexString(digest);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The digest of the decimal text of <paramref name="num"/> ("-5" for -5).</summary>
    public static string ToMd5(int num) => ToMd5(num.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The display text of a date-time number whose first twelve decimal digits read yyMMddHHmmss:
    /// 170612143015 gives "2017-06-12 14:30:15"; digits after the twelfth are ignored. The digits are shown as
    /// sent, without any check of the calendar. A negative number or one with fewer than twelve digits is no
    /// date-time number and gives the empty text.
    /// </summary>
    public static string ChangeToDataTime(long time)
    {
        if (time < 100_000_000_000L)
        {
            return string.Empty;
        }

        Span<char> digits = stackalloc char[20];
        time.TryFormat(digits, out _, default, CultureInfo.InvariantCulture);
        // Each letter of the layout takes the next digit; everything else is written as it stands.
        const string Layout = "20yy-MM-dd HH:mm:ss";
        Span<char> text = stackalloc char[Layout.Length];
        var next = 0;
        for (var i = 0; i < Layout.Length; i++)
        {
            text[i] = char.IsAsciiLetter(Layout[i]) ? digits[next++] : Layout[i];
        }

        return new string(text);
    }

    /// <summary>True when the text exists and is not empty; blanks count as content.</summary>
    public static bool IsStringCanUse([NotNullWhen(true)] string? testString) => !string.IsNullOrEmpty(testString);

    /// <summary>The device's identifier from the platform, read anew on every use; the zone user name starts with it.</summary>
    public string DeviceID => services.Device.DeviceId;

    // Decodes one element of a list; what it leaves out inside the element it adds to skipped.
    internal delegate T ElementDecoder<TArg, T>(SFSObject so, TArg arg, ref int skipped);

    // Appends count elements, each a fresh one.
    internal static void AddFresh<T>(List<T> into, int count, Func<T> fresh)
    {
        if (into.Capacity < into.Count + count)
        {
            into.Capacity = into.Count + count;
        }

        for (var i = 0; i < count; i++)
        {
            into.Add(fresh());
        }
    }

    // Appends each element of the array, decoded in order; an element that is not an object, or that does not
    // decode, is left out and counted in skipped.
    internal static void AddDecoded<TArg, T>(SFSArray array, List<T> into, TArg arg, ElementDecoder<TArg, T> decode, ref int skipped)
    {
        if (into.Capacity < into.Count + array.Count)
        {
            into.Capacity = into.Count + array.Count;
        }

        for (var i = 0; i < array.Count; i++)
        {
            try
            {
                into.Add(decode(array.GetSFSObject(i), arg, ref skipped));
            }
            catch (SfsTypeMismatchException)
            {
                skipped++;
            }
        }
    }

    // Decodes element i of the array into slot i. A slot the array does not reach, or whose element does not
    // decode, keeps what it held; elements past the last slot are not read. Both count in skipped.
    internal static void FillDecoded<TArg, T>(SFSArray array, T[] slots, TArg arg, ElementDecoder<TArg, T> decode, ref int skipped)
    {
        if (array.Count > slots.Length)
        {
            skipped += array.Count - slots.Length;
        }

        var count = Math.Min(array.Count, slots.Length);
        for (var i = 0; i < count; i++)
        {
            try
            {
                slots[i] = decode(array.GetSFSObject(i), arg, ref skipped);
            }
            catch (SfsTypeMismatchException)
            {
                skipped++;
            }
        }
    }

    // Decodes each element of the array into the place of its own seat, a later one replacing an earlier one. An
    // element whose seat has no place, or that does not decode, is left out and counted in skipped.
    internal static void PlaceDecoded<TArg, T>(SFSArray array, List<T> places, TArg arg, ElementDecoder<TArg, T> decode, Func<T, int> seatOf, ref int skipped)
    {
        for (var i = 0; i < array.Count; i++)
        {
            T element;
            try
            {
                element = decode(array.GetSFSObject(i), arg, ref skipped);
            }
            catch (SfsTypeMismatchException)
            {
                skipped++;
                continue;
            }
            var seat = seatOf(element);
            if ((uint)seat < (uint)places.Count)
            {
                places[seat] = element;
            }
            else
            {
                skipped++;
            }
        }
    }

    /// <summary>Appends every int of <paramref name="array"/>, in order.</summary>
    /// <exception cref="SfsTypeMismatchException">An element is not an int; nothing is appended then.</exception>
    internal static void ReadInts(SFSArray array, List<int> into) => ReadValues(array, into, static (a, i) => a.GetInt(i));

    // Appends every UTF string of the array, in order; an element of another type throws and nothing is appended.
    private static void ReadTexts(SFSArray array, List<string> into) => ReadValues(array, into, static (a, i) => a.GetUtfString(i));

    private static void ReadValues<T>(SFSArray array, List<T> into, Func<SFSArray, int, T> read)
    {
        var start = into.Count;
        if (into.Capacity < start + array.Count)
        {
            into.Capacity = start + array.Count;
        }

        try
        {
            for (var i = 0; i < array.Count; i++)
            {
                into.Add(read(array, i));
            }
        }
        catch (SfsTypeMismatchException)
        {
            into.RemoveRange(start, into.Count - start);
            throw;
        }
    }
}
