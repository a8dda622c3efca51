using System.Numerics;
using App.Widgets;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Gallery;
using Platform.UI.Hosting;

namespace App;

/// <summary>
/// The gallery as the app shows it: the widget gallery with a "卡桌" button in its header that opens the card table,
/// whose room card carries <see cref="Cam"/>; the card table's "返回" goes back. Built the same way for the window and
/// for tests.
/// </summary>
/// <param name="Widgets">The widget gallery, shown first.</param>
/// <param name="Table">The card table, hidden until its button is clicked.</param>
/// <param name="Cam">The drag-to-rotate script on the table's room card.</param>
public sealed record GalleryScene(GalleryHandles Widgets, CardTableHandles Table, Cam Cam)
{
    /// <summary>Builds both pages into <paramref name="scene"/>. Main thread.</summary>
    public static GalleryScene Build(Scene scene, UiSystem ui, ITextureFactory textures)
    {
        var widgets = WidgetGallery.Build(scene, ui, textures);
        var table = CardTable.Build(scene, ui);
        var cam = table.Card.AddComponent<Cam>();
        var widgetsRoot = widgets.Canvas.SceneObject;
        var tableRoot = table.Canvas.SceneObject;
        tableRoot.SetActive(false);

        var b = new UiBuilder(ui.Theme);
        var header = widgetsRoot.Find("header") ?? throw new InvalidOperationException($"{nameof(GalleryScene)}.{nameof(Build)}: the widget gallery has no header.");
        var open = b.Button(header, "cardtable", "卡桌", ButtonVariant.Plain);
        open.Rect().Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(96, ui.Theme.Sizes.HeaderHeight - 16));
        open.Caption!.Color = ui.Theme.Colors.HeaderText;
        open.Clicked += () => Show(tableRoot, widgetsRoot);
        table.Back.Clicked += () => Show(widgetsRoot, tableRoot);
        return new GalleryScene(widgets, table, cam);
    }

    private static void Show(SceneObject shown, SceneObject hidden)
    {
        hidden.SetActive(false);
        shown.SetActive(true);
    }
}
