using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Engine.Services;

/// <summary>
/// Preferences in a JSON file ("preferences.json" in the config folder). Every change is written through at once
/// with an atomic replace, so a crash leaves the old file or the new one; the file is the user's alone (0600), and
/// one found wider is narrowed when it is read. A file that cannot be read or parsed is
/// logged and treated as empty. Main thread use; calls are serialised.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly object gate = new();
    private readonly string path;
    private readonly ILog log;
    /// <summary>
    /// Nodes kept here have no parent. A JsonNode can belong to only one parent, so Load and Save
    /// clone nodes as they cross between this map and a JsonObject.
    /// </summary>
    private readonly Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);

    public FilePreferences(IAppFolders folders, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folders);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        path = Path.Combine(folders.ConfigFolder, "preferences.json");
        // Comes last because it needs path and log. It takes no lock, as no other thread can hold
        // this object yet.
        Load();
    }

    /// <summary>The file the preferences live in.</summary>
    public string FilePath => path;

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var node) && node is JsonValue value && value.TryGetValue<string>(out var text) ? text : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            // A number read from the file must fit an int exactly: 2.5 or 3000000000 gives
            // defaultValue, with no rounding or exception.
            return values.TryGetValue(key, out var node) && node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number) ? number : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var node) && node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<float>(out var number) ? number : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, JsonValue.Create(value));
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity. Serialising one would throw an exception that Save does not
        // catch, with the value already in the dictionary, so it is refused before Set.
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can be stored.");
        }

        Set(key, JsonValue.Create(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key))
            {
                Save();
            }
        }
    }

    private void Set(string key, JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = node;
            Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            OwnerOnly.Narrow(path);
            if (JsonNode.Parse(File.ReadAllBytes(path)) is not JsonObject root)
            {
                throw new JsonException("the file does not hold an object");
            }

            foreach (var (key, node) in root)
            {
                if (node is JsonValue)
                {
                    values[key] = node.DeepClone();
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"preferences file {path} could not be read, starting empty: {exception.Message}");
            values.Clear();
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (key, node) in values)
        {
            root[key] = node.DeepClone();
        }

        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(root), ownerOnly: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"preferences file {path} could not be written: {exception.Message}");
        }
    }
}
