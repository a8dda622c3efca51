using System.Buffers;
using System.Numerics;
using System.Text;

namespace Platform.Graphics;

/// <summary>
/// The layout algorithm: spans, style and box in, <see cref="TextLayout"/> out. Pure; all measuring goes through
/// <see cref="IFontMetrics"/>. Lines break at line feeds and, when wrapping, at the box's width: before or after
/// any CJK character or emoji (except before closing punctuation such as "，。！"), and after spaces between Latin
/// words; a word longer than the line breaks where it overflows. Spaces at the end of a wrapped line hang past the
/// box and do not count towards its width.
/// </summary>
public static class TextLayouter
{
    /// <summary>
    /// Slack in pixels for the fit tests, so that rounding in a sum of advances or line heights
    /// does not wrap or cut text that fills its box exactly.
    /// </summary>
    private const float Epsilon = 0.01f;

    /// <exception cref="ArgumentOutOfRangeException">The font size or the line spacing is not a positive finite number, or a box side is negative or NaN.</exception>
    public static TextLayout Layout(IReadOnlyList<TextSpan> spans, TextStyle style, float boxWidth, float boxHeight, IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(spans);
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(metrics);
        if (!(style.FontSize > 0) || !float.IsFinite(style.FontSize))
        {
            throw new ArgumentOutOfRangeException(nameof(style), style.FontSize, "TextLayouter.Layout: the font size must be positive.");
        }

        if (!(style.LineSpacing > 0) || !float.IsFinite(style.LineSpacing))
        {
            throw new ArgumentOutOfRangeException(nameof(style), style.LineSpacing, "TextLayouter.Layout: the line spacing must be positive.");
        }

        if (!(boxWidth >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(boxWidth), boxWidth, "TextLayouter.Layout: the box width must not be negative.");
        }

        if (!(boxHeight >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(boxHeight), boxHeight, "TextLayouter.Layout: the box height must not be negative.");
        }

        var text = Join(spans, out var spanEnds);
        var oneLine = style.Horizontal != HorizontalOverflow.Overflow;
        if (oneLine)
        {
            text = WithoutControls(text);
        }

        var n = text.Length;
        var fonts = new int[n];
        var advances = new float[n];
        Measure(text, style.FontSize, metrics, fonts, advances);
        var cut = false;
        if (oneLine && float.IsFinite(boxWidth))
        {
            cut = FitOneLine(ref text, ref style, ref fonts, ref advances, boxWidth, metrics);
            n = text.Length;
        }

        var wrapWidth = style.Wrap && !oneLine && float.IsFinite(boxWidth) ? boxWidth : float.PositiveInfinity;
        var breaks = BreakLines(text, advances, wrapWidth);

        var lineMetrics = metrics.GetLineMetrics(style.FontSize);
        var lineHeight = lineMetrics.LineHeight * style.LineSpacing;
        var glyphHeight = lineMetrics.Ascent + lineMetrics.Descent;

        var lineCount = breaks.Count;
        if (style.Vertical == VerticalOverflow.Truncate && float.IsFinite(boxHeight))
        {
            var fit = 0;
            while (fit < lineCount && fit * lineHeight + glyphHeight <= boxHeight + Epsilon)
            {
                fit++;
            }

            lineCount = fit;
        }
        var visibleLength = lineCount == 0 ? 0 : breaks[lineCount - 1].End;

        var widths = new float[lineCount];
        var contentWidth = 0f;
        for (var i = 0; i < lineCount; i++)
        {
            widths[i] = LineWidth(text, advances, breaks[i].Start, breaks[i].End);
            contentWidth = MathF.Max(contentWidth, widths[i]);
        }
        var contentHeight = lineCount * lineHeight;
        var box = new SizeF(float.IsFinite(boxWidth) ? boxWidth : contentWidth, float.IsFinite(boxHeight) ? boxHeight : contentHeight);

        var (horizontal, vertical) = Split(style.Alignment);
        var blockTop = vertical switch
        {
            0 => 0f,
            1 => (box.Height - contentHeight) / 2,
            _ => box.Height - contentHeight,
        };

        var lines = new TextLine[lineCount];
        var vertices = new Vector2[visibleLength * 4];
        var runs = new List<GlyphRun>();
        var colorAt = new ColorCursor(spans, spanEnds);
        for (var l = 0; l < lineCount; l++)
        {
            var (start, end) = breaks[l];
            var x0 = horizontal switch
            {
                0 => 0f,
                1 => (box.Width - widths[l]) / 2,
                _ => box.Width - widths[l],
            };
            var top = blockTop + l * lineHeight;
            var baseline = top + lineMetrics.Ascent;
            lines[l] = new TextLine(start, end - start, x0, top, baseline, widths[l], lineHeight);

            var glyphTop = baseline - lineMetrics.Ascent;
            var glyphBottom = baseline + lineMetrics.Descent;
            var x = x0;
            for (var i = start; i < end; i++)
            {
                var right = x + advances[i];
                vertices[4 * i] = new Vector2(x, glyphTop);
                vertices[4 * i + 1] = new Vector2(right, glyphTop);
                vertices[4 * i + 2] = new Vector2(right, glyphBottom);
                vertices[4 * i + 3] = new Vector2(x, glyphBottom);
                x = right;
            }
            AddRuns(runs, text, fonts, ref colorAt, start, end, baseline);
        }

        return new TextLayout(text, style, box, new SizeF(contentWidth, contentHeight), lines, runs.ToArray(), vertices, visibleLength, cut);
    }

    // A one-line cell shows line feeds, tabs and other control characters as spaces; the length stays, so every
    // unit keeps its place in the spans.
    private static string WithoutControls(string text)
    {
        if (!text.AsSpan().ContainsAnyInRange('\0', '\u001f'))
        {
            return text;
        }

        return string.Create(text.Length, text, static (chars, source) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = source[i] < ' ' ? ' ' : source[i];
            }
        });
    }

    /// <summary>The smallest share of its size a shrinking text is brought down to before it is cut.</summary>
    private const float ShrinkFloor = 0.5f;

    private const string Ellipsis = "…";

    // A text wider than the box: shrunk (when the style says so) to fit or to the floor, then cut before the first
    // unit that leaves no room for the ellipsis, never inside a surrogate pair. The ellipsis takes the colour of the
    // unit it stands for, which keeps its index in the spans.
    // True when it cut.
    private static bool FitOneLine(ref string text, ref TextStyle style, ref int[] fonts, ref float[] advances, float boxWidth, IFontMetrics metrics)
    {
        var width = LineWidth(text, advances, 0, text.Length);
        if (width <= boxWidth + Epsilon)
        {
            return false;
        }

        if (style.Horizontal == HorizontalOverflow.Shrink)
        {
            var size = MathF.Max(style.FontSize * ShrinkFloor, style.FontSize * boxWidth / width);
            style = style with { FontSize = size };
            Measure(text, size, metrics, fonts, advances);
            width = LineWidth(text, advances, 0, text.Length);
            if (width <= boxWidth + Epsilon)
            {
                return false;
            }
        }

        var mark = new float[1];
        var markFont = metrics.FontFor(Ellipsis[0]);
        metrics.GetAdvances(markFont, Ellipsis, style.FontSize, mark);
        var room = boxWidth - mark[0];
        var kept = 0;
        var x = 0f;
        while (kept < text.Length)
        {
            var unit = char.IsHighSurrogate(text[kept]) && kept + 1 < text.Length && char.IsLowSurrogate(text[kept + 1]) ? 2 : 1;
            var next = x + advances[kept] + (unit == 2 ? advances[kept + 1] : 0);
            if (next > room + Epsilon)
            {
                break;
            }

            x = next;
            kept += unit;
        }
        // Spaces before the ellipsis would only push it away from the text.
        while (kept > 0 && text[kept - 1] == ' ')
        {
            kept--;
        }

        text = string.Concat(text.AsSpan(0, kept), Ellipsis);
        var keptFonts = new int[text.Length];
        var keptAdvances = new float[text.Length];
        Array.Copy(fonts, keptFonts, kept);
        Array.Copy(advances, keptAdvances, kept);
        keptFonts[kept] = markFont;
        keptAdvances[kept] = mark[0];
        fonts = keptFonts;
        advances = keptAdvances;
        return true;
    }

    /// <summary>
    /// Entry i of spanEnds is the exclusive end of span i in the joined text, so spans "ab" and
    /// "cde" give 2 and 5. A single span's string is returned as it is, without a builder.
    /// </summary>
    private static string Join(IReadOnlyList<TextSpan> spans, out int[] spanEnds)
    {
        spanEnds = new int[spans.Count];
        if (spans.Count == 1)
        {
            spanEnds[0] = spans[0].Text.Length;
            return spans[0].Text;
        }
        var builder = new StringBuilder();
        for (var i = 0; i < spans.Count; i++)
        {
            builder.Append(spans[i].Text);
            spanEnds[i] = builder.Length;
        }
        return builder.ToString();
    }

    /// <summary>
    /// Chooses fonts first, then asks for advances one same-font stretch at a time. Both halves of
    /// a surrogate pair get the same font, so a stretch never splits a pair.
    /// </summary>
    private static void Measure(string text, float fontSize, IFontMetrics metrics, int[] fonts, float[] advances)
    {
        var n = text.Length;
        for (var i = 0; i < n; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                fonts[i] = fonts[i + 1] = metrics.FontFor(char.ConvertToUtf32(c, text[i + 1]));
                i++;
            }
            else
            {
                // A surrogate without its partner is no code point to look up, so it takes font 0.
                fonts[i] = char.IsSurrogate(c) ? 0 : metrics.FontFor(c);
            }
        }
        var runStart = 0;
        // Runs one step past the last unit so that the final stretch is measured too; for an empty
        // text the loop is not entered.
        for (var i = 1; i <= n; i++)
        {
            if (i < n && fonts[i] == fonts[runStart])
            {
                continue;
            }

            metrics.GetAdvances(fonts[runStart], text.AsSpan(runStart, i - runStart), fontSize, advances.AsSpan(runStart, i - runStart));
            runStart = i;
        }
        for (var i = 0; i < n; i++)
        {
            // Control characters (line feeds, tabs, carriage returns) take no room.
            if (text[i] < ' ')
            {
                // Has to follow the measuring loop, which hands these slots to the metrics as
                // well.
                advances[i] = 0;
            }
        }
    }

    private static List<(int Start, int End)> BreakLines(string text, float[] advances, float wrapWidth)
    {
        var lines = new List<(int, int)>();
        var n = text.Length;
        var lineStart = 0;
        var lastBreak = -1;
        var x = 0f;
        var i = 0;
        var bracketed = Bracketed(text);
        while (i < n)
        {
            var c = text[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i + 1));
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                i++;
                continue;
            }
            var unit = char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            if (i > lineStart && !bracketed[i] && CanBreakBefore(text, i))
            {
                lastBreak = i;
            }

            var width = advances[i] + (unit == 2 ? advances[i + 1] : 0);
            if (c != ' ' && i > lineStart && x + width > wrapWidth + Epsilon)
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, at));
                lineStart = at;
                lastBreak = -1;
                x = 0;
                i = at;
                continue;
            }
            x += width;
            i += unit;
        }
        lines.Add((lineStart, n));
        return lines;
    }

    private static bool CanBreakBefore(string text, int i)
    {
        var c = text[i];
        if (char.IsLowSurrogate(c) || c == ' ')
        {
            return false;
        }

        var previous = text[i - 1];
        if (previous == ' ')
        {
            return true;
        }

        var current = CodePointAt(text, i);
        if (IsNoLineStart(current))
        {
            return false;
        }

        var before = char.IsLowSurrogate(previous) && i >= 2 ? CodePointAt(text, i - 2) : previous;
        if (IsNoLineEnd(before))
        {
            return false;
        }

        return IsWide(current) || IsWide(before);
    }

    /// <summary>The longest bracketed term, brackets included, that is kept on one line.</summary>
    private const int KeptBracketLength = 12;

    /// <summary>
    /// For each position, whether it lies inside a short bracketed term ("（二级）"), where no line may break: from the
    /// character after the opening bracket up to and including the closing one.
    /// </summary>
    private static bool[] Bracketed(string text)
    {
        var inside = new bool[text.Length];
        for (var open = 0; open < text.Length; open++)
        {
            if (!IsNoLineEnd(text[open]) || text[open] is '“' or '‘')
            {
                continue;
            }

            var limit = Math.Min(text.Length, open + KeptBracketLength);
            for (var close = open + 1; close < limit && text[close] != '\n' && !IsNoLineEnd(text[close]); close++)
            {
                if (text[close] is '）' or '》' or '」' or '』' or '】' or '〕' or '〉' or ')' or ']' or '}')
                {
                    Array.Fill(inside, true, open + 1, close - open);
                    open = close;
                    break;
                }
            }
        }
        return inside;
    }

    private static int CodePointAt(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
            ? char.ConvertToUtf32(text[i], text[i + 1])
            : text[i];

    // CJK scripts, their punctuation and full-width forms, and emoji: a line may break on either side of them.
    private static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x1F000 and <= 0x1FAFF
            or >= 0x20000 and <= 0x3FFFF or >= 0x2600 and <= 0x27BF;

    /// <summary>
    /// Characters that CanBreakBefore keeps off a line start unless a space precedes them. With
    /// advances of 10 and a width of 20, "你好，" breaks before 好, which takes the comma along; a
    /// forced cut can still put one first.
    /// </summary>
    private static readonly SearchValues<char> NoLineStart = SearchValues.Create("，。、！？；：）》」』】〕〉”’%…,.!?;:)]}");
    private static readonly SearchValues<char> NoLineEnd = SearchValues.Create("（《「『【〔〈“‘([{");

    /// <summary>
    /// The range test comes before the cast, which would otherwise cut 0x2FF0C down to 0xFF0C, the
    /// full-width comma.
    /// </summary>
    private static bool IsNoLineStart(int cp) => cp <= 0xFFFF && NoLineStart.Contains((char)cp);

    private static bool IsNoLineEnd(int cp) => cp <= 0xFFFF && NoLineEnd.Contains((char)cp);

    /// <summary>
    /// Width used for alignment, without trailing spaces and line feed. With advances of 10, "ab "
    /// counts as 20, so right-aligned in a box of 50 it starts at 30 and its space lies from 50 to
    /// 60.
    /// </summary>
    private static float LineWidth(string text, float[] advances, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\n'))
        {
            end--;
        }

        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += advances[i];
        }

        return width;
    }

    /// <summary>
    /// Relies on TextAlignment listing left, center, right within upper, middle, lower: MiddleRight
    /// is 5, giving (2, 1). Reordering the enum would break this.
    /// </summary>
    private static (int Horizontal, int Vertical) Split(TextAlignment alignment)
    {
        var value = (int)alignment;
        if (value is < 0 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(alignment), alignment, "TextLayouter.Layout: unknown alignment.");
        }

        return (value % 3, value / 3);
    }

    /// <summary>
    /// Adds the runs of one line. Control characters end a run and belong to none, while spaces are
    /// part of it: "ab\tc" in one font and colour gives runs at 0 with length 2 and at 3 with
    /// length 1. The loop goes on to i == end to close the last run.
    /// </summary>
    private static void AddRuns(List<GlyphRun> runs, string text, int[] fonts, ref ColorCursor colors, int start, int end, float baseline)
    {
        var runStart = -1;
        var runFont = 0;
        var runColor = default(Color);
        for (var i = start; i <= end; i++)
        {
            var drawable = i < end && text[i] >= ' ';
            var color = drawable ? colors.At(i) : default;
            // At i == end, drawable is false, so fonts[i] is not read there. A low surrogate does
            // not close a run, which keeps a pair whole even when a colour change falls between
            // its halves.
            if (runStart >= 0 && (!drawable || fonts[i] != runFont || color != runColor) && !(i < end && char.IsLowSurrogate(text[i]) && drawable))
            {
                runs.Add(new GlyphRun(runFont, runStart, i - runStart, baseline, runColor));
                runStart = -1;
            }
            if (drawable && runStart < 0)
            {
                runStart = i;
                runFont = fonts[i];
                runColor = color;
            }
        }
    }

    // Walks the spans forwards to find each unit's colour without searching from the start every time.
    private struct ColorCursor(IReadOnlyList<TextSpan> spans, int[] ends)
    {
        private int span;

        /// <summary>
        /// Indexes must not decrease between calls, since the cursor does not move back. Empty
        /// spans are passed over: with ends 2, 2, 5, index 2 goes straight to the third span.
        /// </summary>
        public Color At(int index)
        {
            while (span < ends.Length - 1 && index >= ends[span])
            {
                span++;
            }

            return spans[span].Color;
        }
    }
}
