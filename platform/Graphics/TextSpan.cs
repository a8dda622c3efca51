namespace Platform.Graphics;

/// <summary>A piece of text in one colour, as <see cref="RichText.Parse"/> yields it.</summary>
public readonly record struct TextSpan(string Text, Color Color);
