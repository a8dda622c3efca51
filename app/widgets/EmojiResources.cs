using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Engine.Templates;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Widgets;

/// <summary>
/// The emoji table and atlas the app ships (made by tools/EmojiAtlas from the colour emoji font and kept in the
/// app's assembly), the image template over a placeholder, and the service object of the start-up scene.
/// </summary>
public static class EmojiResources
{
    /// <summary>Resource path of the emoji table.</summary>
    public const string TablePath = "text/emoji";

    /// <summary>Name of the service object in the start-up scene.</summary>
    public const string ServiceName = "Emoji";

    /// <summary>
    /// Where the image sits below the placeholder's top-left vertex, as a fraction of its side: the vertex is the top
    /// of the line's glyph box (ascent plus descent, about 1.45 em in the app's fonts), so a quarter of the side
    /// brings the picture down to the middle of that box, where the characters around it are.
    /// </summary>
    public const float PivotY = -0.25f;

    /// <summary>The emoji table text.</summary>
    public static string Table()
    {
        using var stream = Open("emoji.txt");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The encoded atlas picture (PNG).</summary>
    public static byte[] AtlasBytes()
    {
        using var stream = Open("emoji.png");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// The image template: a raw image showing <paramref name="atlas"/>, anchored at its parent's top-left corner
    /// (label vertices are measured from there) with its pivot at <see cref="PivotY"/>.
    /// </summary>
    public static RawImage ImageTemplate(ITexture? atlas)
    {
        var root = new SceneObject("emoji");
        var rect = root.AddComponent<RectTransform>();
        rect.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(0, PivotY));
        var image = root.AddComponent<RawImage>();
        image.Texture = atlas;
        return image;
    }

    /// <summary>
    /// The detached service object: <see cref="ShowOffEmoji"/> bound to the table under <see cref="TablePath"/> and to
    /// the image template, whose atlas <paramref name="textures"/> decodes (none without a factory: emoji are then
    /// replaced by blanks only).
    /// </summary>
    public static SceneObject Service(ResourceRegistry resources, ITextureFactory? textures)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var root = new SceneObject(ServiceName);
        var service = root.AddComponent<ShowOffEmoji>();
        service.textAsset = resources.LoadText(TablePath);
        service.rawImageToClone = ImageTemplate(textures?.Decode(AtlasBytes()));
        return root;
    }

    private static Stream Open(string name) =>
        typeof(EmojiResources).Assembly.GetManifestResourceStream(name)
        ?? throw new InvalidOperationException($"{nameof(EmojiResources)}: the app carries no resource \"{name}\".");
}
