using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;

namespace Platform.UI.Hosting;

/// <summary>
/// The mapping of a scene's first canvas at the UI system's current pixel size, worked out on each call, for a host
/// that keeps one mapping object for the whole run (the desktop host maps pointer positions with it). UI thread only.
/// </summary>
public sealed class LiveReferenceMapping(UiSystem ui, Scene scene) : IReferenceMapping
{
    private readonly UiSystem ui = ui ?? throw new ArgumentNullException(nameof(ui));
    private readonly Scene scene = scene ?? throw new ArgumentNullException(nameof(scene));

    public Vector2 PixelToReference(Vector2 pixel) => ui.MappingFor(scene).PixelToReference(pixel);

    public Vector2 ReferenceToPixel(Vector2 reference) => ui.MappingFor(scene).ReferenceToPixel(reference);
}
