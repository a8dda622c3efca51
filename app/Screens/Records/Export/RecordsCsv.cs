using System.Globalization;
using System.Text;
using App.Screens;

namespace App.Records;

/// <summary>
/// Writes a <see cref="RecordSet"/> as CSV: UTF-8 with a byte-order mark (spreadsheet programs read the Chinese
/// only with it), one header row of the kind's Chinese captions, then one row per line in the set's order, CRLF
/// between rows. Times are written yyyy-MM-dd HH:mm:ss; a time that reads as no date is written as its number.
/// </summary>
/// <remarks>
/// Nicknames and accounts come from outside: a text cell that begins with = + - @, a tab or a carriage return
/// would be taken for a formula by a spreadsheet, so it is written with a single quote before it. Number columns
/// (player ID, cards, amount) are written by us from integers; a negative figure there is a plain number and is left
/// as it is. Cells holding a comma, a quote or a line break are quoted, quotes doubled.
/// </remarks>
public static class RecordsCsv
{
    /// <summary>The encoding of the file: UTF-8 with its mark.</summary>
    public static readonly Encoding Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    /// <summary>The header row of <paramref name="kind"/>.</summary>
    public static string[] Header(int kind) =>
        [.. (RecordKind.Of(kind) ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, "RecordsCsv.Header: kind is 1 to 5.")).ExportColumns];

    /// <summary>The cells of <paramref name="line"/> as the row of <paramref name="kind"/> holds them, before quoting.</summary>
    public static string[] Cells(int kind, RecordLine line)
    {
        var time = Time(line.Time);
        var num = line.Num.ToString(CultureInfo.InvariantCulture);
        return (RecordKind.Of(kind) ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, "RecordsCsv.Cells: kind is 1 to 5.")).Party switch
        {
            RecordParty.None => [time, num],
            RecordParty.Player => [time, line.Id.ToString(CultureInfo.InvariantCulture), Text(ScreenText.DecodeName(line.Account)), num],
            _ => [time, Text(line.Account), num],
        };
    }

    /// <summary>Writes the whole set to <paramref name="writer"/>; checks <paramref name="cancel"/> every thousand rows.</summary>
    public static void Write(TextWriter writer, RecordSet set, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(set);
        var row = new StringBuilder(128);
        WriteRow(writer, row, Header(set.Kind));
        var lines = set.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (i % 1000 == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }

            WriteRow(writer, row, Cells(set.Kind, lines[i]));
        }
    }

    /// <summary>
    /// Writes the set into <paramref name="folder"/> as <paramref name="fileName"/> (a bare file name): first to a
    /// hidden temporary file beside it, flushed to disk, then moved into place; a name already taken gets "-2",
    /// "-3" … before its extension. A cancelled or failed write leaves no file behind. Any thread.
    /// </summary>
    /// <returns>The full path of the file written.</returns>
    /// <exception cref="ArgumentException"><paramref name="fileName"/> is not a bare file name.</exception>
    public static string WriteFile(string folder, string fileName, RecordSet set, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.GetFileName(fileName) != fileName || fileName is "." or "..")
        {
            throw new ArgumentException($"RecordsCsv.WriteFile: \"{fileName}\" is not a bare file name.", nameof(fileName));
        }

        var directory = Path.GetFullPath(folder);
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, "." + fileName + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            using (var stream = new FileStream(temporary, options))
            {
                using (var writer = new StreamWriter(stream, Encoding, 1 << 16, leaveOpen: true))
                {
                    Write(writer, set, cancel);
                }

                cancel.ThrowIfCancellationRequested();
                stream.Flush(flushToDisk: true);
            }
            return MoveIntoPlace(temporary, directory, fileName, cancel);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>A text cell a spreadsheet would read as a formula gets a single quote before it.</summary>
    public static string Text(string text) =>
        text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r' ? "'" + text : text;

    /// <summary>A date-time number (yyMMddHHmmss) as yyyy-MM-dd HH:mm:ss; the number itself when it is no date.</summary>
    public static string Time(long time) => DateTimeNumber.Full(time);

    private static string MoveIntoPlace(string temporary, string directory, string fileName, CancellationToken cancel)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        for (var n = 1; ; n++)
        {
            cancel.ThrowIfCancellationRequested();
            var name = n == 1 ? fileName : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + extension;
            var target = Path.Combine(directory, name);
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(temporary, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) && n < 1000)
            {
                // Taken between the look and the move; try the next name.
            }
        }
    }

    private static void WriteRow(TextWriter writer, StringBuilder row, string[] cells)
    {
        row.Clear();
        for (var i = 0; i < cells.Length; i++)
        {
            if (i > 0)
            {
                row.Append(',');
            }

            Quote(row, cells[i]);
        }
        row.Append("\r\n");
        writer.Write(row);
    }

    private static void Quote(StringBuilder row, string cell)
    {
        if (cell.AsSpan().IndexOfAny(",\"\r\n") < 0)
        {
            row.Append(cell);
            return;
        }
        row.Append('"');
        foreach (var c in cell)
        {
            if (c == '"')
            {
                row.Append('"');
            }

            row.Append(c);
        }
        row.Append('"');
    }
}
