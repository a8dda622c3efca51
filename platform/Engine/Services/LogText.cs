using System.Globalization;
using System.Text;

namespace Platform.Engine.Services;

/// <summary>
/// Makes a text fit for one line of a log, whatever it holds: texts from outside (a server's address, a
/// reason, a name) may carry line breaks that would forge lines, other control characters, or a length that
/// would flood the file.
/// </summary>
public static class LogText
{
    /// <summary>Longest text kept of one line, in characters; the rest is cut with a note of its length.</summary>
    public const int MaxChars = 4000;

    /// <summary>
    /// Escapes control characters (C0, DEL, C1, and the Unicode line and paragraph separators) as "\n", "\r",
    /// "\t" or "\u" with four hex digits, and a backslash as "\\" so that an escape cannot be forged either; cuts
    /// what remains after <paramref name="maxChars"/> characters with "…(+N)". A text that needs neither is
    /// returned as it is.
    /// </summary>
    public static string Clean(string? text, int maxChars = MaxChars)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxChars);
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var length = Math.Min(text.Length, maxChars);
        // Never cut between the halves of a surrogate pair.
        if (length < text.Length && length > 0 && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }

        var clean = true;
        for (var i = 0; i < length && clean; i++)
        {
            clean = !NeedsEscape(text[i]);
        }

        if (clean && length == text.Length)
        {
            return text;
        }

        var builder = new StringBuilder(length + 16);
        for (var i = 0; i < length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                builder.Append(c);
                continue;
            }

            builder.Append(c switch
            {
                '\n' => @"\n",
                '\r' => @"\r",
                '\t' => @"\t",
                '\\' => @"\\",
                _ => @"\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }

        if (length < text.Length)
        {
            builder.Append("…(+").Append((text.Length - length).ToString(CultureInfo.InvariantCulture)).Append(')');
        }

        return builder.ToString();
    }

    private static bool NeedsEscape(char c) => c < ' ' || c is '\\' or (>= '\u007f' and <= '\u009f') or '\u2028' or '\u2029';
}
