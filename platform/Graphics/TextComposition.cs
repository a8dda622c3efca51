namespace Platform.Graphics;

/// <summary>
/// Text an input method is composing and has not committed yet (pinyin being typed, say); shown at the caret of
/// the focused field, then replaced by the committed text record.
/// </summary>
/// <param name="Text">The text being composed; empty when nothing is.</param>
/// <param name="Cursor">The input method's cursor within it, in UTF-16 units.</param>
/// <param name="SelectionLength">Units selected from the cursor, 0 for none.</param>
public readonly record struct TextComposition(string Text, int Cursor, int SelectionLength)
{
    public static readonly TextComposition None = new(string.Empty, 0, 0);

    public bool IsEmpty => string.IsNullOrEmpty(Text);
}
