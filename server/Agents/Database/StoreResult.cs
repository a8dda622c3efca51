namespace Server.Agents.Database;

/// <summary>
/// The outcome of a store operation: a value, or the Chinese reason of a refusal (nothing was written then).
/// </summary>
public readonly record struct StoreResult<T>(string? Refusal, T? Value)
{
    public bool Ok => Refusal is null;

    public static StoreResult<T> Done(T value) => new(null, value);

    public static StoreResult<T> Refuse(string reason) => new(reason, default);
}
