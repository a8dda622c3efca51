namespace Center;

/// <summary>
/// A named sound for <see cref="Home.Audios"/>. The library only keeps clips by key for its user; it neither
/// loads nor plays them.
/// </summary>
public sealed class SoundClip(string name, ReadOnlyMemory<byte> data)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The encoded sound as its user loaded it.</summary>
    public ReadOnlyMemory<byte> Data { get; } = data;
}
