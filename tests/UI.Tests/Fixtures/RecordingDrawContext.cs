/*
 * Stands in for a renderer by logging draw calls in order instead of painting them. A stack holds
 * the clips, each already cut to those around it, so its top is the clip in force and is stored
 * with every call. The log grows until its user clears it, as UiRig does when a frame begins.
 * Corner radii, stroke widths and tints are not recorded.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.Graphics;

namespace UI.Tests.Fixtures;

/// <summary>A drawing context that keeps a line per call, with the clip in force, for tests of what is drawn where.</summary>
internal sealed class RecordingDrawContext(int width = ReferenceLayout.Width, int height = ReferenceLayout.Height) : IDrawContext
{
    private readonly Stack<RectF> clips = new();

    public List<(string Call, RectF Rect, RectF Clip, string Detail)> Calls { get; } = [];

    public int PixelWidth { get; } = width;

    public int PixelHeight { get; } = height;

    /// <summary>
    /// Anything but zero after a finished frame means a push without its pop.
    /// </summary>
    public int OpenClips => clips.Count;

    private RectF Clip => clips.Count > 0 ? clips.Peek() : new RectF(0, 0, PixelWidth, PixelHeight);

    public void Clear(Color color) => Calls.Add(("Clear", default, Clip, color.ToString()));

    public void FillRect(RectF rect, Color color) => Calls.Add(("FillRect", rect, Clip, color.ToString()));

    public void FillRoundRect(RectF rect, float radius, Color color) => Calls.Add(("FillRoundRect", rect, Clip, color.ToString()));

    public void StrokeRoundRect(RectF rect, float radius, float width, Color color) => Calls.Add(("StrokeRoundRect", rect, Clip, color.ToString()));

    /// <summary>
    /// Detail holds the source rectangle here, where the fill and stroke calls store their colour.
    /// </summary>
    public void DrawTexture(ITexture texture, RectF source, RectF dest, Color tint) => Calls.Add(("DrawTexture", dest, Clip, source.ToString()));

    public void DrawText(TextLayout layout, Vector2 origin) =>
        Calls.Add(("DrawText", new RectF(origin.X, origin.Y, layout.Size.Width, layout.Size.Height), Clip, layout.PlainText));

    public void PushClip(RectF rect, float radius = 0)
    {
        // Cutting against the current top keeps a nested clip from reaching outside its parent:
        // (50, 50, 100, 100) inside (0, 0, 100, 100) becomes (50, 50, 50, 50).
        clips.Push(clips.Count > 0 ? clips.Peek().Intersect(rect) : rect);
        Calls.Add(("PushClip", rect, Clip, ""));
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a push");
        }

        clips.Pop();
        // Logged after the pop, so the entry shows the outer clip that is back in force.
        Calls.Add(("PopClip", default, Clip, ""));
    }

    public void PushTransform(Vector2 translate, float scale) => throw new NotSupportedException("the UI draws in pixels");

    public void PopTransform() => throw new NotSupportedException("the UI draws in pixels");
}
