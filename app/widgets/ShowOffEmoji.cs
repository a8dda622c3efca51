using System.Collections;
using System.Globalization;
using System.Text;
using App.Shell;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Widgets;

/// <summary>
/// The emoji service: shows text with emoji in an ordinary label. Every emoji its table knows becomes one
/// placeholder (<see cref="emSpace"/>) in the label's text, and once the label has laid the text out, a copy of
/// the emoji image template showing the emoji's atlas cell is laid over each placeholder.
/// </summary>
/// <remarks>
/// One service object lives in the scene for the whole run; its table is read once, when the object is created.
/// Main thread only; each <see cref="SetName"/> starts a routine of its own on the service's object, which waits for
/// the end of one frame and ends. Images placed on a label stay there: a caller that reuses a label removes the
/// label's children first.
/// </remarks>
public sealed class ShowOffEmoji : Script
{
    /// <summary>The service object of the process; set when its scene object is created.</summary>
    public static ShowOffEmoji? instance;

    /// <summary>The emoji table: per line the code points in hex joined by "-", then x, y, width and height of the atlas cell.</summary>
    public string? textAsset;

    /// <summary>The emoji image template: a raw image whose texture is the emoji atlas.</summary>
    public RawImage? rawImageToClone;

    /// <summary>Emoji key (its UTF-16 form: one, two or four units) to its cell in the atlas, in fractions of the atlas's size.</summary>
    public Dictionary<string, RectF> emojiRects = new(StringComparer.Ordinal);

    /// <summary>The placeholder that stands for an emoji in the label's text: U+2001, em quad.</summary>
    public static char emSpace = (char)8193;

    /// <summary>A placeholder of the converted text: its index in UTF-16 units and the key of its emoji.</summary>
    public readonly record struct PosStringTuple
    {
        public PosStringTuple(int p, string s)
        {
            pos = p;
            emoji = s;
        }

        /// <summary>Index of the placeholder in the converted text, in UTF-16 units.</summary>
        public int pos { get; }

        /// <summary>The key under which the emoji stands in <see cref="emojiRects"/>.</summary>
        public string emoji { get; }
    }

    protected override void Awake()
    {
        instance = this;
        if (textAsset is null)
        {
            Log.Error($"{nameof(ShowOffEmoji)}: no emoji table is bound; emoji show as the label's font shows them.");
        }

        if (rawImageToClone is null)
        {
            Log.Error($"{nameof(ShowOffEmoji)}: no emoji image template is bound; emoji are replaced without images.");
        }

        ParseEmojiInfo(textAsset ?? string.Empty);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>
    /// Shows <paramref name="str"/> in <paramref name="text"/>: the label's text changes in this call, the emoji
    /// images are placed at the end of the frame. The work runs on the service's object, not the caller's.
    /// </summary>
    /// <remarks>Without a live service in the label's scene the text is set as it is, with no images.</remarks>
    public static void SetName(Label text, string str)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(str);
        if (instance is not { } service || !service.IsAlive() || !service.SceneObject.ActiveInHierarchy
            || !ReferenceEquals(service.Scene, text.Scene))
        {
            // Without the service in the label's own scene the text is shown as it is, its emoji drawn by the font.
            text.Text = str;
            return;
        }

        service.StartRoutine(service.SetUITextThatHasEmoji(text, str));
    }

    /// <summary>
    /// The key of a table line's code field: the pieces between "-" read as hexadecimal code points, each written
    /// in UTF-16 (a surrogate pair from U+10000 up), joined.
    /// </summary>
    /// <exception cref="FormatException">A piece is not hexadecimal, or not a code point that UTF-16 can hold.</exception>
    public static string GetConvertedString(string inputString)
    {
        ArgumentNullException.ThrowIfNull(inputString);
        var key = new StringBuilder(inputString.Length / 2);
        foreach (var piece in inputString.Split('-'))
        {
            if (!int.TryParse(piece, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var codePoint)
                || !Rune.IsValid(codePoint))
            {
                throw new FormatException($"{nameof(ShowOffEmoji)}.{nameof(GetConvertedString)}: \"{piece}\" in \"{inputString}\" is not a code point in hexadecimal.");
            }

            key.Append(char.ConvertFromUtf32(codePoint));
        }
        return key.ToString();
    }

    /// <summary>
    /// Reads the emoji table into <see cref="emojiRects"/>, a later line of the same key replacing an earlier one.
    /// Reading stops at the end, at the first line shorter than two characters, or at a line that does not parse
    /// (with an error in the log); the entries read before stay.
    /// </summary>
    public void ParseEmojiInfo(string inputString)
    {
        ArgumentNullException.ThrowIfNull(inputString);
        using var lines = new StringReader(inputString);
        var number = 0;
        Span<float> cell = stackalloc float[4];
        while (lines.ReadLine() is { Length: >= 2 } line)
        {
            number++;
            var fields = line.Split(' ');
            if (fields.Length < 5)
            {
                TableError(number, line, $"it has {fields.Length} fields of 5");
                return;
            }
            string key;
            try
            {
                key = GetConvertedString(fields[0]);
            }
            catch (FormatException)
            {
                TableError(number, line, $"its code \"{fields[0]}\" is not code points in hexadecimal");
                return;
            }
            for (var i = 0; i < 4; i++)
            {
                if (!float.TryParse(fields[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out cell[i]) || !float.IsFinite(cell[i]))
                {
                    TableError(number, line, $"its field {i + 2} \"{fields[i + 1]}\" is not a number");
                    return;
                }
            }
            emojiRects[key] = new RectF(cell[0], cell[1], cell[2], cell[3]);
        }
    }

    /// <summary>
    /// The replacing routine: sets the label's text with every known emoji replaced by a placeholder (longest key
    /// first: four units, then two, then one), waits for the end of the frame, and lays an image over each
    /// placeholder that the label laid out, at its vertex (window pixels times <see cref="Core.scaleFactor"/>),
    /// one unit smaller than the font size on each side.
    /// </summary>
    public IEnumerator SetUITextThatHasEmoji(Label textToEdit, string inputString)
    {
        ArgumentNullException.ThrowIfNull(inputString);
        var emojiReplacements = new List<PosStringTuple>();
        var builder = new StringBuilder(inputString.Length);
        var keys = emojiRects.GetAlternateLookup<ReadOnlySpan<char>>();
        var i = 0;
        while (i < inputString.Length)
        {
            var rest = inputString.AsSpan(i);
            var length = rest.Length >= 4 && keys.TryGetValue(rest[..4], out var key, out _) ? 4
                : rest.Length >= 2 && keys.TryGetValue(rest[..2], out key, out _) ? 2
                : keys.TryGetValue(rest[..1], out key, out _) ? 1
                : 0;
            if (length == 0)
            {
                builder.Append(inputString[i]);
                i++;
                continue;
            }
            builder.Append(emSpace);
            emojiReplacements.Add(new PosStringTuple(builder.Length - 1, key!));
            i += length;
        }

        if (!textToEdit.IsAlive())
        {
            yield break;
        }

        textToEdit.Text = builder.ToString();
        if (emojiReplacements.Count == 0)
        {
            yield break;
        }

        yield return WaitForEndOfFrame.Instance;

        if (!textToEdit.IsAlive() || rawImageToClone is not { } template)
        {
            yield break;
        }

        var vertices = textToEdit.Vertices;
        var side = textToEdit.FontSize - 1;
        foreach (var replacement in emojiReplacements)
        {
            var idx = replacement.pos * 4;
            if (idx >= vertices.Count)
            {
                continue;
            }

            var copy = SceneObject.Instantiate(template.SceneObject, textToEdit.SceneObject);
            var rect = copy.GetComponent<RectTransform>()
                ?? throw new InvalidOperationException($"{nameof(ShowOffEmoji)}.{nameof(rawImageToClone)}: the template has no rect.");
            rect.LocalPosition = vertices[idx] * Core.scaleFactor;
            rect.SizeDelta = new System.Numerics.Vector2(side, side);
            copy.GetComponent<RawImage>()!.UvRect = emojiRects[replacement.emoji];
        }
    }

    private void TableError(int number, string line, string why) =>
        Log.Error($"{nameof(ShowOffEmoji)}: emoji table line {number} \"{line}\" does not parse ({why}); reading stopped with {emojiRects.Count} entries.");
}
