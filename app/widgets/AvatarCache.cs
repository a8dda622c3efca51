using Platform.UI.Visuals;

namespace App.Widgets;

/// <summary>
/// The pictures of the avatar widgets by address, bounded by the bytes of their pixels: adding one that takes the
/// total over <see cref="MaxBytes"/> forgets the pictures least recently shown first. A forgotten picture stays
/// on any widget that still shows it and is freed with that widget. Main thread only.
/// </summary>
public sealed class AvatarCache(long maxBytes)
{
    private readonly Dictionary<string, LinkedListNode<Entry>> byAddress = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> byUse = new();

    /// <summary>Most bytes of pixels kept (four a pixel).</summary>
    public long MaxBytes { get; } = maxBytes > 0 ? maxBytes : throw new ArgumentOutOfRangeException(nameof(maxBytes));

    /// <summary>Bytes of pixels kept now.</summary>
    public long Bytes { get; private set; }

    public int Count => byAddress.Count;

    public bool ContainsKey(string address) => byAddress.ContainsKey(address);

    /// <summary>The picture kept for <paramref name="address"/>, now the most recently shown.</summary>
    public bool TryGetValue(string address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? picture)
    {
        if (!byAddress.TryGetValue(address, out var node))
        {
            picture = null;
            return false;
        }

        byUse.Remove(node);
        byUse.AddFirst(node);
        picture = node.Value.Picture;
        return true;
    }

    /// <summary>The picture kept for <paramref name="address"/>.</summary>
    /// <exception cref="KeyNotFoundException">None is kept.</exception>
    public Sprite this[string address] => TryGetValue(address, out var picture) ? picture : throw new KeyNotFoundException(address);

    /// <summary>
    /// Keeps <paramref name="picture"/> under <paramref name="address"/> unless one is kept already (that one stays).
    /// A picture larger than the whole cache is not kept.
    /// </summary>
    public bool TryAdd(string address, Sprite picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var bytes = 4L * picture.Texture.Width * picture.Texture.Height;
        if (byAddress.ContainsKey(address) || bytes > MaxBytes)
        {
            return false;
        }

        while (Bytes + bytes > MaxBytes && byUse.Last is { } oldest)
        {
            byUse.RemoveLast();
            byAddress.Remove(oldest.Value.Address);
            Bytes -= oldest.Value.Bytes;
        }

        byAddress[address] = byUse.AddFirst(new Entry(address, picture, bytes));
        Bytes += bytes;
        return true;
    }

    public void Clear()
    {
        byAddress.Clear();
        byUse.Clear();
        Bytes = 0;
    }

    private readonly record struct Entry(string Address, Sprite Picture, long Bytes);
}
