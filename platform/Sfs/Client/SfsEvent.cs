namespace Platform.Sfs.Client;

/// <summary>
/// One event of an <see cref="SfsClient"/>: its kind and its parameter map. The keys per kind are listed on
/// <see cref="SfsEventType"/>; values are bool, short, int, string or <see cref="Data.SFSObject"/>, never null.
/// A key that a kind does not carry is absent from the map.
/// </summary>
public sealed class SfsEvent
{
    public SfsEvent(SfsEventType type, IReadOnlyDictionary<string, object?> parameters)
    {
        Type = type;
        Params = parameters ?? throw new ArgumentNullException(nameof(parameters));
    }

    public SfsEventType Type { get; }

    public IReadOnlyDictionary<string, object?> Params { get; }

    public override string ToString() =>
        Type + " {" + string.Join(", ", Params.Select(p => p.Key + "=" + p.Value)) + "}";
}
