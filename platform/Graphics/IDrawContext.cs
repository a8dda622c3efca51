using System.Numerics;

namespace Platform.Graphics;

/// <summary>
/// What the UI draws with: one frame's target, in pixels, y downwards. Coordinates pass through the current
/// transform (see the <c>PushTransform</c> overloads) and are cut to the current clip. Used on the UI thread only, during
/// the draw phase; every push must be popped in the same frame.
/// </summary>
public interface IDrawContext
{
    /// <summary>Width of the target in pixels.</summary>
    int PixelWidth { get; }

    /// <summary>Height of the target in pixels.</summary>
    int PixelHeight { get; }

    /// <summary>Sets every pixel of the target to <paramref name="color"/>, whatever the clip and transform.</summary>
    void Clear(Color color);

    void FillRect(RectF rect, Color color);

    /// <summary>Fills a rectangle with corners of <paramref name="radius"/>; 0 gives square corners.</summary>
    void FillRoundRect(RectF rect, float radius, Color color);

    /// <summary>Strokes the outline of a rounded rectangle with a line of <paramref name="width"/> centred on it.</summary>
    void StrokeRoundRect(RectF rect, float radius, float width, Color color);

    /// <summary>
    /// Draws the <paramref name="source"/> part of <paramref name="texture"/> (in texture pixels) stretched over
    /// <paramref name="dest"/>, multiplied by <paramref name="tint"/> (white draws the texture as it is).
    /// </summary>
    void DrawTexture(ITexture texture, RectF source, RectF dest, Color tint);

    /// <summary>
    /// Draws laid-out text with the colours of its runs; <paramref name="origin"/> is where the top-left corner
    /// of the layout's box goes (the layout's vertices are relative to it).
    /// </summary>
    void DrawText(TextLayout layout, Vector2 origin);

    /// <summary>Cuts later drawing to <paramref name="rect"/> (rounded by <paramref name="radius"/>) within the current clip.</summary>
    void PushClip(RectF rect, float radius = 0);

    /// <exception cref="InvalidOperationException">No clip was pushed.</exception>
    void PopClip();

    /// <summary>
    /// Moves later drawing by <paramref name="translate"/> and scales it by <paramref name="scale"/> about the new
    /// origin, on top of the current transform: a point p lands at current(translate + p x scale).
    /// </summary>
    void PushTransform(Vector2 translate, float scale);

    /// <summary>
    /// Maps later drawing through <paramref name="matrix"/> on top of the current transform: a point p lands at
    /// current(matrix(p)). A matrix with a perspective row draws a turned plane as seen from in front of it.
    /// Popped by <see cref="PopTransform"/> like any other transform.
    /// </summary>
    void PushTransform(in ProjectiveMatrix matrix);

    /// <exception cref="InvalidOperationException">No transform was pushed.</exception>
    void PopTransform();
}
