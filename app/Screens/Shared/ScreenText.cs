using System.Globalization;
using System.Net;
using App.Shell;
using Platform.Engine.Scenes;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// What several screens do with text: read a whole number from a field, decode a nickname as the server escapes
/// it, copy a text to the clipboard with the hint that says so, and fill a label of a row.
/// </summary>
public static class ScreenText
{
    /// <summary>The nickname as the server escapes it: percent escapes over UTF-8 and "+" for a space.</summary>
    public static string DecodeName(string? text)
    {
        if (string.IsNullOrEmpty(text) || (!text.Contains('%', StringComparison.Ordinal) && !text.Contains('+', StringComparison.Ordinal)))
        {
            return text ?? string.Empty;
        }

        return WebUtility.UrlDecode(text);
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard and says so.</summary>
    public static void Copy(string text)
    {
        if (Core.settings.Clipboard is not { } clipboard)
        {
            return;
        }

        clipboard.SetText(text);
        Creat.Hint("已复制 " + text);
    }

    // A whole number of cards above 0, or nothing: what is unusable is ignored without a word.
    public static int? Amount(InputField? field) => Whole(field) is > 0 and var n ? n : null;

    /// <summary>The field's text as a whole number, or nothing.</summary>
    public static int? Whole(InputField? field) =>
        field is not null && int.TryParse(field.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Shows <paramref name="text"/> in the label of <paramref name="cell"/>, if it has one.</summary>
    public static void Set(SceneObject cell, string text)
    {
        if (cell.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
