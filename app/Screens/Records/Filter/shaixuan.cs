using System.Globalization;
using Platform.Engine.Scenes;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The filter window: a start and an end date, each edited with the year, month and day picker (child 2 of the
/// window, shown while a date is edited), handed back to the <see cref="RecordA"/> panel that opened it as the
/// period from the start's 00:00:00 to the end's 23:59:59. The panel asks for it and keeps its own period until
/// the server accepts the new one.
/// </summary>
/// <remarks>
/// A start of 0 (a period from the beginning, before the first answer named its first day) has no date: it shows
/// as <see cref="Earliest"/>, the picker opens it on the end's date, and a filter confirmed with it sends 0 again.
/// The picker's years stay within <see cref="FirstYear"/> to <see cref="LastYear"/>, the years a two-digit
/// date-time number can name.
/// </remarks>
public sealed class shaixuan : Script
{
    /// <summary>What the start shows while it is "from the beginning".</summary>
    public const string Earliest = "最早";

    public const int FirstYear = 2000;
    public const int LastYear = 2099;

    /// <summary>The picker's year, month and day.</summary>
    public Label[] time = [];

    public Label? start;
    public Label? end;
    public bool isstart = true;

    /// <summary>The panel that opened the filter.</summary>
    public SceneObject? back;

    public void Apply(SceneObject go, string s, string e)
    {
        back = go;
        Set(start, string.IsNullOrEmpty(s) ? Earliest : s);
        Set(end, e);
    }

    public void OpenSet(bool setstart)
    {
        isstart = setstart;
        var text = (setstart ? start : end)?.Text ?? string.Empty;
        if (setstart && text == Earliest)
        {
            text = end?.Text ?? string.Empty;
        }

        var pieces = text.Split('-');
        for (var i = 0; i < 3 && i < time.Length; i++)
        {
            var piece = i < pieces.Length ? pieces[i] : string.Empty;
            // The picker writes numbers without leading zeros; it shows them so from the start, so that a date set
            // through it never mixes "03" with "9".
            time[i].Text = int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n.ToString(CultureInfo.InvariantCulture)
                : piece;
        }
        Picker?.SetActive(true);
    }

    public void Year(bool up)
    {
        var year = Read(0);
        year = Math.Clamp(up ? year + 1 : year - 1, FirstYear, LastYear);
        Write(0, year);
        CheckDay();
    }

    public void Month(bool up)
    {
        var month = Read(1);
        month = up ? (month >= 12 ? 1 : month + 1) : (month <= 1 ? 12 : month - 1);
        Write(1, month);
        CheckDay();
    }

    public void Day(bool up)
    {
        var day = Read(2);
        var n = DaysIn(Read(0), Read(1));
        day = up ? (day + 1 > n ? 1 : day + 1) : (day <= 1 ? n : day - 1);
        Write(2, day);
    }

    public void CheckDay()
    {
        var day = Read(2);
        var n = DaysIn(Read(0), Read(1));
        if (day > n)
        {
            day = n;
        }

        Write(2, day);
    }

    public void SetTime()
    {
        if (time.Length >= 3)
        {
            Set(isstart ? start : end, time[0].Text + "-" + time[1].Text + "-" + time[2].Text);
        }

        Picker?.SetActive(false);
    }

    /// <summary>The picker's cancel: hides it; the date it was opened on stays as it was.</summary>
    public void CancelSet() => Picker?.SetActive(false);

    public void Confirm()
    {
        var startText = start?.Text ?? string.Empty;
        var from = startText == Earliest ? 0 : DateNumber(startText, " 00:00:00");
        var to = DateNumber(end?.Text ?? string.Empty, " 23:59:59");
        if (from is { } s && to is { } e && back.IsAlive() && back!.GetComponent<RecordA>() is { } panel)
        {
            panel.ShaiXuan(s, e);
        }
        SceneObject.Destroy();
    }

    public void Close() => SceneObject.Destroy();

    /// <summary>The date-time number of a date "yyyy-M-d" with <paramref name="clock"/> (" HH:mm:ss") after it, or null when it reads as no date.</summary>
    public static long? DateNumber(string date, string clock) =>
        DateTime.TryParseExact(date + clock, "yyyy-M-d HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)
            ? App.Records.DateTimeNumber.Encode(at)
            : null;

    /// <summary>Days of <paramref name="month"/> in <paramref name="year"/> (Gregorian); months and years outside the calendar are brought into it.</summary>
    public static int DaysIn(int year, int month) => DateTime.DaysInMonth(Math.Clamp(year, 1, 9999), Math.Clamp(month, 1, 12));

    private SceneObject? Picker => SceneObject.Children.Count > 2 ? SceneObject.GetChild(2) : null;

    private int Read(int i) =>
        i < time.Length && int.TryParse(time[i].Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1;

    private void Write(int i, int value)
    {
        if (i < time.Length)
        {
            time[i].Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
