using System.Text;

namespace Platform.Graphics;

/// <summary>
/// Reads colour tags: <c>&lt;color=NAME&gt;</c> or <c>&lt;color=#rrggbb&gt;</c> / <c>#rrggbbaa</c> (the value may
/// stand in double quotes) opens a colour, <c>&lt;/color&gt;</c> closes the innermost one. Tags nest; tags still
/// open at the end run to the end. Anything else that looks like a tag (an unknown tag or colour, a closing tag
/// with nothing open, a tag right after the first half of a surrogate pair) is kept as literal text.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "<color=";
    private const string CloseTag = "</color>";
    private const int MaxTagLength = 32;

    /// <summary>
    /// The spans of <paramref name="text"/>, tags removed, in order. Neighbouring spans of the same colour are
    /// merged and no span is empty, so an empty text gives an empty list. The names green, orange and red take the
    /// shades of <paramref name="palette"/> when one is given. Pure; safe from any thread.
    /// </summary>
    public static IReadOnlyList<TextSpan> Parse(string text, Color defaultColor, TagPalette? palette = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var spans = new List<TextSpan>();
        if (text.Length == 0)
        {
            return spans;
        }

        if (!text.Contains('<'))
        {
            spans.Add(new TextSpan(text, defaultColor));
            return spans;
        }

        var stack = new List<Color>();
        var current = new StringBuilder();
        var currentColor = defaultColor;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            // A tag right after the first half of a surrogate pair stays literal, so no span ends inside a pair.
            if (c == '<' && !(i > 0 && char.IsHighSurrogate(text[i - 1])))
            {
                if (TryReadClose(text, i, stack.Count, out var closeLength))
                {
                    stack.RemoveAt(stack.Count - 1);
                    Switch(stack.Count > 0 ? stack[^1] : defaultColor);
                    i += closeLength;
                    continue;
                }
                if (TryReadOpen(text, i, palette, out var color, out var openLength))
                {
                    stack.Add(color);
                    Switch(color);
                    i += openLength;
                    continue;
                }
            }
            current.Append(c);
            i++;
        }
        Flush();
        return spans;

        void Switch(Color next)
        {
            if (next == currentColor)
            {
                return;
            }

            Flush();
            currentColor = next;
        }

        void Flush()
        {
            if (current.Length == 0)
            {
                return;
            }

            if (spans.Count > 0 && spans[^1].Color == currentColor)
            {
                spans[^1] = spans[^1] with { Text = spans[^1].Text + current };
            }
            else
            {
                spans.Add(new TextSpan(current.ToString(), currentColor));
            }

            current.Clear();
        }
    }

    /// <summary>The text without its colour tags: what <see cref="Parse"/>'s spans hold, joined.</summary>
    public static string Strip(string text)
    {
        var spans = Parse(text, Color.Black);
        return spans.Count == 1 ? spans[0].Text : string.Concat(spans.Select(span => span.Text));
    }

    private static bool TryReadClose(string text, int at, int open, out int length)
    {
        length = CloseTag.Length;
        return open > 0 && string.CompareOrdinal(text, at, CloseTag, 0, CloseTag.Length) == 0;
    }

    private static bool TryReadOpen(string text, int at, TagPalette? palette, out Color color, out int length)
    {
        color = default;
        length = 0;
        if (string.Compare(text, at, OpenPrefix, 0, OpenPrefix.Length, StringComparison.OrdinalIgnoreCase) != 0)
        {
            return false;
        }

        var valueStart = at + OpenPrefix.Length;
        var limit = Math.Min(text.Length, at + MaxTagLength);
        var end = text.IndexOf('>', valueStart, limit - valueStart);
        if (end < 0)
        {
            return false;
        }

        var value = text.AsSpan(valueStart, end - valueStart);
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }

        if (!(palette is not null && palette.TryGet(value, out color)) && !Color.TryParse(value, out color))
        {
            return false;
        }

        length = end + 1 - at;
        return true;
    }
}
