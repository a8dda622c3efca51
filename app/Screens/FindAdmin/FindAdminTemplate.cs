using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The template "findadmin": the sub-agent's six figures; the transfer with its price, the deduction and the
/// cashback payment; and the group "adminmenu" (the password reset) that only agents of type 1 see.
/// </summary>
public static class FindAdminTemplate
{
    // "back" is the cashback he has earned in all; what can still be paid is that less what was paid ("backed").
    private static readonly string[] Captions = ["账号", "房卡", "累计应返", "上级", "已售", "已返现", "尚可返现"];

    private static readonly Dictionary<int, string> Explained = new()
    {
        [2] = "他按售卡累计应得的返现（元）",
        [5] = "已经付给他的返现（元）",
        [6] = "累计应返减去已返现：现在还能付给他的返现（元）",
    };

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var b = kit.B;
        var (root, window) = kit.Page("findadmin");
        var script = root.AddComponent<findadmin>();
        kit.TitleBar(root, window, "代理信息", root, nameof(findadmin.Close));
        const float inner = ScreenKit.CardWidth - 2 * ScreenKit.Margin;

        var info = kit.CardAt(root, "info", 112, 232).SceneObject;
        var txts = new Label[6];
        kit.TextAt(info, "caption0", Captions[0], ScreenKit.Margin, 14, 60, 44, theme.FontSizes.Small - 2, theme.Colors.TextSecondary).Wrap = false;
        txts[0] = kit.TextAt(info, "value0", "", ScreenKit.Margin + 60, 14, inner - 160, 44, theme.FontSizes.Header, theme.Colors.Text);
        txts[0].HorizontalOverflow = HorizontalOverflow.Ellipsis;
        FindPlayerTemplate.CopyControl(kit, info, "copy", ScreenKit.Margin + inner - 84, 16, root, nameof(findadmin.CopyAccount));
        kit.Divider(info, 68);
        const float column = inner / 3;
        for (var i = 1; i < Captions.Length; i++)
        {
            var x = ScreenKit.Margin + column * ((i - 1) % 3);
            var y = 76 + 74 * ((i - 1) / 3);
            var caption = kit.TextAt(info, "caption" + i, Captions[i], x, y, column, 28, theme.FontSizes.Small - 2, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
            caption.Wrap = false;
            if (Explained.TryGetValue(i, out var explanation))
            {
                ScreenKit.Explain(caption, explanation);
            }

            var value = kit.TextAt(info, "value" + i, "", x, y + 28, column, 40, theme.FontSizes.Body, i == 1 ? theme.Colors.Orange : theme.Colors.Text, TextAlignment.MiddleCenter);
            // The parent is an account, the others are figures.
            value.HorizontalOverflow = i == 3 ? HorizontalOverflow.Ellipsis : HorizontalOverflow.Shrink;
            if (i < txts.Length)
            {
                txts[i] = value;
            }
            else
            {
                script.payable = value;
                value.Color = theme.Colors.Green;
            }
        }

        var transfer = kit.CardAt(root, "transfer", 358, 196).SceneObject;
        kit.TextAt(transfer, "title", "转卡数量", ScreenKit.Margin + 4, 12, (inner - 12) / 2, 36, theme.FontSizes.Small, theme.Colors.TextSecondary).Wrap = false;
        kit.TextAt(transfer, "pricetitle", "金额（元）", ScreenKit.Margin + (inner + 12) / 2 + 4, 12, (inner - 12) / 2, 36, theme.FontSizes.Small, theme.Colors.TextSecondary).Wrap = false;
        var cards = b.InputField(transfer, "cards", "房卡数量", InputContentType.IntegerNumber);
        ScreenKit.At(cards, ScreenKit.Margin, 52, (inner - 12) / 2, theme.Sizes.FieldHeight);
        cards.CharacterLimit = 11;
        var price = b.InputField(transfer, "price", "金额（元）", InputContentType.IntegerNumber);
        ScreenKit.At(price, ScreenKit.Margin + (inner + 12) / 2, 52, (inner - 12) / 2, theme.Sizes.FieldHeight);
        price.CharacterLimit = 11;
        price.SetTextWithoutNotify("0");
        var send = kit.ButtonAt(transfer, "send", "转 卡", ScreenKit.Margin, 134, inner, 52, root, nameof(findadmin.Charge));
        (cards.DefaultButton, price.DefaultButton) = (send, send);

        var kou = kit.CardAt(root, "kou", 568, 112).SceneObject;
        var kouCards = FindPlayerTemplate.AmountRow(kit, kou, "kounum", "扣卡数量", "扣卡", root, nameof(findadmin.adminkou), ButtonVariant.Secondary);

        var fan = kit.CardAt(root, "fan", 694, 112).SceneObject;
        var fanAmount = FindPlayerTemplate.AmountRow(kit, fan, "fannum", "返现金额（元）", "返现", root, nameof(findadmin.adminFan), ButtonVariant.Secondary);

        var menu = kit.CardAt(root, "adminmenu", 820, 112).SceneObject;
        kit.TextAt(menu, "title", "把他的密码重置为初始密码", ScreenKit.Margin, 20, inner - 150, 72, theme.FontSizes.Small, theme.Colors.TextSecondary).Wrap = true;
        ScreenKit.Explain(kit.ButtonAt(menu, "reset", "重置密码", ScreenKit.Margin + inner - 136, 20, 136, theme.Sizes.FieldHeight, root, nameof(findadmin.ResetPwd), null, ButtonVariant.Secondary), "重置前会先问一次");
        menu.SetActive(false);

        script.txts = txts;
        script.inputs = [cards, price, kouCards, fanAmount];
        script.adminmenu = menu;
        return root;
    }
}
