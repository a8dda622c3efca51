/*
 * Keeps preferences in one dictionary of boxed values, where the type last stored under a key
 * decides which getters return it and which fall back to their default.
 */
using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>Preferences held in memory, with the same typed-read rules as the file store.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => values.GetValueOrDefault(key) as string ?? defaultValue;

    public int GetInt(string key, int defaultValue = 0) => values.GetValueOrDefault(key) is int value ? value : defaultValue;

    /// <summary>
    /// An int stored as 3 reads back as 3f, but GetInt on a stored 3f gives its default.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0) => values.GetValueOrDefault(key) switch
    {
        float value => value,
        int value => value,
        _ => defaultValue,
    };

    /// <summary>
    /// Null throws before the assignment, so the key keeps its earlier value.
    /// </summary>
    public void SetString(string key, string value) => values[key] = value ?? throw new ArgumentNullException(nameof(value));

    public void SetInt(string key, int value) => values[key] = value;

    public void SetFloat(string key, float value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);
}
