/*
 * Turns command-line options into a run that writes a text table and a PNG atlas to the output
 * folder. Main parses the options and maps failures to exit codes, while Run does the work in
 * sequence: open the font, read its character map and ligatures, filter them through ICU, paint
 * the cells, then write both outputs and print a summary. The table's rectangles are fractions of
 * the atlas painted in the same run, so the two outputs must be kept together.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tools.EmojiAtlas;

/// <summary>
/// Makes the app's emoji table and atlas from the machine's colour emoji font. Run from the repository's root:
/// <c>dotnet run -c Release --project tools/EmojiAtlas</c>, options <c>--font PATH</c> (else the family
/// "Noto Color Emoji" through the font manager), <c>--out FOLDER</c> (else app/Resources/Emoji) and
/// <c>--cell PIXELS</c> (else 36). Exit codes: 0 written, 1 failed, 2 bad options.
/// </summary>
public static class Program
{
    public const string FamilyName = "Noto Color Emoji";
    public const string TableFile = "emoji.txt";
    public const string AtlasFile = "emoji.png";

    public static int Main(string[] args)
    {
        string? fontPath = null;
        var output = Path.Combine("app", "Resources", "Emoji");
        var cell = 36;
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument, which makes the guards below fail and
            // leads to the usage message. A matched option skips its value with the extra i++, and
            // a repeated option takes the last value.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--font" when value is not null: fontPath = value; i++; break;
                case "--out" when value is not null: output = value; i++; break;
                // NumberStyles.None accepts digits only, so "-40", "+40" and " 40" are refused, as
                // is "7" for being under 8. A failed parse overwrites cell, but the default case
                // then returns before it is used.
                case "--cell" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out cell) && cell >= 8: i++; break;
                default:
                    Console.Error.WriteLine("usage: EmojiAtlas [--font PATH] [--out FOLDER] [--cell PIXELS (8 or more)]");
                    return 2;
            }
        }

        try
        {
            Run(fontPath, output, cell);
            return 0;
        }
        catch (Exception exception) when (exception is InvalidOperationException or InvalidDataException or IOException)
        {
            // Only the three exception types in the filter become a one-line message and exit code
            // 1; others leave Main unhandled with their stack trace.
            Console.Error.WriteLine("EmojiAtlas: " + exception.Message);
            return 1;
        }
    }

    private static void Run(string? fontPath, string output, int cell)
    {
        using var typeface = (fontPath is null ? SKFontManager.Default.MatchFamily(FamilyName) : SKTypeface.FromFile(fontPath))
            ?? throw new InvalidOperationException(fontPath is null ? $"the font \"{FamilyName}\" is not installed (Debian: fonts-noto-color-emoji)." : $"no font in {fontPath}.");
        // A font manager may answer with a substitute family, so the name is compared before
        // anything is built from it. A font given by path is taken whatever its family.
        if (fontPath is null && typeface.FamilyName != FamilyName)
        {
            throw new InvalidOperationException($"the font \"{FamilyName}\" is not installed; the font manager offered \"{typeface.FamilyName}\" (Debian: fonts-noto-color-emoji).");
        }

        var cmap = CmapReader.Read(Table(typeface, "cmap"));
        var ligatures = LigatureReader.Read(Table(typeface, "GSUB"));
        var icu = IcuEmojiProperties.Load();
        var emoji = EmojiCatalog.Build(cmap, ligatures, icu);
        var atlas = AtlasPainter.Paint(typeface, emoji, cell);
        // Run disposes the bitmap, so everything that reads its pixels or size has to stay within
        // this method.
        using var pixels = atlas.Pixels;

        Directory.CreateDirectory(output);
        var table = new StringBuilder();
        // Floats make the divisions below fractional: a left edge of 36 in an atlas 720 wide is
        // written as 0.05.
        float width = pixels.Width, height = pixels.Height;
        foreach (var (entry, rect) in atlas.Cells)
        {
            table.Append(entry.Code).Append(' ')
                .Append(Number(rect.Left / width)).Append(' ')
                .Append(Number(rect.Top / height)).Append(' ')
                .Append(Number(rect.Width / width)).Append(' ')
                .Append(Number(rect.Height / height)).Append('\n');
        }
        // The encoding is told to omit the byte order mark, which would otherwise stand in front
        // of the first code.
        File.WriteAllText(Path.Combine(output, TableFile), table.ToString(), new UTF8Encoding(false));
        // The block closes the PNG before the summary below asks for its size on disk.
        using (var image = SKImage.FromBitmap(pixels))
        using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(Path.Combine(output, AtlasFile)))
        {
            png.SaveTo(file);
        }

        var lengths = atlas.Cells.GroupBy(c => c.Emoji.Text.Length).OrderBy(g => g.Key).Select(g => $"{g.Key} units: {g.Count()}");
        // The pixel figure counts 4 bytes each, so 1024 x 1024 pixels print as 4.0 MB.
        Console.Out.WriteLine($"{typeface.FamilyName}, ICU {icu.Version}: {atlas.Cells.Count} emoji ({string.Join(", ", lengths)}), "
            + $"atlas {pixels.Width} x {pixels.Height} of {cell}-pixel cells, {pixels.Width * pixels.Height * 4 / 1048576.0:F1} MB of pixels, "
            + $"{new FileInfo(Path.Combine(output, AtlasFile)).Length / 1048576.0:F2} MB of PNG, in {output}");
        foreach (var blank in atlas.Blank)
        {
            Console.Out.WriteLine($"left out (the font draws nothing): {blank.Code}");
        }
    }

    private static FontTable Table(SKTypeface typeface, string tag)
    {
        // Packs the four characters into one number, first character highest, as OpenType tags are
        // stored: "cmap" becomes 0x636D6170. The tag must have at least four characters.
        var id = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        return typeface.TryGetTableData(id, out var data) && data is not null
            ? new FontTable(tag, data)
            : throw new InvalidDataException($"the font has no {tag} table.");
    }

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point a dot on any machine.
    /// </summary>
    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
