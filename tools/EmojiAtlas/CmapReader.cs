/*
 * Reads a font's cmap table into a dictionary of glyphs and a set of code points with a default
 * emoji variation. Read scans the table's directory for subtables of the supported formats, then
 * hands the chosen offsets to one parser per format, each of which fills a collection created by
 * Read. The finished collections go to the private constructor, so an instance exists only after
 * parsing has succeeded. Offsets inside a subtable are relative to its start.
 */
namespace Tools.EmojiAtlas;

/// <summary>
/// The character map of a font: code point to glyph (format 12, else format 4), and the code points whose
/// sequence with U+FE0F the font lists as a default variation (format 14), which it draws with the plain glyph.
/// </summary>
internal sealed class CmapReader
{
    private const int VariationSelector16 = 0xFE0F;

    private CmapReader(Dictionary<int, ushort> glyphs, HashSet<int> emojiVariations)
    {
        Glyphs = glyphs;
        EmojiVariations = emojiVariations;
    }

    /// <summary>Glyph of each mapped code point.</summary>
    public IReadOnlyDictionary<int, ushort> Glyphs { get; }

    /// <summary>Code points that have an emoji variation sequence (the code point, then U+FE0F) in the font.</summary>
    public IReadOnlySet<int> EmojiVariations { get; }

    /// <summary>
    /// Directory records are 8 bytes long and start at offset 4, with the subtable offset in their
    /// last 4 bytes. Platform and encoding are ignored; the first subtable of each format wins. A
    /// font without format 14 simply gets an empty variation set.
    /// </summary>
    public static CmapReader Read(FontTable cmap)
    {
        var glyphs = new Dictionary<int, ushort>();
        var variations = new HashSet<int>();
        int? format12 = null, format4 = null, format14 = null;
        var count = cmap.U16(2);
        for (var i = 0; i < count; i++)
        {
            var record = 4 + 8 * i;
            var offset = checked((int)cmap.U32(record + 4));
            switch (cmap.U16(offset))
            {
                case 12: format12 ??= offset; break;
                case 4: format4 ??= offset; break;
                case 14: format14 ??= offset; break;
            }
        }
        if (format12 is { } full)
        {
            ReadFormat12(cmap, full, glyphs);
        }
        else if (format4 is { } basic)
        {
            ReadFormat4(cmap, basic, glyphs);
        }
        else
        {
            throw new InvalidDataException("cmap: the font has neither a format 12 nor a format 4 subtable.");
        }

        if (format14 is { } uvs)
        {
            ReadDefaultVariations(cmap, uvs, variations);
        }

        return new CmapReader(glyphs, variations);
    }

    private static void ReadFormat12(FontTable cmap, int offset, Dictionary<int, ushort> glyphs)
    {
        var groups = cmap.U32(offset + 12);
        for (var g = 0; g < groups; g++)
        {
            var at = offset + 16 + 12 * g;
            // A group maps consecutive code points to consecutive glyphs: start 0x1F600, end
            // 0x1F602 and glyph 500 give 500, 501 and 502. TryAdd keeps the first mapping if
            // groups overlap.
            var start = (int)cmap.U32(at);
            var end = (int)cmap.U32(at + 4);
            var glyph = cmap.U32(at + 8);
            for (var cp = start; cp <= end; cp++)
            {
                glyphs.TryAdd(cp, (ushort)(glyph + (uint)(cp - start)));
            }
        }
    }

    private static void ReadFormat4(FontTable cmap, int offset, Dictionary<int, ushort> glyphs)
    {
        // The field stores twice the segment count. Four parallel arrays of 16-bit values follow,
        // and the extra 2 in the second offset skips the padding after the end codes.
        var segments = cmap.U16(offset + 6) / 2;
        var ends = offset + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int start = cmap.U16(starts + 2 * s), end = cmap.U16(ends + 2 * s);
            var delta = cmap.U16(deltas + 2 * s);
            var rangeOffset = cmap.U16(rangeOffsets + 2 * s);
            // Stops before 0xFFFF, the code of the closing segment, which is not a real character.
            for (var cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                ushort glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536, which lets an unsigned delta act as a negative one:
                    // 0x41 + 0xFFE0 gives glyph 0x21.
                    glyph = (ushort)(cp + delta);
                }
                else
                {
                    // The range offset counts bytes from its own slot in the array, so the address
                    // starts at that slot.
                    var raw = cmap.U16(rangeOffsets + 2 * s + rangeOffset + 2 * (cp - start));
                    // A raw 0 means no glyph and must not have the delta added, or it would turn
                    // into a wrong glyph.
                    glyph = raw == 0 ? (ushort)0 : (ushort)(raw + delta);
                }
                if (glyph != 0)
                {
                    glyphs.TryAdd(cp, glyph);
                }
            }
        }
    }

    private static void ReadDefaultVariations(FontTable cmap, int offset, HashSet<int> variations)
    {
        var records = cmap.U32(offset + 6);
        for (var r = 0; r < records; r++)
        {
            // Records are 11 bytes: a 3-byte selector, then the 4-byte offsets of the default and
            // non-default tables. Only the default one is read, and an offset of 0 means it is
            // absent.
            var at = offset + 10 + 11 * r;
            if (cmap.U24(at) != VariationSelector16)
            {
                continue;
            }

            var defaults = (int)cmap.U32(at + 3);
            if (defaults == 0)
            {
                continue;
            }

            var table = offset + defaults;
            var ranges = cmap.U32(table);
            for (var i = 0; i < ranges; i++)
            {
                var start = (int)cmap.U24(table + 4 + 4 * i);
                // This is the number of code points after the first, so start 0x2600 with 3 more
                // adds 0x2600 to 0x2603.
                var more = cmap.U8(table + 7 + 4 * i);
                for (var cp = start; cp <= start + more; cp++)
                {
                    variations.Add(cp);
                }
            }
        }
    }
}
