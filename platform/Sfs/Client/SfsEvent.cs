namespace Platform.Sfs.Client;

/// <summary>
/// One event of an <see cref="SfsClient"/>: its kind, its typed payload (one subclass per kind, listed on
/// <see cref="SfsEventType"/>) and the same payload as the parameter map of the official client API.
/// </summary>
public abstract class SfsEvent
{
    private IReadOnlyDictionary<string, object?>? parameters;

    private protected SfsEvent(SfsEventType type) => Type = type;

    public SfsEventType Type { get; }

    /// <summary>
    /// The payload as the official client API's parameter map: the keys per kind are listed on
    /// <see cref="SfsEventType"/>; values are bool, short, int, string or <see cref="Data.SFSObject"/>, never null,
    /// and a key that the event does not carry is absent. Made on first read from the typed payload.
    /// </summary>
    public IReadOnlyDictionary<string, object?> Params =>
        parameters ?? Interlocked.CompareExchange(ref parameters, BuildParams(), null) ?? parameters!;

    public override string ToString() =>
        Type + " {" + string.Join(", ", Params.Select(p => p.Key + "=" + p.Value)) + "}";

    private protected abstract Dictionary<string, object?> BuildParams();
}
