using System.Numerics;
using App.Shell;
using App.Widgets;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Hosting;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Tests.Widgets;

/// <summary>
/// A headless scene with only what the emoji text needs: a canvas with one label, and an emoji service with the
/// given table and a template of a small texture. No hub, so <see cref="Core.scaleFactor"/> is set here (1 at the
/// canvas's reference size).
/// </summary>
internal sealed class EmojiStage : IDisposable
{
    public EmojiStage(string table, float fontSize = 30)
    {
        App = new HeadlessApp(Doubles.Services);
        Core.scaleFactor = 1;
        var canvas = App.Build.Canvas(App.Scene, "UI");
        Label = App.Build.Text(canvas.SceneObject, "name", "", fontSize);
        Label.Rect().Place(Vector2.Zero, new Vector2(20, 100), new Vector2(500, 60));
        Label.Wrap = false;
        var atlas = App.Renderer!.Textures.FromRgba(4, 4, new byte[4 * 4 * 4]);
        var root = new SceneObject(EmojiResources.ServiceName);
        Service = root.AddComponent<ShowOffEmoji>();
        Service.textAsset = table;
        Service.rawImageToClone = EmojiResources.ImageTemplate(atlas);
        App.Scene.Add(root);
        App.Step();
    }

    public TestServices Doubles { get; } = new();

    public HeadlessApp App { get; }

    public Label Label { get; }

    public ShowOffEmoji Service { get; }

    /// <summary>The images laid on the label, in order.</summary>
    public IReadOnlyList<RawImage> Images =>
        Label.SceneObject.Children.Select(child => child.GetComponent<RawImage>()).OfType<RawImage>().ToArray();

    public void Dispose() => App.Dispose();
}
