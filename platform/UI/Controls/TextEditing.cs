using System.Globalization;
using System.Text;

namespace Platform.UI.Controls;

/// <summary>The text rules of an input field: caret steps by whole characters, and what typed or pasted text keeps.</summary>
internal static class TextEditing
{
    /// <summary>The caret position one whole character (text element) after <paramref name="index"/>.</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length)
        {
            return text.Length;
        }

        return index + StringInfo.GetNextTextElementLength(text, index);
    }

    /// <summary>The caret position one whole character (text element) before <paramref name="index"/>.</summary>
    public static int Previous(string text, int index)
    {
        if (index <= 0)
        {
            return 0;
        }

        var at = 0;
        while (at < text.Length)
        {
            var next = at + StringInfo.GetNextTextElementLength(text, at);
            if (next >= index)
            {
                return at;
            }

            at = next;
        }
        return at;
    }

    /// <summary>The whole-character (text element) boundary nearest <paramref name="index"/>; the earlier one on a tie.</summary>
    public static int Nearest(string text, int index)
    {
        var at = 0;
        while (at < index && at < text.Length)
        {
            var next = at + StringInfo.GetNextTextElementLength(text, at);
            if (next > index)
            {
                return index - at <= next - index ? at : next;
            }

            at = next;
        }
        return Math.Min(index, text.Length);
    }

    /// <summary>
    /// What of <paramref name="typed"/> goes into <paramref name="text"/> when it replaces the units
    /// [<paramref name="start"/>, <paramref name="end"/>): control characters are dropped (a line feed is kept in a
    /// multi-line field, a carriage return before one is dropped, a lone one becomes a line feed), a whole-number
    /// field keeps digits and a leading minus sign, and the result stops at <paramref name="limit"/> units (0: no
    /// limit) without splitting a surrogate pair. Unpaired surrogates are dropped.
    /// </summary>
    public static string Filter(string text, int start, int end, string typed, InputContentType contentType, bool multiLine, int limit)
    {
        var kept = new StringBuilder(typed.Length);
        var remaining = limit > 0 ? limit - (text.Length - (end - start)) : int.MaxValue;
        var startsWithMinus = start > 0 ? text.Length > 0 && text[0] == '-' : end < text.Length && text[end] == '-';
        for (var i = 0; i < typed.Length && remaining > 0; i++)
        {
            var c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1]) || contentType == InputContentType.IntegerNumber)
                {
                    continue;
                }

                if (remaining < 2)
                {
                    break;
                }

                kept.Append(c).Append(typed[i + 1]);
                remaining -= 2;
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c))
            {
                continue;
            }

            if (c == '\r')
            {
                if (i + 1 < typed.Length && typed[i + 1] == '\n')
                {
                    continue;
                }

                c = '\n';
            }
            if (c == '\n' ? !multiLine : char.IsControl(c))
            {
                continue;
            }

            if (contentType == InputContentType.IntegerNumber)
            {
                var position = start + kept.Length;
                var minusAllowed = c == '-' && position == 0 && !startsWithMinus && kept.Length == 0;
                if (!char.IsAsciiDigit(c) && !minusAllowed)
                {
                    continue;
                }

                if (char.IsAsciiDigit(c) && position == 0 && startsWithMinus)
                {
                    continue;  // a digit before the sign would make "5-3"
                }

                if (minusAllowed)
                {
                    startsWithMinus = true;
                }
            }
            kept.Append(c);
            remaining--;
        }
        return kept.ToString();
    }
}
