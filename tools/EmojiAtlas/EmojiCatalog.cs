namespace Tools.EmojiAtlas;

/// <summary>
/// The emoji the app's emoji text can show: every emoji the font draws as one glyph whose text is one, two or
/// four UTF-16 units long, since those are the only lengths the emoji text matches. That is single emoji,
/// emoji with their emoji variation selector (U+FE0F) when the base is one unit, flags (two regional indicators),
/// skin tones of two-unit bases (four units), and keycaps in their two-unit form without the selector.
/// </summary>
/// <remarks>
/// Left out because they never match: fully written keycaps ("#️⃣" is three units), skin tones of one-unit bases
/// ("☝🏻", three units), two-unit emoji with U+FE0F (three units), and every joined (ZWJ) or tag sequence (five
/// units or more). Code points that are emoji only with their selector (digits, "#", "©", "™") are not taken on
/// their own, so ordinary text keeps them.
/// </remarks>
internal static class EmojiCatalog
{
    private const int VariationSelector16 = 0xFE0F;
    private const int CombiningKeycap = 0x20E3;

    public static List<EmojiGlyph> Build(CmapReader cmap, IReadOnlyList<LigatureReader.Ligature> ligatures, IcuEmojiProperties icu)
    {
        var byKey = new Dictionary<string, EmojiGlyph>(StringComparer.Ordinal);
        void Add(int[] codePoints, ushort glyph)
        {
            var emoji = new EmojiGlyph(codePoints, glyph);
            var text = emoji.Text;
            if (text.Length is 1 or 2 or 4)
            {
                byKey.TryAdd(text, emoji);
            }
        }

        foreach (var (codePoint, glyph) in cmap.Glyphs.OrderBy(pair => pair.Key))
        {
            if (icu.IsRgiEmoji(char.ConvertFromUtf32(codePoint)))
            {
                Add([codePoint], glyph);
            }
        }
        foreach (var codePoint in cmap.EmojiVariations.Order())
        {
            if (codePoint > 0xFFFF || !cmap.Glyphs.TryGetValue(codePoint, out var glyph))
            {
                continue;
            }

            var single = char.ConvertFromUtf32(codePoint);
            if (icu.IsRgiEmoji(single + "\uFE0F") || icu.IsRgiEmoji(single))
            {
                Add([codePoint, VariationSelector16], glyph);
            }
        }

        var codePoints = new Dictionary<ushort, int>();
        foreach (var (codePoint, glyph) in cmap.Glyphs.OrderBy(pair => pair.Key))
        {
            codePoints.TryAdd(glyph, codePoint);
        }

        foreach (var ligature in ligatures)
        {
            var sequence = new int[ligature.Components.Length];
            var mapped = true;
            for (var i = 0; i < sequence.Length && mapped; i++)
            {
                mapped = codePoints.TryGetValue(ligature.Components[i], out sequence[i]);
            }

            if (!mapped)
            {
                continue;
            }

            var text = string.Concat(sequence.Select(char.ConvertFromUtf32));
            var keycap = sequence.Length == 2 && sequence[1] == CombiningKeycap
                && icu.IsRgiEmoji(char.ConvertFromUtf32(sequence[0]) + "\uFE0F\u20E3");
            if (keycap || icu.IsRgiEmoji(text))
            {
                Add(sequence, ligature.Glyph);
            }
        }

        return [.. byKey.Values.OrderBy(e => e.CodePoints, CodePointOrder.Instance)];
    }

    private sealed class CodePointOrder : IComparer<int[]>
    {
        public static readonly CodePointOrder Instance = new();

        public int Compare(int[]? x, int[]? y)
        {
            ArgumentNullException.ThrowIfNull(x);
            ArgumentNullException.ThrowIfNull(y);
            for (var i = 0; i < Math.Min(x.Length, y.Length); i++)
            {
                if (x[i] != y[i])
                {
                    return x[i].CompareTo(y[i]);
                }
            }
            return x.Length.CompareTo(y.Length);
        }
    }
}
