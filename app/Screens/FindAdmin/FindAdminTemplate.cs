using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The template "findadmin": the sub-agent's six figures; the transfer with its price, the deduction and the
/// cashback payment; and the group "adminmenu" (the password reset) that only agents of type 1 see. The cards
/// scroll where the window is shorter than they are.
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
        var (root, window, content) = kit.ScrollPage(ScreenNames.FindAdmin);
        var script = root.AddComponent<findadmin>();
        kit.TitleBar(root, window, "代理信息", root, nameof(findadmin.Close));
        var small = theme.FontSizes.Caption;

        var txts = new Label[6];
        kit.Card(content, "info", info =>
        {
            kit.Row(info, "account", line =>
            {
                kit.Cell(line, "caption0", Captions[0], theme.Sizes.HeaderLineHeight, small, theme.Colors.TextSecondary).WithWidth(small * 3);
                txts[0] = kit.Cell(line, "value0", "", theme.Sizes.HeaderLineHeight, theme.FontSizes.Header).Fill(width: 1);
                kit.CopyControl(line, "copy", root, nameof(findadmin.CopyAccount));
            });
            kit.Divider(info);
            // Six figures, three to a row, each a caption above its value.
            b.Grid(info, "figures", small * 4, small * ScreenKit.LineHeight + theme.Sizes.ValueLineHeight, 3, new System.Numerics.Vector2(theme.Spacing.S, theme.Spacing.S), body: grid =>
            {
                for (var i = 1; i < Captions.Length; i++)
                {
                    var tile = b.Column(grid, "tile" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), body: tile =>
                    {
                        var caption = kit.Cell(tile, "caption" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Captions[i], small * ScreenKit.LineHeight, small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter);
                        if (Explained.TryGetValue(i, out var explanation))
                        {
                            ScreenKit.Explain(caption, explanation);
                        }

                        // The parent is an account, the others are figures.
                        var value = kit.Cell(tile, "value" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", theme.Sizes.ValueLineHeight, theme.FontSizes.Body,
                            i == 1 ? theme.Colors.Orange : i == 6 ? theme.Colors.Green : theme.Colors.Text, TextAlignment.MiddleCenter,
                            i == 3 ? HorizontalOverflow.Ellipsis : HorizontalOverflow.Shrink);
                        if (i < txts.Length)
                        {
                            txts[i] = value;
                        }
                        else
                        {
                            script.payable = value;
                        }
                    });
                    _ = tile;
                }
            });
        });

        InputField cards = null!, price = null!;
        kit.Card(content, "transfer", transfer =>
        {
            kit.Row(transfer, "captions", captions =>
            {
                kit.Caption(captions, "title", "转卡数量").Fill(width: 1);
                kit.Caption(captions, "pricetitle", "金额（元）").Fill(width: 1);
            }, spacing: theme.Spacing.M);
            kit.Row(transfer, "fields", fields =>
            {
                cards = kit.Field(fields, "cards", "房卡数量", 11, InputContentType.IntegerNumber).Fill(width: 1);
                price = kit.Field(fields, "price", "金额（元）", 11, InputContentType.IntegerNumber).Fill(width: 1);
                price.SetTextWithoutNotify("0");
            }, spacing: theme.Spacing.M);
            var send = kit.Action(transfer, "send", "转 卡", root, nameof(findadmin.Charge));
            (cards.DefaultButton, price.DefaultButton) = (send, send);
        });

        var kouCards = kit.AmountRow(content, "kou", "kounum", "扣卡数量", "扣卡", root, nameof(findadmin.adminkou), ButtonVariant.Secondary);
        var fanAmount = kit.AmountRow(content, "fan", "fannum", "返现金额（元）", "返现", root, nameof(findadmin.adminFan), ButtonVariant.Secondary);

        script.adminmenu = kit.RowCard(content, "adminmenu", menu =>
        {
            kit.Caption(menu, "title", "把他的密码重置为初始密码").Fill(width: 1);
            var reset = kit.Action(menu, "reset", "重置密码", root, nameof(findadmin.ResetPwd), variant: ButtonVariant.Secondary)
                .WithSize(theme.Sizes.FieldButtonWidth, theme.Sizes.FieldHeight);
            ScreenKit.Explain(reset, "重置前会先问一次");
        });
        script.adminmenu.GetComponent<HorizontalLayoutGroup>()!.CrossAlignment = Alignment.Center;
        script.adminmenu.SetActive(false);

        script.txts = txts;
        script.inputs = [cards, price, kouCards, fanAmount];
        return root;
    }
}
