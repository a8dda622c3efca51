using Platform.Engine.Scenes;
using Platform.UI.Layout;

namespace Platform.UI.Building;

/// <summary>
/// Containers for templates that read as the tree they build: each container is made with its children in a
/// nested body, so that the indentation of the code is the shape of the screen, and each script field is bound in
/// the body where its element is made.
/// </summary>
/// <example>
/// <code>
/// b.Column(root, "form", spacing: 8, padding: Padding.All(16), body: form =>
/// {
///     b.Text(form, "caption", "账号").FitHeight();
///     script.account = b.InputField(form, "account", "请输入账号");
///     b.Row(form, "actions", spacing: 8, body: actions =>
///     {
///         b.Button(actions, "cancel", "取消").Fill(width: 1);
///         b.Button(actions, "ok", "确定").Fill(width: 1);
///     });
/// });
/// </code>
/// </example>
public static class LayoutBuilding
{
    /// <summary>A top-to-bottom stack, as tall as its children unless <paramref name="fit"/> is false.</summary>
    public static SceneObject Column(this UiBuilder b, SceneObject parent, string name, float spacing = 0, Padding padding = default,
        Action<SceneObject>? body = null, bool fit = true) =>
        Group<VerticalLayoutGroup>(b, parent, name, padding, body, group => group.Spacing = spacing, fit);

    /// <summary>A left-to-right row, as tall as its tallest child, its children centred across it.</summary>
    public static SceneObject Row(this UiBuilder b, SceneObject parent, string name, float spacing = 0, Padding padding = default,
        Action<SceneObject>? body = null) =>
        Group<HorizontalLayoutGroup>(b, parent, name, padding, body, group =>
        {
            group.Spacing = spacing;
            group.CrossAlignment = Alignment.Center;
        });

    /// <summary>
    /// A row that folds: its children left to right, a new line below when the next does not fit, as tall as its
    /// lines (see <see cref="FlowLayoutGroup"/>).
    /// </summary>
    public static SceneObject Flow(this UiBuilder b, SceneObject parent, string name, System.Numerics.Vector2 spacing, Padding padding = default,
        Action<SceneObject>? body = null) =>
        Group<FlowLayoutGroup>(b, parent, name, padding, body, group => group.Spacing = spacing);

    /// <summary>
    /// Columns of at least <paramref name="minColumnWidth"/> each, at most <paramref name="maxColumns"/>, that its
    /// children are dealt into (see <see cref="ColumnsLayoutGroup"/>), as tall as its longest column.
    /// </summary>
    public static SceneObject Columns(this UiBuilder b, SceneObject parent, string name, float minColumnWidth, int maxColumns,
        System.Numerics.Vector2 spacing, Padding padding = default, Action<SceneObject>? body = null) =>
        Group<ColumnsLayoutGroup>(b, parent, name, padding, body, group =>
        {
            group.MinColumnWidth = minColumnWidth;
            group.MaxColumns = maxColumns;
            group.Spacing = spacing;
        });

    /// <summary>
    /// A grid of cells at least <paramref name="cellWidth"/> wide and <paramref name="cellHeight"/> high that widen
    /// to fill the row, <paramref name="columns"/> to a row (0: as many as fit, at most <paramref name="maxColumns"/>), as tall as its rows.
    /// </summary>
    public static SceneObject Grid(this UiBuilder b, SceneObject parent, string name, float cellWidth, float cellHeight, int columns,
        System.Numerics.Vector2 spacing, Padding padding = default, Action<SceneObject>? body = null, int maxColumns = 0) =>
        Group<GridLayoutGroup>(b, parent, name, padding, body, group =>
        {
            group.CellSize = new System.Numerics.Vector2(cellWidth, cellHeight);
            group.Columns = columns;
            group.MaxColumns = maxColumns;
            group.StretchCells = true;
            group.Spacing = spacing;
        });

    /// <summary>
    /// An object with a <typeparamref name="T"/> that <paramref name="set"/> sets up, then its padding; as tall as its
    /// children unless <paramref name="fit"/> is false; its children made in <paramref name="body"/>.
    /// </summary>
    private static SceneObject Group<T>(UiBuilder b, SceneObject parent, string name, Padding padding, Action<SceneObject>? body,
        Action<T> set, bool fit = true)
        where T : LayoutGroup, new()
    {
        var node = b.Node(parent, name);
        var group = node.AddComponent<T>();
        set(group);
        group.Padding = padding;
        if (fit)
        {
            node.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        }

        body?.Invoke(node);
        return node;
    }

    /// <summary>The object's layout wishes (added on first use).</summary>
    public static LayoutElement Element(this SceneObject node) => node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();

    /// <summary>Asks the group for a height of <paramref name="height"/>.</summary>
    public static T WithHeight<T>(this T component, float height) where T : Component
    {
        component.SceneObject.Element().PreferredHeight = height;
        return component;
    }

    /// <summary>Asks the group for a width of <paramref name="width"/>.</summary>
    public static T WithWidth<T>(this T component, float width) where T : Component
    {
        component.SceneObject.Element().PreferredWidth = width;
        return component;
    }

    /// <summary>Asks the group for a size of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static T WithSize<T>(this T component, float width, float height) where T : Component =>
        component.WithWidth(width).WithHeight(height);

    /// <summary>Gives the object a share of its group's leftover room on each axis.</summary>
    public static T Fill<T>(this T component, float width = 0, float height = 0) where T : Component
    {
        var element = component.SceneObject.Element();
        element.FlexibleWidth = width;
        element.FlexibleHeight = height;
        if (width > 0 && float.IsNaN(element.PreferredWidth))
        {
            element.PreferredWidth = 0;
        }

        if (height > 0 && float.IsNaN(element.PreferredHeight))
        {
            element.PreferredHeight = 0;
        }

        return component;
    }

    /// <summary>Keeps the object within the given bounds wherever a group places it.</summary>
    public static T Bounded<T>(this T component, float minWidth = 0, float maxWidth = float.PositiveInfinity,
        float minHeight = 0, float maxHeight = float.PositiveInfinity) where T : Component
    {
        var element = component.SceneObject.Element();
        element.MinWidth = minWidth;
        element.MaxWidth = maxWidth;
        element.MinHeight = minHeight;
        element.MaxHeight = maxHeight;
        return component;
    }

    /// <summary>Takes the object out of its parent's layout: it stays where its own rect puts it.</summary>
    public static T Free<T>(this T component) where T : Component
    {
        component.SceneObject.Element().IgnoreLayout = true;
        return component;
    }

    /// <summary>Makes the object as tall as its content (a label's text at its width, a group's children).</summary>
    public static T FitHeight<T>(this T component) where T : Component
    {
        var fitter = component.SceneObject.GetComponent<ContentSizeFitter>() ?? component.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.Vertical = FitMode.PreferredSize;
        return component;
    }

    /// <summary>Makes the object as wide as its content (a one-line label's text).</summary>
    public static T FitWidth<T>(this T component) where T : Component
    {
        var fitter = component.SceneObject.GetComponent<ContentSizeFitter>() ?? component.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.Horizontal = FitMode.PreferredSize;
        return component;
    }

    /// <summary>Asks the group for a height of <paramref name="height"/>.</summary>
    public static SceneObject WithHeight(this SceneObject node, float height)
    {
        node.Element().PreferredHeight = height;
        return node;
    }

    /// <summary>Asks the group for a width of <paramref name="width"/>.</summary>
    public static SceneObject WithWidth(this SceneObject node, float width)
    {
        node.Element().PreferredWidth = width;
        return node;
    }

    /// <summary>Gives the object a share of its group's leftover room on each axis.</summary>
    public static SceneObject Fill(this SceneObject node, float width = 0, float height = 0)
    {
        node.Rect().Fill(width, height);
        return node;
    }

    /// <summary>Keeps the object within the given bounds wherever a group places it.</summary>
    public static SceneObject Bounded(this SceneObject node, float minWidth = 0, float maxWidth = float.PositiveInfinity,
        float minHeight = 0, float maxHeight = float.PositiveInfinity)
    {
        node.Rect().Bounded(minWidth, maxWidth, minHeight, maxHeight);
        return node;
    }

    /// <summary>Takes the object out of its parent's layout: it stays where its own rect puts it.</summary>
    public static SceneObject Free(this SceneObject node)
    {
        node.Element().IgnoreLayout = true;
        return node;
    }
}
