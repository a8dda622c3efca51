using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The template "fagonggao": the notice text to publish, in a field of several lines, and the publish control.</summary>
public static class PostNoticeTemplate
{
    /// <summary>The most characters of a notice.</summary>
    public const int NoticeLimit = 500;

    public static SceneObject Build(UiTheme theme)
    {
        var kit = new ScreenKit(theme);
        var (root, window) = kit.Page(ScreenNames.PostNotice);
        var script = root.AddComponent<fagonggao>();
        kit.TitleBar(root, window, "发布公告", root, nameof(fagonggao.Close));
        kit.Card(root, "form", form =>
        {
            kit.Caption(form, "caption", "公告内容（所有代理在大厅看到）");
            var text = kit.Field(form, "gonggao", "公告内容", NoticeLimit).WithHeight(theme.Sizes.FieldHeight * 4);
            text.MultiLine = true;
            var inset = theme.Spacing.M;
            foreach (var label in new[] { text.TextLabel, text.Placeholder })
            {
                if (label is not null)
                {
                    label.Wrap = label == text.TextLabel;
                    label.Alignment = TextAlignment.UpperLeft;
                    label.Rect().Stretch(inset, inset, inset, inset);
                }
            }
            script.gonggao = text;
            // Ctrl+Enter publishes: Enter alone breaks the line in the notice
            var submit = kit.Action(form, "submit", "发 布", root, nameof(fagonggao.Submit));
            window.DefaultButton = submit;
            ScreenKit.Explain(submit, "Ctrl+Enter 发布");
        });
        return root;
    }
}
