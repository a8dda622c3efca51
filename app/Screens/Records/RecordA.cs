using System.Globalization;
using System.Numerics;
using App.Records;
using App.Shell;
using Center;
using Center.Agent;
using Platform.Engine.Scenes;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// One list panel of the records window: fetches a page of its own kind (<see cref="Type"/>) over a period and
/// shows it as rows; turns pages, opens the filter, and on rows that name a player (kind 2) or an agent (kinds 3
/// and 5) opens that player's or agent's card above the records window. Restarts each time it is enabled: page 1,
/// from the beginning to now.
/// </summary>
/// <remarks>
/// A page may hold a thousand lines, so <see cref="layout"/> is the content of a <see cref="VirtualList"/>: the
/// lines are kept as data, and a small pool of rows made from <see cref="Pline"/> is filled for the lines in view.
/// A row that is filled takes the labels and the name the kind gives it, as every line's row would.
/// </remarks>
public sealed class RecordA : Script
{
    /// <summary>The record kind of this panel, 1 to 5.</summary>
    public int Type;

    /// <summary>The least width of a row that shows the whole date and time rather than the short form.</summary>
    public float wideRow = float.PositiveInfinity;

    /// <summary>The row template: two (kinds 1 and 4) or three (kinds 2, 3, 5) labels as children 0, 1, 2.</summary>
    public SceneObject? Pline;

    /// <summary>The list that holds the rows.</summary>
    public SceneObject? layout;

    public int page = 1;
    public int total = 1;
    public Label? infotxt;
    public Label? pagetxt;
    public long starttime;
    public long endtime;

    /// <summary>The page controls, usable only where there is a page that way; the page to jump to.</summary>
    public Button? lastbtn;
    public Button? nextbtn;
    public InputField? jump;

    /// <summary>The pool of rows over <see cref="layout"/>.</summary>
    public VirtualList? list;

    // The lines of the page shown, by the kind they are drawn as.
    private int drawnKind;
    private List<long> times = [];
    private List<long> ids = [];
    private List<string> accounts = [];
    private List<int> nums = [];

    private static Home Joy => Core.joy;

    protected override void OnEnabled()
    {
        page = 1;
        starttime = 0;
        endtime = DateTimeNumber.Encode(Services.LocalTime.Now);
        GetList();
    }

    public void GetList() => Joy.SearchRecords(starttime, endtime, Type, page, SceneObject, "ResultList");

    public void ResultList(AdminRecords result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        Set(infotxt, "[" + GetTime(result.start) + "~" + GetTime(result.end) + "]:累计" + Number(result.total));
        page = result.page;
        total = result.tpage;
        Set(pagetxt, Number(result.page) + "/" + Number(result.tpage));
        ShowPaging();
        starttime = result.start;
        endtime = result.end;
        switch (Type)
        {
            case 1:
                ListA(result.times, result.nums);
                break;
            case 2:
                ListB(result.times, result.ids, result.accounts, result.nums);
                break;
            case 3:
                ListC(result.times, result.accounts, result.nums);
                break;
            case 4:
                ListD(result.times, result.nums);
                break;
            case 5:
                ListE(result.times, result.accounts, result.nums);
                break;
        }
    }

    public void ListA(List<long> ts, List<int> ns) => Fill(1, ts, [], [], ns);

    public void ListB(List<long> ts, List<long> ids, List<string> nicknames, List<int> nums) => Fill(2, ts, ids, nicknames, nums);

    public void ListC(List<long> ts, List<string> acs, List<int> nums) => Fill(3, ts, [], acs, nums);

    public void ListD(List<long> ts, List<int> ns) => Fill(4, ts, [], [], ns);

    public void ListE(List<long> ts, List<string> accounts, List<int> nums) => Fill(5, ts, [], accounts, nums);

    /// <summary>Takes every row off the list.</summary>
    public void ClearUp()
    {
        times = [];
        ids = [];
        accounts = [];
        nums = [];
        if (list is not null)
        {
            list.Count = 0;
        }
    }

    /// <summary>The date of a date-time number, "20yy-MM-dd" (2024-03-05); empty for a number of another length (a start of 0).</summary>
    public static string GetTime(long t) => DateTimeNumber.Date(t);

    /// <summary>The row time of a date-time number, "MM-dd HH:mm" (03-05 14:07); the number itself when it reads as no time.</summary>
    public static string ParseTime(long t) => DateTimeNumber.Short(t);

    /// <summary>The row time in full, 20yy-MM-dd HH:mm:ss, for a row wide enough; a number that is no date shows as it is.</summary>
    public static string FullTime(long t) => DateTimeNumber.Full(t);

    /// <summary>Bound to the control of a kind-2 row: looks up the player whose ID is the row's name.</summary>
    public void CheckUser(SceneObject obj)
    {
        if (obj is not null && long.TryParse(obj.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            Joy.SearchUser(id, SceneObject, nameof(SearchUser));
        }
    }

    public void SearchUser(User user) => LookupAnswer.OpenPlayer(user);

    /// <summary>Bound to the control of a kind-3 or kind-5 row: looks up the agent whose account is the row's name.</summary>
    public void CheckDaili(SceneObject obj)
    {
        if (obj is not null)
        {
            Joy.SearchAdmin(obj.Name, SceneObject, nameof(SearchAdmin));
        }
    }

    public void SearchAdmin(Admin admin) => LookupAnswer.OpenAgent(admin);

    public void Next()
    {
        if (page >= total)
        {
            return;
        }

        page++;
        ShowPaging();
        GetList();
    }

    public void Last()
    {
        if (page <= 1)
        {
            return;
        }

        page--;
        ShowPaging();
        GetList();
    }

    /// <summary>
    /// The page jump: asks for the page typed, with the period and kind shown, as the page controls do. A number
    /// outside 1 to the number of pages gets a hint and sends nothing.
    /// </summary>
    public void Jump()
    {
        if (jump is null || jump.Text.Length == 0 || !int.TryParse(jump.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wanted))
        {
            return;
        }

        if (wanted < 1 || wanted > total)
        {
            Creat.Hint("页码应在 1 到 " + Number(total) + " 之间");
            return;
        }
        page = wanted;
        jump.SetTextWithoutNotify(string.Empty);
        ShowPaging();
        GetList();
    }

    /// <summary>PageUp and PageDown: the previous and the next page.</summary>
    public void Page(int key)
    {
        if (key == Platform.Graphics.KeyCodes.PageUp)
        {
            Last();
        }
        else if (key == Platform.Graphics.KeyCodes.PageDown)
        {
            Next();
        }
    }

    private void ShowPaging()
    {
        if (lastbtn is not null)
        {
            lastbtn.Interactable = page > 1;
        }

        if (nextbtn is not null)
        {
            nextbtn.Interactable = page < total;
        }
    }

    public void OpenShaixuan() =>
        Creat.Window(ScreenNames.Filter)?.GetComponent<shaixuan>()?.Apply(SceneObject, GetTime(starttime), GetTime(endtime));

    /// <summary>
    /// Asks for the period from <paramref name="s"/> to <paramref name="e"/> on the current page. The period in
    /// force stays until the answer accepts the new one, so a refused period leaves paging, the chart and the
    /// export on the last good one.
    /// </summary>
    public void ShaiXuan(long s, long e) => Joy.SearchRecords(s, e, Type, page, SceneObject, "ResultList");

    /// <summary>Fills <paramref name="row"/> for line <paramref name="index"/>; the list calls it for the lines in view.</summary>
    public void BindRow(SceneObject row, int index)
    {
        var wide = list is not null && list.RowWidth >= wideRow;
        var time = index >= times.Count ? string.Empty : wide ? FullTime(times[index]) : ParseTime(times[index]);
        var num = index < nums.Count ? Number(nums[index]) : string.Empty;
        var account = index < accounts.Count ? accounts[index] : string.Empty;
        switch (drawnKind)
        {
            case 1 or 4:
                Cells(row, time, num, null);
                break;
            case 2:
                var id = index < ids.Count ? Number(ids[index]) : string.Empty;
                Cells(row, time, "[" + id + "]" + ScreenText.DecodeName(account), num);
                row.Name = id;
                break;
            case 3 or 5:
                Cells(row, time, account, num);
                row.Name = account;
                break;
        }
    }

    private void Fill(int kind, List<long> ts, List<long> lineIds, List<string> lineAccounts, List<int> lineNums)
    {
        ClearUp();
        drawnKind = kind;
        times = ts ?? [];
        ids = lineIds ?? [];
        accounts = lineAccounts ?? [];
        nums = lineNums ?? [];
        if (list is null)
        {
            return;
        }

        list.Count = times.Count;
        if (list.SceneObject.GetComponent<ScrollView>() is { } view)
        {
            view.Offset = Vector2.Zero;
        }
    }

    private static void Cells(SceneObject row, string a, string b, string? c)
    {
        Set(row, 0, a);
        Set(row, 1, b);
        if (c is not null)
        {
            Set(row, 2, c);
        }
    }

    private static void Set(SceneObject row, int child, string text)
    {
        if (child < row.Children.Count && row.GetChild(child).GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);
}
