namespace Platform.Engine.Scenes;

/// <summary>
/// The scripts that take one kind of tick, in the order they became live. Removal leaves a hole that the next
/// compaction closes, so scripts can come and go while the list is being walked.
/// </summary>
internal sealed class TickList(bool fixedTicks)
{
    private readonly List<Script?> items = [];
    private int holes;

    public int Count => items.Count;

    public Script? this[int index] => items[index];

    public void Add(Script script)
    {
        SetSlot(script, items.Count);
        items.Add(script);
    }

    public void Remove(Script script)
    {
        var slot = fixedTicks ? script.fixedSlot : script.frameSlot;
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        SetSlot(script, -1);
        holes++;
    }

    /// <summary>Closes the holes; call only between walks.</summary>
    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var script = items[read];
            if (script is null)
            {
                continue;
            }

            items[write] = script;
            SetSlot(script, write);
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }

    public void Clear()
    {
        foreach (var script in items)
        {
            if (script is not null)
            {
                SetSlot(script, -1);
            }
        }
        items.Clear();
        holes = 0;
    }

    private void SetSlot(Script script, int slot)
    {
        if (fixedTicks)
        {
            script.fixedSlot = slot;
        }
        else
        {
            script.frameSlot = slot;
        }
    }
}
