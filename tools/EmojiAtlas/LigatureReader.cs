/*
 * Walks the GSUB table from its lookup list through lookups and subtables down to single
 * ligatures, and returns them as one flat list in table order. Read picks the ligature subtables,
 * ReadLigatureSubtable decodes each, and Coverage supplies the first glyphs that the subtable
 * leaves out of its ligature records. Offsets are relative to the start of the structure that
 * holds them, so each level adds its own base.
 */
namespace Tools.EmojiAtlas;

/// <summary>
/// The ligatures of a font's glyph substitutions (lookup type 4, also behind extension lookups): the glyphs a
/// ligature joins, in order, and the glyph it makes. This is how the font draws flags, keycaps and skin tones.
/// </summary>
internal static class LigatureReader
{
    private const int LigatureLookup = 4;
    private const int ExtensionLookup = 7;

    public readonly record struct Ligature(ushort[] Components, ushort Glyph);

    public static List<Ligature> Read(FontTable gsub)
    {
        var ligatures = new List<Ligature>();
        var lookupList = gsub.U16(8);
        var lookups = gsub.U16(lookupList);
        for (var l = 0; l < lookups; l++)
        {
            var lookup = lookupList + gsub.U16(lookupList + 2 + 2 * l);
            var type = gsub.U16(lookup);
            var subtables = gsub.U16(lookup + 4);
            for (var s = 0; s < subtables; s++)
            {
                var subtable = lookup + gsub.U16(lookup + 6 + 2 * s);
                var subtableType = type;
                if (type == ExtensionLookup)
                {
                    // An extension subtable only points onward: the real type is at 2 and a 32-bit
                    // offset, counted from the extension subtable itself, at 4. An offset too
                    // large for int throws here instead of wrapping to a negative number.
                    subtableType = gsub.U16(subtable + 2);
                    subtable += checked((int)gsub.U32(subtable + 4));
                }
                if (subtableType == LigatureLookup)
                {
                    ReadLigatureSubtable(gsub, subtable, ligatures);
                }
            }
        }
        return ligatures;
    }

    private static void ReadLigatureSubtable(FontTable gsub, int subtable, List<Ligature> ligatures)
    {
        var firsts = Coverage(gsub, subtable + gsub.U16(subtable + 2));
        var sets = gsub.U16(subtable + 4);
        // Set i belongs to the glyph at coverage index i, so a set without a covered glyph has no
        // first component and is not read.
        for (var i = 0; i < sets && i < firsts.Count; i++)
        {
            var set = subtable + gsub.U16(subtable + 6 + 2 * i);
            var count = gsub.U16(set);
            for (var k = 0; k < count; k++)
            {
                var ligature = set + gsub.U16(set + 2 + 2 * k);
                var glyph = gsub.U16(ligature);
                var components = new ushort[gsub.U16(ligature + 2)];
                // The stored count includes the first glyph, which only the coverage gives. With a
                // count of 3, the loop reads the other two at offsets 4 and 6 of the ligature.
                components[0] = firsts[i];
                for (var c = 1; c < components.Length; c++)
                {
                    components[c] = gsub.U16(ligature + 2 + 2 * c);
                }

                ligatures.Add(new Ligature(components, glyph));
            }
        }
    }

    private static List<ushort> Coverage(FontTable gsub, int offset)
    {
        var glyphs = new List<ushort>();
        var format = gsub.U16(offset);
        var count = gsub.U16(offset + 2);
        for (var i = 0; i < count; i++)
        {
            if (format == 1)
            {
                glyphs.Add(gsub.U16(offset + 4 + 2 * i));
            }
            else
            {
                var range = offset + 4 + 6 * i;
                // The counter is an int because a ushort would wrap to 0 after 65535 and never
                // pass an end of 65535. A range of 10 to 12 adds 10, 11 and 12; ranges must be
                // expanded in file order to keep the coverage index right.
                for (int g = gsub.U16(range), end = gsub.U16(range + 2); g <= end; g++)
                {
                    glyphs.Add((ushort)g);
                }
            }
        }
        return glyphs;
    }
}
