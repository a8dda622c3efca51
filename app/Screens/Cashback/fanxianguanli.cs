using System.Globalization;
using App.Shell;
using Center;
using Platform.Engine.Scenes;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The agent's cashback standing: sales, the next cashback, what he can claim and what he has received.</summary>
public sealed class fanxianguanli : Script
{
    public Label? t1;
    public Label? t2;
    public Label? t3;
    public Label? contact;

    protected override void Start()
    {
        Core.joy.SearchBack(Core.joy.ADMINACCOUNT, SceneObject, "Result");
        if (contact is not null)
        {
            contact.Text = "(返现请联系微信 " + Core.joy.BACKCONTACT + ")";
        }
    }

    public void Result(SuccessReasonInts result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        // Five numbers make the standing; an answer with fewer cannot say it, and shows no partial figures.
        if (result.ints.Count < 5)
        {
            Creat.Hint("返现数据不完整，请稍后再试");
            return;
        }
        string N(int i) => result.ints[i].ToString(CultureInfo.InvariantCulture);
        Mark(t1, "已销卡<color=green>" + N(0) + "</color>张,再销<color=green>" + N(1) + "</color>张即可再返现<color=orange>" + N(2) + "</color>元");
        Mark(t2, "目前可申请返现<color=orange>" + N(3) + "</color>元");
        Mark(t3, "累计获得返现<color=orange>" + N(4) + "</color>元");
    }

    public void close()
    {
        Creat.Main(ScreenNames.Lobby);
        SceneObject.Destroy();
    }

    private static void Mark(Label? label, string markup)
    {
        if (label is not null)
        {
            label.Markup = markup;
        }
    }
}
