using System.Globalization;

namespace Tools.EmojiAtlas;

/// <summary>One emoji of the atlas: its code points and the font's glyph that draws it.</summary>
internal sealed record EmojiGlyph(int[] CodePoints, ushort Glyph)
{
    /// <summary>The emoji as text.</summary>
    public string Text => string.Concat(CodePoints.Select(char.ConvertFromUtf32));

    /// <summary>The code field of the emoji table: lower-case hexadecimal code points joined by "-".</summary>
    public string Code => string.Join('-', CodePoints.Select(cp => cp.ToString("x", CultureInfo.InvariantCulture)));
}
