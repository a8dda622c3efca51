using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The template "fanxianguanli": the read-only cashback standing, its two figures and the contact line.</summary>
public static class CashbackTemplate
{
    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Page(ScreenNames.Cashback);
        var script = root.AddComponent<fanxianguanli>();
        kit.TitleBar(root, window, "返现管理", root, nameof(fanxianguanli.close));
        kit.Card(root, "standing", card =>
        {
            script.t1 = kit.Text(card, "t1", "正在查询返现…");
            kit.Divider(card);
            script.t2 = kit.Text(card, "t2", "");
            script.t3 = kit.Text(card, "t3", "");
            kit.Divider(card);
            script.contact = kit.Caption(card, "contact", "");
        }, spacing: theme.Spacing.M);
        return root;
    }
}
