using System.Globalization;
using App.Shell;
using Center;
using Center.Agent;
using Platform.Engine.Scenes;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The sub-agent card: his figures; transferring room cards to him for a price, deducting them, paying his
/// cashback and, for agents of type 1, resetting his password. Closes back to the records screen when that is
/// open, else to a fresh lobby.
/// </summary>
public sealed class findadmin : Script
{
    /// <summary>Account, room cards, cashback, parent, sold, cashback paid.</summary>
    public Label[] txts = [];

    /// <summary>Cards to transfer, price of the transfer, cards to deduct, cashback to pay.</summary>
    public InputField[] inputs = [];

    /// <summary>The sub-agent, handed over by the screen that opened this one.</summary>
    public Admin admin = new();

    public SceneObject? adminmenu;

    /// <summary>What can still be paid to him: his cashback earned in total (<c>back</c>) less what was paid (<c>backed</c>), never below 0.</summary>
    public Label? payable;

    private int askedCards;
    private int askedPrice;

    protected override void Start()
    {
        Set(0, admin.account);
        Set(1, Number(admin.card));
        Set(2, Number(admin.back));
        Set(3, admin.father);
        Set(4, Number(admin.sell));
        Set(5, Number(admin.backed));
        ShowPayable();
        if (Core.joy.ADMINTYPE == 1)
        {
            adminmenu?.SetActive(true);
        }
    }

    public void Charge()
    {
        if (Input(0) is not { Text.Length: > 0 } || ScreenText.Amount(Input(0)) is not { } cards)
        {
            return;
        }

        if (ScreenText.Whole(Input(1)) is not { } price)
        {
            Creat.Hint("金额输入错误");
            return;
        }
        if (Ask.IsLarge(cards))
        {
            (askedCards, askedPrice) = (cards, price);
            Ask.Confirm(Ask.TransferToAgent(admin.account, cards, price), SceneObject, nameof(ConfirmCharge));
            return;
        }
        Core.joy.SendCardToAdmin(admin.account, cards, price, SceneObject, "ChargeBack");
    }

    /// <summary>The answer to the question before a large transfer: the amount and price asked about are sent.</summary>
    public void ConfirmCharge(bool yes)
    {
        if (yes && askedCards > 0)
        {
            Core.joy.SendCardToAdmin(admin.account, askedCards, askedPrice, SceneObject, "ChargeBack");
        }
    }

    public void ChargeBack(SuccessReason result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        if (ScreenText.Whole(Input(0)) is { } cards)
        {
            admin.card += cards;
            Set(1, Number(admin.card));
        }
        Creat.Hint("充卡成功");
        Input(0)?.SetTextWithoutNotify(string.Empty);
        Input(1)?.SetTextWithoutNotify("0");
    }

    public void adminkou()
    {
        if (ScreenText.Amount(Input(2)) is not { } cards)
        {
            return;
        }

        if (Ask.IsLarge(cards))
        {
            askedCards = cards;
            Ask.Confirm(Ask.DeductFromAgent(admin.account, cards), SceneObject, nameof(ConfirmKou));
            return;
        }
        Core.joy.SendCardToAdmin(admin.account, -cards, 0, SceneObject, "KouResult");
    }

    /// <summary>The answer to the question before a large deduction.</summary>
    public void ConfirmKou(bool yes)
    {
        if (yes && askedCards > 0)
        {
            Core.joy.SendCardToAdmin(admin.account, -askedCards, 0, SceneObject, "KouResult");
        }
    }

    public void KouResult(SuccessReason result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        if (ScreenText.Whole(Input(2)) is { } cards)
        {
            admin.card -= cards;
            Set(1, Number(admin.card));
        }
        Creat.Hint("扣卡成功");
        Input(2)?.SetTextWithoutNotify(string.Empty);
    }

    public void adminFan()
    {
        if (ScreenText.Amount(Input(3)) is { } amount)
        {
            Core.joy.SendBack(admin.account, amount, SceneObject, "FanResult");
        }
    }

    public void FanResult(SuccessReason result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        var amount = ScreenText.Whole(Input(3));
        Input(3)?.SetTextWithoutNotify(string.Empty);
        Creat.Hint("返现成功");
        if (amount is { } paid)
        {
            admin.backed += paid;
        }

        Set(2, Number(admin.back));
        Set(5, Number(admin.backed));
        ShowPayable();
    }

    /// <summary>Asks first: a reset cannot be taken back, and he must sign in with the initial password after it.</summary>
    public void ResetPwd() => Ask.Confirm(Ask.ResetPassword(admin.account), SceneObject, nameof(ConfirmReset));

    /// <summary>The answer to the question before a reset: yes sends it.</summary>
    public void ConfirmReset(bool yes)
    {
        if (yes)
        {
            Core.joy.ResetPassword(admin.account, SceneObject, "PwdResult");
        }
    }

    private void ShowPayable()
    {
        if (payable is not null)
        {
            payable.Text = Number((int)Math.Clamp((long)admin.back - admin.backed, 0, int.MaxValue));
        }
    }

    public void PwdResult(SuccessReason result) => Creat.Hint(result.success ? "重置密码成功" : result.reason);

    /// <summary>Puts the sub-agent's account on the clipboard.</summary>
    public void CopyAccount() => ScreenText.Copy(admin.account);

    public void Close()
    {
        if (!Core.IsOpen(ScreenNames.Records))
        {
            Creat.Main(ScreenNames.Lobby);
        }

        SceneObject.Destroy();
    }

    private InputField? Input(int i) => i < inputs.Length ? inputs[i] : null;

    private void Set(int i, string text)
    {
        if (i < txts.Length)
        {
            txts[i].Text = text ?? string.Empty;
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
