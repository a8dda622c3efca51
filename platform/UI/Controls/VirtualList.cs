using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Engine.Templates;
using Platform.UI.Layout;

namespace Platform.UI.Controls;

/// <summary>
/// A list of <see cref="Count"/> rows of one height in the <see cref="ScrollView"/> on the same object, of which
/// only the rows the viewport shows exist: a pool of copies of <see cref="RowTemplate"/>, as many as fit the
/// viewport plus one, placed in the view's content at the rows they stand for and filled by <see cref="BindRow"/>.
/// Scrolling moves the pool along the data, so a row object is filled again only when it comes to stand for another
/// index. The content is as tall as all the rows would be, so the scroll range and bar are those of the whole list.
/// </summary>
/// <remarks>
/// The layout step arranges the pool each frame, after the view's glide has moved and before the content is laid
/// out; <see cref="BindRow"/> runs there, on the main thread, for each row that comes to stand for another index
/// (and for every shown row after <see cref="Refresh"/> or a change of <see cref="Count"/>). Rows of the pool that
/// stand for nothing are inactive. The view's content should hold no layout group or fitter of its own. Bind
/// <see cref="BindRow"/> to a method of a script in the same template so that copies are bound to the copied script.
/// </remarks>
public sealed class VirtualList : Component
{
    private SceneObject? rowTemplate;
    private float rowHeight = 44;
    private float spacing;
    private Padding padding;
    private int count;

    [NotCopied] private readonly List<SceneObject> pool = [];
    [NotCopied] private readonly List<int> standsFor = [];
    [NotCopied] private bool rebindAll = true;
    [NotCopied] private float rowWidth = -1;
    [NotCopied] private int first;
    [NotCopied] private int shown;

    /// <summary>Fills <c>row</c> for the line at <c>index</c> (0 to <see cref="Count"/> - 1).</summary>
    public event Action<SceneObject, int>? BindRow;

    /// <summary>The row that is copied into the pool; usually an inactive object outside the content.</summary>
    public SceneObject? RowTemplate { get => rowTemplate; set { rowTemplate = value; ClearPool(); } }

    /// <summary>Height of every row, in the content's units; above 0.</summary>
    public float RowHeight
    {
        get => rowHeight;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(VirtualList)}.{nameof(RowHeight)} must be above 0.");
            }

            rowHeight = value;
            Refresh();
        }
    }

    /// <summary>Space between neighbouring rows.</summary>
    public float Spacing { get => spacing; set { spacing = Math.Max(0, value); Refresh(); } }

    /// <summary>Space between the content's edges and the rows.</summary>
    public Padding Padding { get => padding; set { padding = value; Refresh(); } }

    /// <summary>Number of lines of the list; setting it fills the shown rows again at the next layout.</summary>
    public int Count
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            count = value;
            Refresh();
        }
    }

    /// <summary>The rows made so far (shown or not); their number stays within what the viewport needs.</summary>
    public IReadOnlyList<SceneObject> Pool => pool;

    /// <summary>Index of the first line shown, as of the last layout.</summary>
    public int FirstShown => first;

    /// <summary>Number of lines shown (wholly or in part), as of the last layout.</summary>
    public int ShownCount => shown;

    /// <summary>The pool row that stands for line <paramref name="index"/>, or null when that line is not shown.</summary>
    public SceneObject? RowOf(int index)
    {
        for (var i = 0; i < pool.Count; i++)
        {
            if (standsFor[i] == index && index >= 0)
            {
                return pool[i];
            }
        }
        return null;
    }

    /// <summary>The width the rows are laid out at, as of the arrangement that fills them; negative before the first.</summary>
    public float RowWidth => rowWidth;

    /// <summary>Fills every shown row again at the next layout (the data changed, the count did not).</summary>
    public void Refresh()
    {
        rebindAll = true;
        Scene?.RequestRedraw();
    }

    /// <summary>Top of line <paramref name="index"/> inside the content.</summary>
    public float TopOf(int index) => padding.Top + index * (rowHeight + spacing);

    /// <summary>Height of the content that holds all <see cref="Count"/> rows.</summary>
    public float ContentHeight => padding.Vertical + (count == 0 ? 0 : count * rowHeight + (count - 1) * spacing);

    /// <summary>
    /// Sizes the view's content for all the rows, and places and fills the pool for the lines that the viewport of
    /// <paramref name="viewport"/> shows at the view's offset. Called by the layout step.
    /// </summary>
    internal void Arrange(Vector2 viewport, ScrollView view)
    {
        if (view.Content is not { IsDestroyed: false } content || content.Owner() is not { } contentObject)
        {
            return;
        }

        DropDestroyedRows();
        var height = ContentHeight;
        if (content.Height != height)
        {
            content.SetHeight(height);
        }

        var pitch = rowHeight + spacing;
        var capacity = count == 0 ? 0 : Math.Min(count, (int)MathF.Ceiling(viewport.Y / pitch) + 1);
        if (capacity > pool.Count)
        {
            Grow(capacity, contentObject);
        }

        var offset = Math.Clamp(view.Offset.Y, 0, Math.Max(0, height - viewport.Y));
        first = count == 0 ? 0 : Math.Clamp((int)MathF.Floor((offset - padding.Top) / pitch), 0, count - 1);
        var last = count == 0 ? -1 : Math.Clamp((int)MathF.Floor((offset + viewport.Y - padding.Top) / pitch), first, count - 1);
        shown = Math.Min(last - first + 1, pool.Count);
        // What a row shows may depend on its width (a wide row spells its time out in full): a new width fills
        // the shown rows again, and binders read it from RowWidth, which is current while they run.
        var width = Math.Max(0, viewport.X - padding.Left - padding.Right);
        if (width != rowWidth)
        {
            rebindAll |= rowWidth >= 0;
            rowWidth = width;
        }

        var all = rebindAll;
        rebindAll = false;
        var slots = pool.Count;
        Span<bool> used = slots <= 256 ? stackalloc bool[slots] : new bool[slots];
        for (var index = first; index < first + shown; index++)
        {
            var slot = index % slots;
            used[slot] = true;
            var row = pool[slot];
            row.GetComponent<RectTransform>()?.StretchHorizontally(rowHeight, TopOf(index), left: padding.Left, right: padding.Right);
            if (all || standsFor[slot] != index)
            {
                standsFor[slot] = index;
                BindRow?.Invoke(row, index);
            }
            if (!row.ActiveSelf)
            {
                row.SetActive(true);
            }
        }
        for (var slot = 0; slot < slots; slot++)
        {
            if (used[slot])
            {
                continue;
            }

            standsFor[slot] = -1;
            if (pool[slot].ActiveSelf)
            {
                pool[slot].SetActive(false);
            }
        }
    }

    private void Grow(int capacity, SceneObject contentObject)
    {
        if (rowTemplate is null || rowTemplate.IsDestroyed)
        {
            return;
        }
        // A new size of the pool maps indexes to other rows: each shown row is filled again.
        rebindAll = true;
        while (pool.Count < capacity)
        {
            var row = SceneObject.Instantiate(rowTemplate);
            row.SetActive(false);
            row.SetParent(contentObject);
            pool.Add(row);
            standsFor.Add(-1);
        }
    }

    // Rows destroyed from outside (a clear-up of the content) leave the pool; the next arrangement makes new ones.
    private void DropDestroyedRows()
    {
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            if (!pool[i].IsDestroyed)
            {
                continue;
            }

            pool.RemoveAt(i);
            standsFor.RemoveAt(i);
            rebindAll = true;
        }
    }

    private void ClearPool()
    {
        foreach (var row in pool)
        {
            row.Destroy();
        }

        pool.Clear();
        standsFor.Clear();
        Refresh();
    }
}
