using SkiaSharp;

namespace Platform.Render;

/// <summary>Where font discovery looks for typefaces: the system's font manager, or a fake in tests.</summary>
internal interface ITypefaceSource
{
    /// <summary>The family's regular face, or null when the system has no font of exactly that family.</summary>
    SKTypeface? MatchFamily(string family);

    /// <summary>Some face that has a glyph for <paramref name="codePoint"/>, or null.</summary>
    SKTypeface? MatchCharacter(int codePoint);

    /// <summary>The first face of a font file, or null when the file is missing or not a font.</summary>
    SKTypeface? FromFile(string path);
}
