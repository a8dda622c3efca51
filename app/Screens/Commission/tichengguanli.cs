using System.Globalization;
using App.Shell;
using Center.Agent;
using Platform.Engine.Scenes;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The agent's commission: sales of the agents he invited, his rate, the commission earned and the invitees.</summary>
/// <remarks>
/// An agent may have invited tens of thousands, so <see cref="layout"/> is the content of a <see cref="VirtualList"/>:
/// the invitees are kept as data and a small pool of rows made from <see cref="line"/> is filled for those in view.
/// A second answer adds its invitees after the first's, as rows would be added.
/// </remarks>
public sealed class tichengguanli : Script
{
    public Label? t1;
    public Label? t2;
    public SceneObject? line;
    public SceneObject? layout;

    /// <summary>The pool of rows over <see cref="layout"/>.</summary>
    public VirtualList? list;

    private readonly List<(string Account, string Time)> invitees = [];

    protected override void Start() => Core.joy.SearchShare(Core.joy.ADMINACCOUNT, SceneObject, "Result");

    public void Result(Share result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        if (t1 is not null)
        {
            t1.Markup = "已销卡<color=green>" + N(result.sell) + "</color>张,目前提成比例为<color=red>" + N(result.rate) + "%</color>";
        }

        if (t2 is not null)
        {
            t2.Markup = "累计获得<color=green>" + N(result.share) + "</color>张房卡提成";
        }

        for (var i = 0; i < result.accounts.Count; i++)
        {
            // A time the answer lacks is shown as unknown rather than dropping the invitee.
            invitees.Add((result.accounts[i], i < result.times.Count ? result.times[i] : "—"));
        }
        if (list is not null)
        {
            list.Count = invitees.Count;
            list.Refresh();
        }
    }

    /// <summary>Fills <paramref name="row"/> for invitee <paramref name="index"/>; the list calls it for the lines in view.</summary>
    public void BindRow(SceneObject row, int index)
    {
        if (index < invitees.Count && row.Children.Count >= 2)
        {
            ScreenText.Set(row.GetChild(0), invitees[index].Account);
            ScreenText.Set(row.GetChild(1), invitees[index].Time);
        }
    }

    public void Close()
    {
        Creat.Main(ScreenNames.Lobby);
        SceneObject.Destroy();
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
