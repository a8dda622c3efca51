using System.Globalization;
using App.Shell;
using Center.Agent;
using Platform.Engine.Scenes;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The agent's commission: sales of the agents he invited, his rate, the commission earned and the invitees.</summary>
public sealed class tichengguanli : Script
{
    public Label? t1;
    public Label? t2;
    public SceneObject? line;
    public SceneObject? layout;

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
            t1.Text = "已销卡<color=green>" + N(result.sell) + "</color>张,目前提成比例为<color=red>" + N(result.rate) + "%</color>";
        }

        if (t2 is not null)
        {
            t2.Text = "累计获得<color=green>" + N(result.share) + "</color>张房卡提成";
        }

        if (line is null || layout is null)
        {
            return;
        }

        for (var i = 0; i < result.accounts.Count; i++)
        {
            var row = SceneObject.Instantiate(line);
            row.SetParent(layout);
            Set(row.GetChild(0), result.accounts[i]);
            // A time the answer lacks is shown as unknown rather than dropping the invitee.
            Set(row.GetChild(1), i < result.times.Count ? result.times[i] : "—");
            row.SetActive(true);
        }
    }

    public void Close()
    {
        Creat.Main(ScreenNames.Lobby);
        SceneObject.Destroy();
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Set(SceneObject cell, string text)
    {
        if (cell.GetComponent<Label>() is { } label)
        {
            label.Text = text ?? string.Empty;
        }
    }
}
