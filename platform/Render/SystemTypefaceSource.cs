using SkiaSharp;

namespace Platform.Render;

/// <summary>Typefaces from <see cref="SKFontManager.Default"/> (fontconfig on Linux).</summary>
internal sealed class SystemTypefaceSource : ITypefaceSource
{
    public static readonly SystemTypefaceSource Instance = new();

    public SKTypeface? MatchFamily(string family)
    {
        var typeface = SKFontManager.Default.MatchFamily(family);
        // fontconfig answers every family with its nearest match; only the family asked for counts.
        if (typeface is not null && !string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase))
        {
            typeface.Dispose();
            return null;
        }
        return typeface;
    }

    public SKTypeface? MatchCharacter(int codePoint) => SKFontManager.Default.MatchCharacter(codePoint);

    public SKTypeface? FromFile(string path) => File.Exists(path) ? SKTypeface.FromFile(path) : null;
}
