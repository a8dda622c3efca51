using System.Numerics;

namespace Platform.Graphics;

/// <summary>
/// Text laid out in a box, ready to draw and to measure. Everything is in pixels relative to the box's top-left
/// corner, y downwards. Immutable (apart from <see cref="RendererCache"/>); made by an <see cref="ITextShaper"/>.
/// </summary>
/// <remarks>
/// <para><see cref="Vertices"/> holds four points per UTF-16 unit of <see cref="PlainText"/>, in text order, for
/// the units that were laid out (<see cref="VisibleLength"/>, always a prefix of the text: truncation only cuts
/// whole lines from the end). Unit i owns vertices 4i to 4i+3, in the order top-left, top-right, bottom-right,
/// bottom-left, of its advance box: left = pen position, right = pen position + advance, top = baseline − ascent,
/// bottom = baseline + descent. Counting UTF-16 units (not text elements) means a position counted in UTF-16 units
/// of the text, times 4, is the index of its top-left vertex. The second unit of a surrogate pair and a line
/// feed get an empty quad at the right edge of the unit before them.</para>
/// </remarks>
public sealed class TextLayout
{
    private readonly Vector2[] vertices;

    internal TextLayout(
        string plainText,
        TextStyle style,
        SizeF box,
        SizeF size,
        TextLine[] lines,
        GlyphRun[] runs,
        Vector2[] vertices,
        int visibleLength)
    {
        PlainText = plainText;
        Style = style;
        Box = box;
        Size = size;
        Lines = lines;
        Runs = runs;
        this.vertices = vertices;
        VisibleLength = visibleLength;
    }

    /// <summary>
    /// The text without tags, as laid out. On one line (<see cref="HorizontalOverflow.Ellipsis"/>, <see
    /// cref="HorizontalOverflow.Shrink"/>) control characters read as spaces, and a text cut to the box ends in "…",
    /// which stands after the units kept.
    /// </summary>
    public string PlainText { get; }

    /// <summary>The style it was laid out with.</summary>
    public TextStyle Style { get; }

    /// <summary>Font size in pixels.</summary>
    public float FontSize => Style.FontSize;

    /// <summary>The box it was laid out in; an infinite side was replaced by the text's own size.</summary>
    public SizeF Box { get; }

    /// <summary>Size of the laid-out text: the widest line and the height of the lines laid out.</summary>
    public SizeF Size { get; }

    /// <summary>The lines laid out, top to bottom; at least one unless truncation cut them all.</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>What to draw: stretches of one font and colour, in text order.</summary>
    public IReadOnlyList<GlyphRun> Runs { get; }

    /// <summary>Four vertices per laid-out UTF-16 unit (see the remarks on the type).</summary>
    public IReadOnlyList<Vector2> Vertices => vertices;

    /// <summary>The same vertices as a span, without copying.</summary>
    public ReadOnlySpan<Vector2> VertexSpan => vertices;

    /// <summary>Number of UTF-16 units laid out; less than the text's length when lines were cut.</summary>
    public int VisibleLength { get; }

    /// <summary>True when truncation left characters out.</summary>
    public bool IsTruncated => VisibleLength < PlainText.Length;

    /// <summary>
    /// Free for the renderer to keep what it built to draw this layout (a text blob, say). Set on the UI thread
    /// during drawing; nothing else reads it.
    /// </summary>
    public object? RendererCache { get; set; }

    /// <summary>The advance box of the UTF-16 unit at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The unit was not laid out.</exception>
    public RectF GetCharacterBox(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, VisibleLength);
        var topLeft = vertices[4 * index];
        var bottomRight = vertices[4 * index + 2];
        return RectF.FromEdges(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
    }

    /// <summary>
    /// The caret before the unit at <paramref name="index"/> (0 to the text's length): x and the line's top and
    /// height. Past the laid-out units it stays at the end of the last line laid out.
    /// </summary>
    public RectF GetCaret(int index)
    {
        index = Math.Clamp(index, 0, PlainText.Length);
        if (Lines.Count == 0)
        {
            return new RectF(0, 0, 0, 0);
        }

        var lineIndex = LineOf(Math.Min(index, VisibleLength));
        var line = Lines[lineIndex];
        float x;
        var contentEnd = ContentEnd(line);
        if (index <= line.Start)
        {
            x = line.X;
        }
        else if (index < contentEnd)
        {
            x = vertices[4 * index].X;
        }
        else
        {
            x = contentEnd > line.Start ? vertices[4 * (contentEnd - 1) + 1].X : line.X;
        }

        return new RectF(x, line.Top, 0, line.Height);
    }

    /// <summary>
    /// The caret index nearest to <paramref name="point"/>: the line under it (the first or last when above or
    /// below), then the nearer edge of the character under it. For clicks in input fields.
    /// </summary>
    public int GetIndexAt(Vector2 point)
    {
        if (Lines.Count == 0)
        {
            return 0;
        }

        var lineIndex = Lines.Count - 1;
        for (var i = 0; i < Lines.Count; i++)
        {
            if (point.Y < Lines[i].Top + Lines[i].Height)
            {
                lineIndex = i;
                break;
            }
        }
        var line = Lines[lineIndex];
        var end = ContentEnd(line);
        for (var i = line.Start; i < end; i++)
        {
            if (char.IsLowSurrogate(PlainText[i]))
            {
                continue;
            }

            var left = vertices[4 * i].X;
            var right = vertices[4 * i + 1].X;
            if (i + 1 < end && char.IsLowSurrogate(PlainText[i + 1]))
            {
                right = vertices[4 * (i + 1) + 1].X;
            }

            if (point.X < (left + right) / 2)
            {
                return i;
            }
        }
        return end;
    }

    private int LineOf(int index)
    {
        for (var i = 0; i < Lines.Count; i++)
        {
            if (index < Lines[i].Start + Lines[i].Length)
            {
                return i;
            }
        }
        return Lines.Count - 1;
    }

    // End of the line's characters, without its line feed.
    private int ContentEnd(TextLine line)
    {
        var end = line.Start + line.Length;
        return end > line.Start && PlainText[end - 1] == '\n' ? end - 1 : end;
    }
}
