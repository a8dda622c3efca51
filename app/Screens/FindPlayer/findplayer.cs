using System.Globalization;
using System.Net;
using App.Shell;
using App.Widgets;
using Center.Agent;
using Platform.Engine.Scenes;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The player card: avatar, nickname, ID and balance of one player; selling room cards to him and, for agents of
/// types 1 and 2, deducting them and the list of his purchases. Closes back to the records screen when that is
/// open, else to a fresh lobby.
/// </summary>
/// <remarks>
/// A player may hold tens of thousands of purchases, so <see cref="recordslayout"/> is the content of a
/// <see cref="VirtualList"/>: the purchases are kept as data, newest sale of this screen first, and a small pool of
/// rows made from <see cref="recordOne"/> is filled for the lines in view.
/// </remarks>
public sealed class findplayer : Script
{
    public InputField? num;
    public InputField? kounum;
    public Head? head;
    public NickName? nick;
    public Label? id;
    public Label? left;

    /// <summary>The player, handed over by the screen that opened this one.</summary>
    public User user = new();

    public SceneObject? adminkouka;
    public SceneObject? adminRecords;
    public SceneObject? recordOne;
    public SceneObject? recordslayout;

    /// <summary>The pool of rows over <see cref="recordslayout"/>.</summary>
    public VirtualList? list;

    // The purchase list's lines, top first.
    private readonly List<BuyRecord> lines = [];

    protected override void Start()
    {
        head?.Init(user.head);
        if (nick is not null && nick.SceneObject.ActiveInHierarchy)
        {
            nick.StartRoutine(nick.Begin(ScreenText.DecodeName(user.nickname)));
        }

        if (id is not null)
        {
            id.Text = "ID: " + user.id.ToString(CultureInfo.InvariantCulture);
        }

        ShowBalance();
        lines.AddRange(user.records);
        ShowLines();

        if (Core.joy.ADMINTYPE <= 2)
        {
            adminkouka?.SetActive(true);
            adminRecords?.SetActive(true);
        }
    }

    private int asked;

    public void Charge()
    {
        if (ScreenText.Amount(num) is not { } cards)
        {
            return;
        }

        if (Ask.IsLarge(cards))
        {
            asked = cards;
            Ask.Confirm(Ask.SellToPlayer(user.id, cards), SceneObject, nameof(ConfirmCharge));
            return;
        }
        Core.joy.SendCardToUser(user.id, cards, SceneObject, "ChargeBack");
    }

    /// <summary>The answer to the question before a large sale: the amount asked about is sold.</summary>
    public void ConfirmCharge(bool yes)
    {
        if (yes && asked > 0)
        {
            Core.joy.SendCardToUser(user.id, asked, SceneObject, "ChargeBack");
        }
    }

    public void ChargeBack(Center.SuccessReason result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        Creat.Hint("充卡成功");
        if (ScreenText.Whole(num) is { } cards)
        {
            user.card += cards;
            insert(cards);
            ShowBalance();
        }
        num?.SetTextWithoutNotify(string.Empty);
    }

    public void Kou()
    {
        if (ScreenText.Amount(kounum) is not { } cards)
        {
            return;
        }

        if (Ask.IsLarge(cards))
        {
            asked = cards;
            Ask.Confirm(Ask.DeductFromPlayer(user.id, cards), SceneObject, nameof(ConfirmKou));
            return;
        }
        Core.joy.SendCardToUser(user.id, -cards, SceneObject, "KouBack");
    }

    /// <summary>The answer to the question before a large deduction.</summary>
    public void ConfirmKou(bool yes)
    {
        if (yes && asked > 0)
        {
            Core.joy.SendCardToUser(user.id, -asked, SceneObject, "KouBack");
        }
    }

    public void KouBack(Center.SuccessReason result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        Creat.Hint("扣卡成功");
        if (ScreenText.Whole(kounum) is { } cards)
        {
            user.card -= cards;
            insert(-cards);
            ShowBalance();
        }
        kounum?.SetTextWithoutNotify(string.Empty);
    }

    public void insert(int card)
    {
        lines.Insert(0, new BuyRecord { time = "刚刚", admin = Core.joy.ADMINACCOUNT, card = card });
        ShowLines();
    }

    /// <summary>Fills <paramref name="row"/> for purchase <paramref name="index"/>; the list calls it for the lines in view.</summary>
    public void BindRow(SceneObject row, int index)
    {
        if (index >= lines.Count || row.Children.Count == 0)
        {
            return;
        }

        var line = lines[index];
        var cells = row.GetChild(0);
        ScreenText.Set(cells.GetChild(0), line.time);
        ScreenText.Set(cells.GetChild(1), line.admin);
        ScreenText.Set(cells.GetChild(2), line.card.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Puts the player's ID on the clipboard.</summary>
    public void CopyId() => ScreenText.Copy(user.id.ToString(CultureInfo.InvariantCulture));

    public void Close()
    {
        if (!Core.IsOpen(ScreenNames.Records))
        {
            Creat.Main(ScreenNames.Lobby);
        }

        SceneObject.Destroy();
    }

    private void ShowLines()
    {
        if (list is null)
        {
            return;
        }

        list.Count = lines.Count;
        list.Refresh();
    }

    private void ShowBalance()
    {
        if (left is not null)
        {
            left.Text = user.card.ToString(CultureInfo.InvariantCulture) + "张房卡";
        }
    }

}
