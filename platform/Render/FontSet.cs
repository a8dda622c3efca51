using Platform.Engine.Services;
using SkiaSharp;

namespace Platform.Render;

/// <summary>
/// The fonts text is drawn with, found once at start: the primary font (Chinese and Latin), a Latin fallback and
/// the colour emoji font. Font numbers, as text layout uses them: 0 is the primary font, then the Latin fallback
/// and the emoji font when they were found (see <see cref="LatinIndex"/>, <see cref="EmojiIndex"/>). Immutable
/// after discovery; safe from any thread.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>CJK families tried first, in order.</summary>
    public static readonly IReadOnlyList<string> CjkFamilies = ["Noto Sans CJK SC", "WenQuanYi Micro Hei"];

    /// <summary>Latin families tried for the fallback, in order.</summary>
    public static readonly IReadOnlyList<string> LatinFamilies = ["Noto Sans", "DejaVu Sans"];

    /// <summary>The colour emoji family; emoji come from it alone, never from a per-character match.</summary>
    public const string EmojiFamily = "Noto Color Emoji";

    /// <summary>Shown to the user when no Chinese font was found.</summary>
    public const string MissingCjkNotice = "未找到中文字体，文字可能无法显示。请安装 fonts-noto-cjk，或在设置中指定字体文件。";

    private readonly SKTypeface[] typefaces;

    private FontSet(SKTypeface primary, SKTypeface? latin, SKTypeface? emoji, bool hasCjk, string primarySource)
    {
        var list = new List<SKTypeface> { primary };
        LatinIndex = AddIfPresent(list, latin);
        EmojiIndex = AddIfPresent(list, emoji);
        typefaces = list.ToArray();
        HasCjk = hasCjk;
        PrimarySource = primarySource;
    }

    /// <summary>The typefaces by font number.</summary>
    public IReadOnlyList<SKTypeface> Typefaces => typefaces;

    /// <summary>The primary font (font 0).</summary>
    public SKTypeface Primary => typefaces[0];

    /// <summary>Number of the Latin fallback, or -1 when none was found.</summary>
    public int LatinIndex { get; }

    /// <summary>Number of the emoji font, or -1 when none was found (emoji then show as the other fonts can).</summary>
    public int EmojiIndex { get; }

    /// <summary>True when the primary font draws Chinese.</summary>
    public bool HasCjk { get; }

    /// <summary>How the primary font was found: "family NAME", "character match", "file PATH" or "default".</summary>
    public string PrimarySource { get; }

    /// <summary>The notice the app shows at start, or null when the fonts are fine.</summary>
    public string? Notice => HasCjk ? null : MissingCjkNotice;

    /// <summary>
    /// Finds the machine's fonts: the primary font from the CJK families, then any font that has '中', then
    /// <paramref name="fontPath"/> (a setting). Without any, the default face is used and an error line goes to
    /// <paramref name="log"/>; <see cref="Notice"/> then says so.
    /// </summary>
    public static FontSet Discover(string? fontPath = null, ILog? log = null) => Discover(SystemTypefaceSource.Instance, fontPath, log);

    internal static FontSet Discover(ITypefaceSource source, string? fontPath, ILog? log)
    {
        SKTypeface? primary = null;
        var primarySource = "default";
        foreach (var family in CjkFamilies)
        {
            primary = source.MatchFamily(family);
            if (primary is not null)
            {
                primarySource = "family " + family;
                break;
            }
        }
        if (primary is null)
        {
            primary = source.MatchCharacter('中');
            if (primary is not null && primary.ContainsGlyph('中'))
            {
                primarySource = "character match";
            }
            else
            {
                primary = Drop(primary);
            }
        }
        if (primary is null && !string.IsNullOrWhiteSpace(fontPath))
        {
            primary = source.FromFile(fontPath);
            if (primary is not null && primary.ContainsGlyph('中'))
            {
                primarySource = "file " + fontPath;
            }
            else
            {
                primary = Drop(primary);
                log?.Error($"fonts: the font file from the settings \"{fontPath}\" is missing or has no Chinese glyphs.");
            }
        }

        SKTypeface? latin = null;
        foreach (var family in LatinFamilies)
        {
            latin = source.MatchFamily(family);
            if (latin is not null)
            {
                break;
            }
        }

        var hasCjk = primary is not null;
        if (!hasCjk)
        {
            log?.Error("fonts: NO CHINESE FONT FOUND (tried " + string.Join(", ", CjkFamilies) +
                ", any font with '中', and the font path from the settings). Chinese text will not show; install fonts-noto-cjk.");
            primary = latin ?? SKTypeface.Default;
            latin = null;
        }

        var emoji = source.MatchFamily(EmojiFamily);
        if (emoji is null)
        {
            log?.Error($"fonts: \"{EmojiFamily}\" not found; emoji will not show in colour. Install fonts-noto-color-emoji.");
        }

        log?.Info($"fonts: primary {primary!.FamilyName} ({primarySource}), Latin {latin?.FamilyName ?? "none"}, emoji {emoji?.FamilyName ?? "none"}");
        return new FontSet(primary!, latin, emoji, hasCjk, primarySource);
    }

    /// <summary>
    /// The font that draws <paramref name="codePoint"/>: emoji code points go to the emoji font first; everything
    /// else to the first of primary, Latin, emoji that has a glyph; 0 when none has.
    /// </summary>
    public int FontFor(int codePoint)
    {
        if (EmojiIndex >= 0 && IsEmoji(codePoint) && typefaces[EmojiIndex].ContainsGlyph(codePoint))
        {
            return EmojiIndex;
        }

        for (var i = 0; i < typefaces.Length; i++)
        {
            if (typefaces[i].ContainsGlyph(codePoint))
            {
                return i;
            }
        }
        return 0;
    }

    public void Dispose()
    {
        foreach (var typeface in typefaces)
        {
            if (!ReferenceEquals(typeface, SKTypeface.Default))
            {
                typeface.Dispose();
            }
        }
    }

    // Pictographs, symbols drawn as emoji, flags, keycaps, joiners and the emoji variation selector.
    internal static bool IsEmoji(int cp) =>
        cp is >= 0x1F000 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF or 0x2B50 or 0x2B55 or 0x2B1B or 0x2B1C
            or 0xFE0F or 0x200D or 0x20E3 or >= 0xE0020 and <= 0xE007F;

    private static int AddIfPresent(List<SKTypeface> list, SKTypeface? typeface)
    {
        if (typeface is null)
        {
            return -1;
        }

        list.Add(typeface);
        return list.Count - 1;
    }

    private static SKTypeface? Drop(SKTypeface? typeface)
    {
        typeface?.Dispose();
        return null;
    }
}
