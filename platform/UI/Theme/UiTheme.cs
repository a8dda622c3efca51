using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Platform.Graphics;

namespace Platform.UI.Theme;

/// <summary>
/// The look of every widget: colours, font sizes, corner radii, spacing and control sizes. The values live in one
/// file, theme.json, built into this assembly; <see cref="Default"/> reads it. An app may load an override with
/// <see cref="FromJson"/>: keys it gives replace the built-in ones, keys it leaves out keep the built-in values.
/// Immutable; safe from any thread.
/// </summary>
public sealed record UiTheme
{
    private static readonly Lazy<UiTheme> BuiltIn = new(() => FromJson(null));

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new ColorConverter() },
    };

    public required ThemeColors Colors { get; init; }
    public required ThemeFontSizes FontSizes { get; init; }
    public required ThemeRadii Radii { get; init; }
    public required ThemeSpacing Spacing { get; init; }
    public required ThemeSizes Sizes { get; init; }

    /// <summary>The built-in theme.</summary>
    public static UiTheme Default => BuiltIn.Value;

    /// <summary>
    /// The built-in theme with <paramref name="overrideJson"/> laid over it (null or empty: the built-in theme as it is).
    /// The override has the same shape as theme.json; colours are "#rrggbb", "#rrggbbaa" or a colour name.
    /// </summary>
    /// <exception cref="FormatException">The override is not JSON of that shape: an unknown key, a bad colour or number.</exception>
    public static UiTheme FromJson(string? overrideJson)
    {
        var baseNode = JsonNode.Parse(ReadBuiltIn())!.AsObject();
        if (!string.IsNullOrWhiteSpace(overrideJson))
        {
            JsonNode? overlay;
            try
            {
                overlay = JsonNode.Parse(overrideJson);
            }
            catch (JsonException exception)
            {
                throw new FormatException($"{nameof(UiTheme)}: the theme override is not JSON ({exception.Message}).", exception);
            }
            if (overlay is not JsonObject overlayObject)
            {
                throw new FormatException($"{nameof(UiTheme)}: the theme override must be a JSON object.");
            }

            Merge(baseNode, overlayObject, "");
        }
        try
        {
            return baseNode.Deserialize<UiTheme>(Options)
                ?? throw new FormatException($"{nameof(UiTheme)}: the theme is empty.");
        }
        catch (JsonException exception)
        {
            throw new FormatException($"{nameof(UiTheme)}: {exception.Message}", exception);
        }
    }

    private static string ReadBuiltIn()
    {
        using var stream = typeof(UiTheme).Assembly.GetManifestResourceStream("Platform.UI.Theme.theme.json")
            ?? throw new InvalidOperationException($"{nameof(UiTheme)}: theme.json is missing from the assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static void Merge(JsonObject target, JsonObject overlay, string path)
    {
        foreach (var (key, value) in overlay)
        {
            var match = target.FirstOrDefault(pair => string.Equals(pair.Key, key, StringComparison.OrdinalIgnoreCase));
            if (match.Key is null)
            {
                throw new FormatException($"{nameof(UiTheme)}: unknown theme key \"{path}{key}\".");
            }

            if (match.Value is JsonObject group)
            {
                if (value is not JsonObject overlayGroup)
                {
                    throw new FormatException($"{nameof(UiTheme)}: theme key \"{path}{key}\" must be an object.");
                }

                Merge(group, overlayGroup, path + key + ".");
            }
            else
            {
                target[match.Key] = value?.DeepClone();
            }
        }
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            return Color.TryParse(text, out var color) ? color : throw new JsonException($"\"{text}\" is not a colour.");
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
    }
}
