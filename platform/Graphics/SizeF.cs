namespace Platform.Graphics;

/// <summary>A width and a height in pixels or layout units.</summary>
public readonly record struct SizeF(float Width, float Height);
